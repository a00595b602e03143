using Lanehold.Engine;
using Lanehold.Engine.Audio;
using Oru.Common;

namespace Game;

/// <summary>
/// Music and sound effects. Looped music plays on <see cref="musicSource"/> and one-shots on <see cref="audioSource"/>;
/// the mixer parameters "MusicVolume" and "SoundVolume" follow the player's music and sound switches (-80 dB is
/// silence). Music keeps playing across scene loads; a new track replaces the clip on the same source.
/// </summary>
public sealed class SoundManager : SingletonActor<SoundManager>
{
    public const string MUSIC_PARAMETER = "MusicVolume";
    public const string SOUND_PARAMETER = "SoundVolume";
    public const float SILENT = -80f;

    /// <summary>A clip and the level (decibels) it plays at.</summary>
    public sealed class SoundVolume
    {
        public SoundClip? sound;
        public float volume;

        public SoundVolume()
        {
        }

        public SoundVolume(SoundClip sound, float volume)
        {
            this.sound = sound;
            this.volume = volume;
        }
    }

    public SoundVolume mapMusic = new();
    public SoundVolume gameMusic = new();
    public SoundVolume hero = new();
    public SoundVolume clickSound = new();
    public SoundVolume damageToMobs = new();
    public SoundVolume damageToWall = new();
    public SoundVolume levelUp = new();
    public SoundVolume thunderBoltHit = new();
    /// <summary>Levels (decibels) the switches restore.</summary>
    public float soundVolume;
    public float musicVolume;
    public SoundSource? audioSource;
    public SoundSource? musicSource;

    private CommonData? subscribed;

    public override int RunOrder => -800;

    protected override void OnCreate()
    {
        if (!RegisterSingleton()) return;
        if (musicSource.Exists())
        {
            musicSource!.Music = true;
            musicSource.Loop = true;
        }
        if (audioSource.Exists()) audioSource!.Music = false;
    }

    protected override void OnFirstFrame()
    {
        if (!ReferenceEquals(Instance, this)) return;
        SetVolume();
        subscribed = PlayerProfile.Instance.commonData;
        subscribed.OnChangeCommonData += SetVolume;
        PlayMapMusic();
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.OnChangeCommonData -= SetVolume;
        subscribed = null;
    }

    private static CommonData Options => PlayerProfile.Instance.commonData;

    /// <summary>Both parameters from the player's switches: the stored levels when on, silence when off.</summary>
    public void SetVolume()
    {
        SetMusicVolume(musicVolume);
        SetSoundVolume(soundVolume);
    }

    public void SetSoundVolume(float volume) => SetParameter(SOUND_PARAMETER, Options.sound ? volume : SILENT);

    public void SetMusicVolume(float volume) => SetParameter(MUSIC_PARAMETER, Options.music ? volume : SILENT);

    public void PlayMapMusic() => PlayMusic(mapMusic);

    public void PlayGameMusic() => PlayMusic(gameMusic);

    public void PlayHero() => PlayEffect(hero);

    public void PlayClick() => PlayEffect(clickSound);

    public void PlayDamageToMob() => PlayEffect(damageToMobs);

    public void PlayDamageToWall() => PlayEffect(damageToWall);

    public void PlayLevelUp() => PlayEffect(levelUp);

    public void PlayThunderhit() => PlayEffect(thunderBoltHit);

    /// <summary>A clip of the caller's own (an enemy's or a tower's) at the caller's level.</summary>
    public void PlayEnemyDeath(SoundClip? clip, float volume)
    {
        SetSoundVolume(volume);
        if (clip is not null && audioSource.Exists()) audioSource!.PlayOnce(clip);
    }

    private void PlayEffect(SoundVolume effect)
    {
        // One parameter for every effect: the latest level applies to all still sounding.
        SetSoundVolume(effect.volume);
        if (effect.sound is not null && audioSource.Exists()) audioSource!.PlayOnce(effect.sound);
    }

    private void PlayMusic(SoundVolume track)
    {
        SetMusicVolume(track.volume);
        if (!musicSource.Exists()) return;
        musicSource!.Clip = track.sound;
        musicSource.Loop = true;
        if (!musicSource.IsPlaying) musicSource.Play();
    }

    private void SetParameter(string name, float db)
    {
        if (Object is null || IsDestroyed) return;
        World.Audio.SetParameter(name, db);
    }
}
