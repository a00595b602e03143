using Lanehold.Engine;
using Library;
using AbilityType = lib_tower.LibTowerAbility.Type;

namespace Game.Tower.Abilities;

/// <summary>
/// A tower's charged special attack: the charge fills from 0 to 1 over the cooldown, the ability waits full until it
/// is fired, then runs its active phase (only that blocks charging) and charges again. The holder's controller
/// advances it; an ability nobody advances (fired by a loot box, or whose tower fell) runs out its active phase by
/// itself, so its end always comes. Every wait of an ability runs on the persistent tuning object and ends, without
/// touching anything, once its battle is gone.
/// </summary>
public class Ability
{
    public DamageRecepient? tower;
    public Battle? battle;
    public LibTowerAbility? ability;
    public int level;
    public List<SceneObject> effectPrefabs = new();
    public float charge;
    public float time;
    public bool active;

    /// <summary>The controller that advances this ability, if any.</summary>
    public AbilityController? controller;

    public event Action? OnCharge;

    /// <summary>The battle class of an ability kind, not yet set up; null for a kind the battle cannot fire.</summary>
    public static Ability? ForKind(AbilityType type) => type switch
    {
        AbilityType.ICE_AGE => new IceAgeAbility(),
        AbilityType.DEATH_FROM_SKY => new DeathFromSkyAbility(),
        AbilityType.FIRE_LAKE => new LakeOfFireAbility(),
        AbilityType.WIND_OF_ARROW => new WindOfArrowAbility(),
        AbilityType.THUNDERBOLT => new ThunderboltAbility(),
        _ => null,
    };

    public float Charge
    {
        get => charge;
        set
        {
            if (charge == value) return;
            charge = value;
            OnCharge?.Invoke();
        }
    }

    public float Cooldown => Stat(Record.cooldown);

    public float ActivityTime => Stat(Record.time);

    public string Name => Record.name;

    protected lib_tower.LibTowerAbility Record => ability?.data ?? throw new InvalidOperationException("the ability is used before its Init");

    /// <summary>True while the battle this ability belongs to is still there.</summary>
    protected bool BattleAlive => battle.Exists() && battle!.IsLive && !battle.IsBeingDestroyed;

    protected static GlobalSetting.GlobalEffects Effects => GlobalSetting.Instance?.globalEffects ?? new GlobalSetting.GlobalEffects();

    /// <summary>A parameter at this ability's level; an absent one is 0.</summary>
    protected float Stat(lib_tower.AbilityParameter? parameter) => parameter is null ? 0f : TowerHelper.StatByLevel(parameter, level);

    public virtual void Init(DamageRecepient nTower, LibTowerAbility nAbility, Battle nBattle, int nLevel)
    {
        tower = nTower;
        ability = nAbility ?? throw new ArgumentNullException(nameof(nAbility));
        battle = nBattle;
        level = nLevel;
        Charge = Record.onStartCharge;
        active = !Record.active;
    }

    public virtual AbilityType GetAbilityType() => AbilityType.NONE;

    public virtual void Update(float dt)
    {
        if (!Record.active) return;
        if (active)
        {
            if (time > 0f) time -= dt;
            else EndActivePhase();
            return;
        }
        if (charge < 1f) Charge = charge + dt / Cooldown;
        else if (charge != 1f) Charge = 1f;
    }

    public virtual void Deactivate()
    {
    }

    public virtual void Activate()
    {
        if (!Record.active) return;
        Charge = 0f;
        active = true;
        time = ActivityTime;
        Run(RunOutActivePhase());
    }

    private void EndActivePhase()
    {
        active = false;
        Deactivate();
    }

    /// <summary>Advances the active phase on the frames that no live controller advances it, paused with the battle.</summary>
    private IEnumerator<Wait> RunOutActivePhase()
    {
        while (active)
        {
            yield return Wait.NextFrame;
            if (!BattleAlive)
            {
                active = false;
                yield break;
            }
            if (controller.Exists() && controller!.IsLive && !controller.IsBeingDestroyed) continue;
            if (battle!.isPause || !active) continue;
            if (time > 0f) time -= battle.World.Time.Delta;
            else EndActivePhase();
        }
    }

    /// <summary>Runs a step sequence on the persistent tuning object (on the battle when there is none).</summary>
    protected void Run(IEnumerator<Wait> steps)
    {
        var setting = GlobalSetting.Instance;
        if (setting.Exists() && setting!.IsLive) setting.StartSteps(steps);
        else if (BattleAlive) battle!.StartSteps(steps);
    }

    /// <summary>A copy of an effect template under <paramref name="parent"/>; none when either is missing.</summary>
    protected SceneObject? Spawn(SceneObject? template, SceneObject? parent, string what)
    {
        if (template is null)
        {
            battle?.World.Log.Warning($"the ability {Name} has no {what} effect to show");
            return null;
        }
        if (!BattleAlive) return null;
        return battle!.World.CreateInstance(template, parent);
    }

    /// <summary>Starts a self-timed effect copy.</summary>
    protected static void StartEffect(SceneObject? effect) => effect?.GetComponent<Effects.Effect>()?.Init();

    protected IEnumerator<Wait> DestroyLater(SceneObject? effect, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (effect.Exists()) effect!.Destroy();
    }

    /// <summary>Lowers an enemy's health by a direct ability hit, which counts for the abilities' damage share.</summary>
    protected static void Hit(DamageRecepient enemy, float damage)
    {
        enemy.LastEnemy = null;
        enemy.Health -= damage;
    }

    /// <summary>Sends "Ulta_damage" with the enemies this activation reached.</summary>
    protected void LogDamage(int count)
    {
        var lvl = battle?.Level;
        GameServices.LogEvent("Ulta_damage", new Dictionary<string, object>
        {
            ["Count enemy"] = count,
            ["DungeID"] = lvl?.ID ?? 0,
            ["DungeName"] = lvl?.name ?? "",
            ["UltaName"] = GetAbilityType().ToString(),
        });
    }

    /// <summary>The battle's enemies now, as a copy that hits cannot change under the loop.</summary>
    protected List<Enemy.Enemy> EnemiesNow() => BattleAlive ? new List<Enemy.Enemy>(battle!.Enemies) : new List<Enemy.Enemy>();
}
