/*
 * Hands out integer voice numbers and keeps a native handle for each one that sounds: a sound
 * alias for a one-shot, a music stream for a loop, in two dictionaries keyed by voice. StartVoice
 * finds the clip's file through a name cache, loads it and plays it; stopping and gain changes
 * look the number up in both dictionaries. TryOpen comes first, as the constructor is private and
 * expects an open device. Update has to keep running, or loops run out of buffered sound and ended
 * one-shots keep their aliases.
 */
using Lanehold.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lanehold.Engine.Raylib;

/// <summary>
/// Sounds through the sound device: a clip name plays assets/sounds/NAME.ogg (or .wav, .mp3) beside the program.
/// One-shots play as sounds (overlapping copies share the loaded data), loops as streams. A clip without a file is
/// silent and reported once.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// The order is the preference: with both door.ogg and door.wav present, the .ogg plays.
    /// </summary>
    private static readonly string[] Extensions = [".ogg", ".wav", ".mp3"];
    private readonly string folder;
    private readonly Action<string> warn;
    /// <summary>
    /// A null value records a name without a file, so the disk search and the warning happen once
    /// per name.
    /// </summary>
    private readonly Dictionary<string, string?> files = new(StringComparer.Ordinal);
    /// <summary>
    /// Owned here until Dispose. The aliases in playing use these samples, so a sound must outlive
    /// its aliases.
    /// </summary>
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Sound> playing = new();
    private readonly Dictionary<int, Music> streams = new();
    private int next;

    private RaylibAudioBackend(string folder, Action<string> warn)
    {
        this.folder = folder;
        this.warn = warn;
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "sounds");

    /// <summary>Opens the sound device; null when there is none (the caller then plays nothing).</summary>
    public static RaylibAudioBackend? TryOpen(string folder, Action<string> warn)
    {
        RL.InitAudioDevice();
        return RL.IsAudioDeviceReady() ? new RaylibAudioBackend(folder, warn) : null;
    }

    private string? FileOf(string name)
    {
        if (files.TryGetValue(name, out var f)) return f;
        f = null;
        // An ArgumentException in here leaves f null, so a rejected name ends like a missing file:
        // warned about, cached and silent.
        try
        {
            string rel = ResourcePath.Validate(name).Replace('/', Path.DirectorySeparatorChar);
            foreach (var ext in Extensions)
            {
                string candidate = Path.Combine(folder, rel + ext);
                if (File.Exists(candidate)) { f = candidate; break; }
            }
        }
        catch (ArgumentException)
        {
        }
        if (f is null) warn($"no sound file for clip '{name}'; it plays silently");
        files[name] = f;
        return f;
    }

    public int StartVoice(SoundClip clip, bool loop, float gain)
    {
        // Every call uses up a number, the first being 1, even when nothing will sound; a silent
        // voice is then simply not found by later calls.
        int voice = ++next;
        string? file = FileOf(clip.Name);
        if (file is null) return voice;
        if (loop)
        {
            var music = RL.LoadMusicStream(file);
            if (!RL.IsMusicValid(music)) { warn($"could not read the sound file {file}"); return voice; }
            music.Looping = true;
            RL.SetMusicVolume(music, gain);
            RL.PlayMusicStream(music);
            streams[voice] = music;
        }
        else
        {
            if (!sounds.TryGetValue(clip.Name, out var sound))
            {
                sound = RL.LoadSound(file);
                // Nothing is cached on this path, so the clip's next start reads the file and
                // warns again.
                if (!RL.IsSoundValid(sound)) { warn($"could not read the sound file {file}"); return voice; }
                sounds[clip.Name] = sound;
            }
            // The alias has its own volume and playback state, so one voice's gain leaves
            // overlapping copies alone.
            var alias = RL.LoadSoundAlias(sound);
            RL.SetSoundVolume(alias, gain);
            RL.PlaySound(alias);
            playing[voice] = alias;
        }
        return voice;
    }

    public void StopVoice(int voice)
    {
        // A voice is in at most one dictionary; a silent, finished or already stopped one is in
        // neither, and the call does nothing.
        if (playing.Remove(voice, out var s))
        {
            RL.StopSound(s);
            RL.UnloadSoundAlias(s);
        }
        if (streams.Remove(voice, out var m))
        {
            RL.StopMusicStream(m);
            RL.UnloadMusicStream(m);
        }
    }

    public void SetVoiceGain(int voice, float gain)
    {
        if (playing.TryGetValue(voice, out var s)) RL.SetSoundVolume(s, gain);
        if (streams.TryGetValue(voice, out var m)) RL.SetMusicVolume(m, gain);
    }

    /// <summary>Feeds the streams and lets finished one-shots go; once per frame.</summary>
    public void Update()
    {
        foreach (var m in streams.Values) RL.UpdateMusicStream(m);
        // Created only when a voice has ended, so other frames allocate no list.
        List<int>? done = null;
        foreach (var (voice, s) in playing)
            if (!RL.IsSoundPlaying(s)) (done ??= new()).Add(voice);
        if (done is null) return;
        foreach (int v in done)
        {
            RL.UnloadSoundAlias(playing[v]);
            playing.Remove(v);
        }
    }

    public void Dispose()
    {
        // StopVoice removes entries, hence the copied keys. Aliases go before the sounds they
        // share data with, and the device closes last.
        foreach (int v in playing.Keys.ToArray()) StopVoice(v);
        foreach (int v in streams.Keys.ToArray()) StopVoice(v);
        foreach (var s in sounds.Values) RL.UnloadSound(s);
        sounds.Clear();
        RL.CloseAudioDevice();
    }
}
