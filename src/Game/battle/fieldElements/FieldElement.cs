using System.Runtime.CompilerServices;
using Lanehold.Engine;
using Library;
using ElementType = lib_field_element.LibFieldElement.Type;

namespace Game.FieldElement;

/// <summary>
/// An object the level's arrangement places on a lane at the start of an enemy step. <see cref="Create"/> gives the
/// placed object the component of its record's kind; each kind acts on the enemies that touch it, or on the player.
/// Kinds with health use the <see cref="DamageRecepient"/> of their object; without one they never die.
/// </summary>
public class FieldElement : Component
{
    [NotStored] public LibFieldElement? lib;
    /// <summary>The record id it was placed from.</summary>
    public int id;
    public int line = -1;
    /// <summary>Shots of the hero and the towers hit it, and its lane counts as shootable.</summary>
    public bool damaged;
    [NotStored] public Battle? battle;

    // Records whose treatment has been reported, so each is named once per world.
    private static readonly ConditionalWeakTable<World, HashSet<string>> Reported = new();

    /// <summary>Raised when the element is destroyed by losing its health; the battle then drops it from its list.</summary>
    public event Action? OnKill;

    public virtual void Init(LibFieldElement nlib) => lib = nlib;

    public virtual ElementType GetElementType() => lib?.type ?? ElementType.WALL;

    /// <summary>
    /// Puts the component of the record's kind on a placed object and sets it up. A spawn point, a kind without a
    /// component or a missing record gets a plain element that does nothing (said once per record).
    /// </summary>
    public static FieldElement Create(SceneObject go, int id, int nLine, Battle nBattle)
    {
        ArgumentNullException.ThrowIfNull(go);
        var record = LibraryManager.GetFieldElementByID(id);
        FieldElement element;
        switch (record?.type)
        {
            case ElementType.LINE_CHANGE: element = go.AddComponent<LineChangerFieldElement>(); break;
            case ElementType.TELEPORT: element = go.AddComponent<TeleportFieldElement>(); break;
            case ElementType.LOOT_BOX:
                element = go.GetComponent<LootBoxFieldElement>() ?? Plain(go, $"field element {id}: template '{record.prefab}' has no loot box; it lies there and pays nothing", LogLevel.Error);
                break;
            case ElementType.BOMB_BOX:
                element = go.AddComponent<BombBoxFieldElement>();
                element.damaged = true;
                break;
            case ElementType.CLONE_POINT: element = go.AddComponent<CloneEnemyFieldElement>(); break;
            case ElementType.BUFF_POINT: element = go.AddComponent<BuffPointFieldElement>(); break;
            case ElementType.WALL:
                element = go.AddComponent<WallFieldElement>();
                element.damaged = true;
                break;
            case ElementType.SPAWN_POINT:
                element = Plain(go, $"field element {id} ('{record.name}') is a spawn point: it is scenery and does nothing", LogLevel.Information);
                break;
            case null:
                element = Plain(go, $"field element {id} is not in the library; its object is placed and does nothing", LogLevel.Error);
                break;
            default:
                element = Plain(go, $"field element {id} ('{record.name}') is of the kind {record.type}, which has no behaviour; it does nothing", LogLevel.Warning);
                break;
        }
        element.id = id;
        element.line = nLine;
        element.battle = nBattle;
        if (record is not null) element.Init(record);
        return element;
    }

    private static FieldElement Plain(SceneObject go, string message, LogLevel level)
    {
        ReportOnce(go.World, message, level);
        return go.AddComponent<FieldElement>();
    }

    protected static void ReportOnce(World world, string message, LogLevel level)
    {
        var reported = Reported.GetOrCreateValue(world);
        lock (reported)
        {
            if (!reported.Add(message)) return;
        }
        switch (level)
        {
            case LogLevel.Error: world.Log.Error(message); break;
            case LogLevel.Warning: world.Log.Warning(message); break;
            default: world.Log.Info(message); break;
        }
    }

    /// <summary>The health component of the object with its health and death handler, or null without one.</summary>
    protected DamageRecepient? SetUpHealth(float health, Action onDeath)
    {
        var recipient = GetComponent<DamageRecepient>();
        if (recipient is null) return null;
        recipient.Health = health;
        recipient.OnDeath += onDeath;
        return recipient;
    }

    protected void RaiseKill() => OnKill?.Invoke();

    /// <summary>Raises <see cref="OnKill"/> and removes the object, as a death by health does.</summary>
    protected void Die()
    {
        RaiseKill();
        Object.Destroy();
    }

    /// <summary>The enemy of a contact, once it is set up: a summon touches things in the frame it is placed, before
    /// the battle has set it up, and a copy of it would have no kind.</summary>
    protected static Enemy.Enemy? EnemyOf(Lanehold.Engine.Physics.ContactArea other) =>
        other.Object.GetComponent<Enemy.Enemy>() is { EnemyID: > 0 } enemy ? enemy : null;

    protected void Report(string action) => battle?.ReportAction(action);

    /// <summary>Places an effect template under a parent and starts its self-removal.</summary>
    protected static SceneObject? PlaceEffect(SceneObject? template, SceneObject? parent, System.Numerics.Vector3 localPosition) =>
        template is null ? null : Effects.Effect.Make(template, parent, localPosition);
}
