using Lanehold.Engine.Audio;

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
    public static readonly SoundClip MapMusic = new("music_map", 20f);
    public static readonly SoundClip GameMusic = new("music_game", 15f);

    public static IReadOnlyList<SoundClip> All { get; } =
        [Click, HeroShot, DamageToMob, DamageToWall, LevelUp, ThunderHit, EnemyDeath, MapMusic, GameMusic];
}
