namespace Lanehold.Engine.Audio;

/// <summary>A sound: a name the backend resolves and its length in seconds.</summary>
public sealed record SoundClip(string Name, float Length);

/// <summary>One mixer group with its exposed decibel parameter ("MusicVolume", "SoundVolume").</summary>
public sealed class MixerGroup
{
    internal MixerGroup(string name, string parameter)
    {
        Name = name;
        Parameter = parameter;
    }

    public string Name { get; }

    public string Parameter { get; }

    /// <summary>Level in decibels; -80 and below is silent, 0 is full.</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>The linear gain of <see cref="VolumeDb"/>: 0 at -80 dB and below.</summary>
    public float Gain => DecibelsToGain(VolumeDb);

    public const float SilentDb = -80f;

    public static float DecibelsToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>Where voices are really played. The engine's audio model decides what plays; a backend only sounds it.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice of the clip at the gain; returns a voice number the backend chooses.</summary>
    int StartVoice(SoundClip clip, bool loop, float gain);

    void StopVoice(int voice);

    void SetVoiceGain(int voice, float gain);
}

/// <summary>Plays nothing; keeps what it was told, for tests and machines without a sound device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private int next;
    private readonly Dictionary<int, (SoundClip Clip, bool Loop, float Gain)> voices = new();

    public IReadOnlyDictionary<int, (SoundClip Clip, bool Loop, float Gain)> Voices => voices;

    /// <summary>How many of the latest clips <see cref="Started"/> keeps (room for them is made up front, so playing
    /// allocates nothing); a machine without sound plays on for hours.</summary>
    public const int StartedKept = 1024;

    /// <summary>The clips started, in order: every one, or the latest ones once more than <see cref="StartedKept"/> were.</summary>
    public List<string> Started { get; } = new(StartedKept);

    public int StartVoice(SoundClip clip, bool loop, float gain)
    {
        int v = ++next;
        voices[v] = (clip, loop, gain);
        if (Started.Count >= StartedKept) Started.RemoveRange(0, StartedKept / 2);
        Started.Add(clip.Name);
        return v;
    }

    public void StopVoice(int voice) => voices.Remove(voice);

    public void SetVoiceGain(int voice, float gain)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Gain = gain };
    }
}

/// <summary>
/// The audio model: two mixer groups (music and sound) with decibel parameters applied live, and the voices of the
/// sound sources, which end on real time (the time scale does not touch sound).
/// </summary>
public sealed class AudioSystem
{
    private readonly World world;
    private readonly List<Voice> voices = new();
    // ended voices, used again: a battle starts several sounds a second
    private readonly Stack<Voice> spare = new();

    internal sealed class Voice
    {
        public SoundSource Source = null!;
        public SoundClip Clip = null!;
        public bool Loop, Main;
        public float VolumeScale;
        public double Left;
        public int BackendVoice;
    }

    internal AudioSystem(World world, IAudioBackend backend)
    {
        this.world = world;
        Backend = backend;
        Music = new MixerGroup("Music", "MusicVolume");
        Sound = new MixerGroup("Sound", "SoundVolume");
    }

    public IAudioBackend Backend { get; }

    public MixerGroup Music { get; }

    public MixerGroup Sound { get; }

    public int VoiceCount => voices.Count;

    /// <summary>Sets a mixer parameter by name; takes effect on every voice at once. False for an unknown name.</summary>
    public bool SetParameter(string name, float db)
    {
        if (float.IsNaN(db)) throw new ArgumentException("decibels must be a number", nameof(db));
        var group = name == Music.Parameter ? Music : name == Sound.Parameter ? Sound : null;
        if (group is null) return false;
        group.VolumeDb = Math.Clamp(db, MixerGroup.SilentDb, 20f);
        foreach (var v in voices)
            if (v.Source.OutputGroup == group) Backend.SetVoiceGain(v.BackendVoice, GainOf(v));
        return true;
    }

    public bool TryGetParameter(string name, out float db)
    {
        var group = name == Music.Parameter ? Music : name == Sound.Parameter ? Sound : null;
        db = group?.VolumeDb ?? 0f;
        return group is not null;
    }

    private float GainOf(Voice v) => v.Source.Volume * v.VolumeScale * v.Source.OutputGroup.Gain;

    internal void Start(SoundSource source, SoundClip clip, bool loop, bool main, float volumeScale)
    {
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Source = source;
        v.Clip = clip;
        v.Loop = loop;
        v.Main = main;
        v.VolumeScale = volumeScale;
        v.Left = clip.Length;
        v.BackendVoice = Backend.StartVoice(clip, loop, GainOf(v));
        voices.Add(v);
    }

    internal void StopAll(SoundSource source, bool mainOnly)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Source != source || (mainOnly && !v.Main)) continue;
            Backend.StopVoice(v.BackendVoice);
            voices.RemoveAt(i);
            Recycle(v);
        }
    }

    internal bool IsPlaying(SoundSource source, bool mainOnly)
    {
        foreach (var v in voices)
            if (v.Source == source && (!mainOnly || v.Main)) return true;
        return false;
    }

    internal void Regain(SoundSource source)
    {
        foreach (var v in voices)
            if (v.Source == source) Backend.SetVoiceGain(v.BackendVoice, GainOf(v));
    }

    internal void Step()
    {
        float dt = world.Time.UnscaledDelta;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Loop) continue;
            v.Left -= dt;
            if (v.Left > 0) continue;
            Backend.StopVoice(v.BackendVoice);
            voices.RemoveAt(i);
            Recycle(v);
        }
    }

    private void Recycle(Voice v)
    {
        v.Source = null!;
        v.Clip = null!;
        spare.Push(v);
    }
}

/// <summary>
/// A sound source on an object: a main clip (looping or not) and one-shot clips, through the music or sound group.
/// Switching it off or destroying it stops what it plays; its object surviving a scene load keeps it playing.
/// </summary>
public class SoundSource : Component
{
    [Stored] private SoundClip? clip;
    [Stored] private float volume = 1f;
    [field: Stored] public bool Loop { get; set; }
    [field: Stored] public bool Music { get; set; }

    public MixerGroup OutputGroup => Music ? World.Audio.Music : World.Audio.Sound;

    /// <summary>The main clip. Setting a different clip stops the one playing; setting the same one changes nothing.</summary>
    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value) || (clip is not null && value is not null && clip.Name == value.Name)) return;
            clip = value;
            if (Object is not null) World.Audio.StopAll(this, mainOnly: true);
        }
    }

    /// <summary>Linear volume 0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "volume must be a number");
            volume = Math.Clamp(value, 0f, 1f);
            if (Object is not null) World.Audio.Regain(this);
        }
    }

    /// <summary>Playing its main clip or a one-shot.</summary>
    public bool IsPlaying => Object is not null && World.Audio.IsPlaying(this, mainOnly: false);

    /// <summary>Starts the main clip from its start (stopping it first when it plays).</summary>
    public void Play()
    {
        if (!IsLive || clip is null) return;
        World.Audio.StopAll(this, mainOnly: true);
        World.Audio.Start(this, clip, Loop, main: true, 1f);
    }

    /// <summary>Plays a clip once, beside whatever the source plays.</summary>
    public void PlayOnce(SoundClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (!IsLive) return;
        World.Audio.Start(this, oneShot, loop: false, main: false, Math.Clamp(volumeScale, 0f, 1f));
    }

    public void Stop() => World.Audio.StopAll(this, mainOnly: false);

    internal override void EngineLeaveLive() => World.Audio.StopAll(this, mainOnly: false);
}
