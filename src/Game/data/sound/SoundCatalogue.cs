using Lanehold.Engine.Audio;
using AbilityType = lib_tower.LibTowerAbility.Type;

namespace Game;

/// <summary>
/// The game's own sounds, made by tools/SoundGen into assets/sounds (NAME.wav). The lengths are those of the files;
/// a test holds the two together.
/// </summary>
public static class SoundCatalogue
{
    public static readonly SoundClip Click = new("click", 0.08f);
    public static readonly SoundClip HeroShot = new("hero_shot", 0.18f);
    public static readonly SoundClip DamageToMob = new("damage_mob", 0.2f);
    public static readonly SoundClip DamageToWall = new("damage_wall", 0.3f);
    public static readonly SoundClip LevelUp = new("level_up", 1.2f);
    public static readonly SoundClip ThunderHit = new("thunder_hit", 0.9f);
    /// <summary>A death cry for enemies whose record names none of their own.</summary>
    public static readonly SoundClip EnemyDeath = new("enemy_death", 0.5f);

    // A shot per tower kind (the towers' templates' `sound`).
    public static readonly SoundClip ShotArcher = new("shot_archer", 0.2f);
    public static readonly SoundClip ShotFrost = new("shot_frost", 0.3f);
    public static readonly SoundClip ShotFire = new("shot_fire", 0.35f);
    public static readonly SoundClip ShotStorm = new("shot_storm", 0.3f);
    public static readonly SoundClip ShotMortar = new("shot_mortar", 0.45f);

    // A sound per tower ability kind (`ultSound`).
    public static readonly SoundClip UltIceAge = new("ult_ice_age", 1.2f);
    public static readonly SoundClip UltDeathFromSky = new("ult_death_from_sky", 1.4f);
    public static readonly SoundClip UltFireLake = new("ult_fire_lake", 1.2f);
    public static readonly SoundClip UltWindOfArrow = new("ult_wind_of_arrow", 1f);
    public static readonly SoundClip UltThunderbolt = new("ult_thunderbolt", 1f);

    // Death cries by family (the enemies' templates' `deathSound`).
    public static readonly SoundClip DeathGrunt = new("death_grunt", 0.45f);
    public static readonly SoundClip DeathBeast = new("death_beast", 0.5f);
    public static readonly SoundClip DeathFlier = new("death_flier", 0.4f);
    public static readonly SoundClip DeathUndead = new("death_undead", 0.6f);
    public static readonly SoundClip DeathBig = new("death_big", 0.7f);
    public static readonly SoundClip DeathBurst = new("death_burst", 0.5f);
    public static readonly SoundClip DeathCaster = new("death_caster", 0.6f);

    public static readonly SoundClip MapMusic = new("music_map", 20f);
    public static readonly SoundClip GameMusic = new("music_game", 15f);

    /// <summary>The shot of each tower template, by the tower's `prefab`.</summary>
    public static IReadOnlyDictionary<string, SoundClip> TowerShots { get; } = new Dictionary<string, SoundClip>(StringComparer.Ordinal)
    {
        ["ArcherTower"] = ShotArcher, ["FrostTower"] = ShotFrost, ["FireTower"] = ShotFire, ["StormTower"] = ShotStorm,
        ["MortarTower"] = ShotMortar,
    };

    /// <summary>The sound of each tower ability kind the battle fires.</summary>
    public static IReadOnlyDictionary<AbilityType, SoundClip> AbilitySounds { get; } = new Dictionary<AbilityType, SoundClip>
    {
        [AbilityType.ICE_AGE] = UltIceAge, [AbilityType.DEATH_FROM_SKY] = UltDeathFromSky, [AbilityType.FIRE_LAKE] = UltFireLake,
        [AbilityType.WIND_OF_ARROW] = UltWindOfArrow, [AbilityType.THUNDERBOLT] = UltThunderbolt,
    };

    /// <summary>The death cry of each enemy template, by the enemy's `prefab`.</summary>
    public static IReadOnlyDictionary<string, SoundClip> DeathCries { get; } = new Dictionary<string, SoundClip>(StringComparer.Ordinal)
    {
        ["Grunt"] = DeathGrunt, ["Sapper"] = DeathGrunt,
        ["Wolf"] = DeathBeast, ["Rat"] = DeathBeast,
        ["Bat"] = DeathFlier, ["Harpy"] = DeathFlier, ["Wyvern"] = DeathFlier,
        ["Skeleton"] = DeathUndead, ["SkeletonArcher"] = DeathUndead, ["Lich"] = DeathUndead, ["Necromancer"] = DeathUndead,
        ["Shade"] = DeathUndead,
        ["Brute"] = DeathBig, ["OgreChief"] = DeathBig, ["SiegeMantlet"] = DeathBig,
        ["Bloater"] = DeathBurst,
        ["Shaman"] = DeathCaster,
    };

    public static IReadOnlyList<SoundClip> All { get; } =
    [
        Click, HeroShot, DamageToMob, DamageToWall, LevelUp, ThunderHit, EnemyDeath,
        ShotArcher, ShotFrost, ShotFire, ShotStorm, ShotMortar,
        UltIceAge, UltDeathFromSky, UltFireLake, UltWindOfArrow, UltThunderbolt,
        DeathGrunt, DeathBeast, DeathFlier, DeathUndead, DeathBig, DeathBurst, DeathCaster,
        MapMusic, GameMusic,
    ];
}
