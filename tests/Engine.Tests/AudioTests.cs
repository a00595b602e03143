/*
 * Tests sound sources through the headless host's audio, which records the names of started clips
 * and the voices now sounding. The tests cover when a music track restarts, how mixer parameters
 * reach voices already playing, and when one-shots end.
 */
using Lanehold.Engine.Audio;
using Lanehold.Engine.Testing;

namespace Lanehold.Engine.Tests;

public class AudioTests
{
    [Fact]
    public void ADifferentMusicClipReplacesThePlayingOneAndTheSameClipKeepsPlaying()
    {
        using var host = new HeadlessHost();
        var music = host.World.CreateObject("sound").AddComponent<SoundSource>();
        music.Music = true;
        var map = new SoundClip("map", 30f);
        var game = new SoundClip("game", 30f);
        void PlayTrack(SoundClip c)
        {
            // The clip must be set before IsPlaying is read: assigning a different clip ends the
            // current one, so the check below then starts the new track. An equal clip, even as a
            // new object, leaves the track playing.
            music.Clip = c;
            music.Loop = true;
            if (!music.IsPlaying) music.Play();
        }
        PlayTrack(map);
        PlayTrack(new SoundClip("map", 30f));   // the same track again: no restart
        Assert.Equal(new[] { "map" }, host.Audio.Started);
        PlayTrack(game);
        Assert.Equal(new[] { "map", "game" }, host.Audio.Started);
        Assert.Single(host.Audio.Voices);
        host.RunSeconds(60);
        Assert.True(music.IsPlaying);           // looping music does not end
    }

    [Fact]
    public void MixerParametersApplyLiveAndMinus80IsSilent()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var fx = w.CreateObject("fx").AddComponent<SoundSource>();
        fx.PlayOnce(new SoundClip("hit", 0.5f));
        var voice = host.Audio.Voices.Single();
        Assert.Equal(1f, voice.Value.Gain, 4);
        Assert.True(w.Audio.SetParameter("SoundVolume", -6f));
        // Decibels become gain as 10^(dB/20): -6 gives 10^-0.3, about 0.501.
        Assert.Equal(0.501f, host.Audio.Voices[voice.Key].Gain, 3);
        w.Audio.SetParameter("SoundVolume", -80f);
        // The formula would give 0.0001 at -80, but the test demands exactly zero, so the bottom
        // of the range must be true silence.
        Assert.Equal(0f, host.Audio.Voices[voice.Key].Gain);
        Assert.False(w.Audio.SetParameter("Nope", 0f));
        Assert.True(w.Audio.TryGetParameter("SoundVolume", out float db));
        Assert.Equal(-80f, db);
        host.RunSeconds(0.6);
        Assert.False(fx.IsPlaying);             // a one-shot ends on real time
        Assert.Empty(host.Audio.Voices);
    }

    [Fact]
    public void OneShotsPlayOnRealTimeAndStopWithTheirSource()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        // With scaled time stopped, the 0.2 s clip can end within 0.25 s only if voices count real
        // time.
        w.Time.Scale = 0f;
        var fx = w.CreateObject("fx").AddComponent<SoundSource>();
        fx.PlayOnce(new SoundClip("a", 0.2f));
        host.RunSeconds(0.25);
        Assert.False(fx.IsPlaying);
        fx.PlayOnce(new SoundClip("b", 5f));
        fx.Object.Destroy();
        // Destruction takes effect in the step, which must also remove the voice although its 5 s
        // clip has hardly begun.
        host.Step();
        Assert.Empty(host.Audio.Voices);
    }
}
