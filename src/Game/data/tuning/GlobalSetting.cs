using lib_enums;
using Lanehold.Engine;
using Oru.Common;

namespace Game;

/// <summary>
/// The process-wide tuning object: base stats, speed factors and switches the battle reads, and the values that travel
/// from scene to scene. Lives on a persistent object of the start scene; nothing of it is saved.
/// </summary>
public sealed class GlobalSetting : SingletonActor<GlobalSetting>
{
    public GlobalEffects globalEffects = new();
    public float wallHealth = 100f;
    public float playerDamage = 1f;
    public float playerAttackSpeed = 1.96f;
    public float playerCritChance;
    public float towerHPCoeff = 1f;
    public float towerFirePowerCoeff = 1f;
    public float towerAttackSpeedCoeff = 1f;
    public float enemySpeed = 3.51f;
    public float moveSpeed = 2.95f;
    public float bulletSpeed = 1f;
    public int lineCount = 5;
    public int level = 1;
    public float timePlayerShot = 0.3f;
    public bool isActiveShooting;
    public float globalTimeScale = 1f;
    public bool cameraMove;
    public bool cameraRotate = true;
    public List<int> towerIds = new() { 2, 1, 1, 1, 2 };
    public float EnemyBorder = 7f;
    public int episodeID = 1;
    public bool notSave;
    public float health;
    public bool ToCastle;
    public bool ToTowers;

    // Before the profile and the start controller: the A/B set-up of the first frame comes first.
    public override int RunOrder => -900;

    [field: Stored] public bool IsTutor { get; set; }

    public float WallHealth
    {
        get => wallHealth;
        set => wallHealth = value;
    }

    public float PlayerDamage
    {
        get => playerDamage;
        set => playerDamage = value;
    }

    public float PlayerAttackSpeed
    {
        get => playerAttackSpeed;
        set => playerAttackSpeed = value;
    }

    public float PlayerCritChance
    {
        get => playerCritChance;
        set => playerCritChance = value;
    }

    public int Level
    {
        get => level;
        set => level = value;
    }

    /// <summary>The engine's global time scale; this object keeps no copy. Restoring always writes <see cref="globalTimeScale"/>.</summary>
    public float Timescale
    {
        get => Time.Scale;
        set => Time.Scale = value;
    }

    /// <summary>The current value of a player stat: its base with the stat upgrades' coefficient sum.</summary>
    public float GetStatValue(StatTypes stat) => GetStatValue(stat, AbilitiesManager.Instance.GetCoeffByType(stat));

    /// <summary>The same formula with a given coefficient, for previews of the next upgrade level.</summary>
    public float GetStatValue(StatTypes stat, float coeff)
    {
        float b = GetBaseStatValue(stat);
        switch (stat)
        {
            case StatTypes.WALL_HP:
            case StatTypes.PLAYER_ATTACK_SPEED:
            case StatTypes.PLAYER_ATTACK_DAMAGE:
                return b + b * coeff;
            case StatTypes.PLAYER_CRITICAL_CHANCHE:
            case StatTypes.TOWER_HP:
            case StatTypes.TOWER_ATTACK_DAMAGE:
            case StatTypes.TOWER_ATTACK_SPEED:
                return b + coeff;
            default:
                return 0f;
        }
    }

    public float GetBaseStatValue(StatTypes stat) => stat switch
    {
        StatTypes.WALL_HP => wallHealth,
        StatTypes.PLAYER_ATTACK_SPEED => playerAttackSpeed,
        StatTypes.PLAYER_ATTACK_DAMAGE => playerDamage,
        StatTypes.PLAYER_CRITICAL_CHANCHE => playerCritChance,
        StatTypes.TOWER_HP => towerHPCoeff,
        StatTypes.TOWER_ATTACK_DAMAGE => towerFirePowerCoeff,
        StatTypes.TOWER_ATTACK_SPEED => towerAttackSpeedCoeff,
        _ => 0f,
    };

    protected override void OnCreate()
    {
        if (!RegisterSingleton()) return;
        health = wallHealth;
    }

    protected override void OnFirstFrame()
    {
        if (!ReferenceEquals(Instance, this)) return;
        PlayerProfile.Instance.SetAbGroupSetting();
    }

    /// <summary>
    /// The effect templates and the outline style that abilities, bullets, field elements and enemies use. Set with the
    /// start scene.
    /// </summary>
    public sealed class GlobalEffects
    {
        public SceneObject? iceAgeActivate;
        public SceneObject? iceAge;
        public SceneObject? deathFromSky;
        public SceneObject? deathFromSkyHit;
        public SceneObject? chain;
        public SceneObject? chainHit;
        public SceneObject? crit;
        public SceneObject? leftWave;
        public SceneObject? centralWave;
        public SceneObject? rightWave;
        public SceneObject? frownDamage;
        public SceneObject? frownHeal;
        public SceneObject? frownSpeed;
        public SceneObject? spawnEffect;

        /// <summary>The outline a targeted enemy's renderers get; our renderers draw it from their outline switch.</summary>
        public string? outlineMaterial;

        /// <summary>Length scale of the lightning chain effect per unit of distance between the two enemies.</summary>
        public float chainCoeff = 0.1f;
    }
}

/// <summary>Scene names kept for reference; scenes are loaded by index or by the name "Menu".</summary>
public static class GlobalValues
{
    public static readonly string SCENE_GAME = "Game";
    public static readonly string SCENE_MAP = "Map";
    public static readonly string SCENE_START = "Start";
}
