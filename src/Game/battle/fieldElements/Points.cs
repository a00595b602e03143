using System.Numerics;
using Game.Enemy;
using Lanehold.Engine;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;
using Library;

namespace Game.FieldElement;

/// <summary>
/// A portal. An enemy touching an input reaches the output of the same id 0.1 s later, 0.3 below it, on the output's
/// lane; its lane hops are locked meanwhile. Outputs ignore contacts; an input without an output does nothing.
/// </summary>
public sealed class TeleportFieldElement : FieldElement
{
    public const float DELAY = 0.1f;
    public const float BELOW_OUTPUT = 0.3f;

    // Enemies on their way, whose hop lock this input set and must clear even if it goes first.
    private readonly HashSet<ShiftLine> locked = new();

    public int ID => lib?.teleport?.id ?? 0;

    public bool IsInput => lib?.teleport?.isInput ?? false;

    protected override void OnContactEnter(ContactArea other)
    {
        if (!IsInput || battle is null) return;
        var enemy = EnemyOf(other);
        if (enemy is null) return;
        var output = battle.GetTeleportWithID(ID);
        if (output is null) return;
        if (enemy.GetBehaviorByType(lib_enemy.EnemyBehavior.Type.SHIFT_LINE) is ShiftLine shift)
        {
            shift.Lock = true;
            locked.Add(shift);
        }
        var o = output.Object.LocalPosition;
        var destination = new Vector3(o.X, o.Y - BELOW_OUTPUT, enemy.Object.LocalPosition.Z);
        StartSteps(WaitTeleport(enemy, destination, output.line, DELAY));
        PlaceEffect(GlobalSetting.Instance?.globalEffects.chainHit, enemy.Object, Vector3.Zero);
        Report(nameof(TeleportFieldElement));
    }

    public IEnumerator<Wait> WaitTeleport(Enemy.Enemy enemy, Vector3 position, int line, float time)
    {
        yield return Wait.Seconds(time);
        if (!enemy.Exists() || !enemy.Object.Exists()) yield break;
        enemy.PlaceOnLane(position, line);
        Unlock(enemy);
    }

    private void Unlock(Enemy.Enemy enemy)
    {
        if (enemy.GetBehaviorByType(lib_enemy.EnemyBehavior.Type.SHIFT_LINE) is not ShiftLine shift) return;
        shift.Lock = false;
        locked.Remove(shift);
    }

    protected override void OnDestroy()
    {
        foreach (var shift in locked)
            if (shift.Exists()) shift.Lock = false;
        locked.Clear();
        base.OnDestroy();
    }
}

/// <summary>What the clone point and the buff point do to the look of an enemy they act on: a green flash and a
/// slight growth.</summary>
internal static class EnemyFlash
{
    public const float TIME = 0.2f;
    public static readonly Color Green = new(0.3f, 1f, 0.3f, 1f);

    public static void Play(Enemy.Enemy enemy)
    {
        if (enemy.Mesh.Exists() && enemy.Mesh!.GetComponent<SpriteVisual>() is { } look)
            look.ColorTo(Green, TIME).SetEase(Ease.OutQuad).OnComplete(() => look.ColorTo(Color.White, TIME).SetEase(Ease.OutQuad));
        var o = enemy.Object;
        o.ScaleTo(o.LocalScale.X + 0.1f, TIME).SetEase(Ease.OutQuad);
    }
}

/// <summary>
/// Copies an enemy that touches it onto its free neighbour lanes: each copy appears where the enemy stands and slides
/// over to its lane with its collider off. Its own copies are never copied again by it.
/// </summary>
public sealed class CloneEnemyFieldElement : FieldElement
{
    public const float TAKEN_DISTANCE = 0.5f;
    public const float SLIDE_TIME = 0.2f;
    public const float LANE_STEP = 1.3f;

    [NotStored] public DamageRecepient? damageRecepient;
    [NotStored] public List<Enemy.Enemy> clonedEnemies = new();

    public override void Init(LibFieldElement nlib)
    {
        base.Init(nlib);
        // The record gives a clone point no health: a template's health component keeps the health it was built with.
        damageRecepient = GetComponent<DamageRecepient>();
        if (damageRecepient is null) return;
        ReportOnce(World, $"clone point {id} ('{nlib.name}') has a health component; its record gives no health, so it keeps the template's {damageRecepient.Health}", LogLevel.Information);
        damageRecepient.OnDeath += Die;
    }

    protected override void OnContactEnter(ContactArea other)
    {
        var enemy = EnemyOf(other);
        if (enemy is null || battle is null || clonedEnemies.Contains(enemy)) return;
        EnemyFlash.Play(enemy);
        var part = lib?.clonePoint;
        int lanes = battle.SpawnPoints.Count;
        if (part is { inLeft: true } && enemy.Line > 0) Copy(enemy, enemy.Line - 1, -1f);
        if (part is { inRight: true } && enemy.Line < lanes - 1) Copy(enemy, enemy.Line + 1, 1f);
        PlaceEffect(GlobalSetting.Instance?.globalEffects.spawnEffect, enemy.Object.Parent, enemy.Object.LocalPosition);
        Report(nameof(CloneEnemyFieldElement));
    }

    private void Copy(Enemy.Enemy enemy, int lane, float side)
    {
        float y = enemy.Object.LocalPosition.Y;
        if (battle!.LaneTakenNear(lane, y, TAKEN_DISTANCE)) return;
        // The offset is taken from the spawn point the copy is placed at, so it lands at the enemy's height whatever
        // the heights of the spawn points.
        float offset = y - battle.SpawnPoints[enemy.Line].LocalPosition.Y;
        var copy = battle.SpawnInstant(enemy.EnemyID, enemy.Line, offset, 0f, 0f);
        if (copy is null) return;
        var area = copy.GetComponent<ContactArea>();
        if (area is not null) area.Enabled = false;
        clonedEnemies.Add(copy);
        // Only x is tweened, so the copy walks on while it slides.
        copy.Object.MoveLocalXTo(copy.Object.LocalPosition.X + LANE_STEP * side, SLIDE_TIME).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            if (!copy.Exists()) return;
            copy.Line = lane;
            // A copy that died on the way stays without its collider, like any dead enemy.
            if (area.Exists() && copy.Health > 0f) area!.Enabled = true;
        });
    }
}

/// <summary>Strengthens every enemy that touches it, each time: health, damage and speed, with a frown over it.</summary>
public sealed class BuffPointFieldElement : FieldElement
{
    protected override void OnContactEnter(ContactArea other)
    {
        var enemy = EnemyOf(other);
        var part = lib?.buffPoint;
        if (enemy is null || part is null) return;
        var effects = GlobalSetting.Instance?.globalEffects;
        if (part.health > 0)
        {
            enemy.Health += part.health;
            PlaceEffect(effects?.frownHeal, enemy.Object, Vector3.Zero);
        }
        if (part.damage > 0f)
        {
            enemy.levelCoeffs.damageCoeff += part.damage;
            PlaceEffect(effects?.frownDamage, enemy.Object, Vector3.Zero);
        }
        if (part.speed > 0f)
        {
            enemy.levelCoeffs.speedCoeff += part.speed;
            PlaceEffect(effects?.frownSpeed, enemy.Object, Vector3.Zero);
        }
        if (part.changeColor) EnemyFlash.Play(enemy);
        Report(nameof(BuffPointFieldElement));
    }
}
