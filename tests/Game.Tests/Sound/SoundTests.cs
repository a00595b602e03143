/*
 * Runs the sound manager that the persistent services builder makes inside a headless test world
 * and reads the results back from the host's audio: the clip names started, the voices still alive
 * and the mixer parameters. StartSound sets the profile switches, builds the services, sets the
 * levels and steps one frame, so the tests that call it begin with the map music already started.
 * The last test plays nothing: it reads the wave files on disk and compares them with the sound
 * catalogue, using the repository root found by the small helper class below.
 */
using System.Numerics;
using Game;
using Game.Scenes;
using GameTests.Windows;
using Lanehold.Engine;
using Lanehold.Engine.Audio;
using Lanehold.Engine.UI;

namespace GameTests.Sound;

[Collection("library")]
public sealed class SoundTests : UiWorld
{
    private float Db(string parameter)
    {
        World.Audio.TryGetParameter(parameter, out float db);
        return db;
    }

    /// <summary>
    /// The switches are set before the build and the levels before the first step, because that
    /// first frame is what applies them. The four levels all differ (-3, -2, -9, -12), so a value
    /// read back from the mixer shows which one was applied.
    /// </summary>
    private SoundManager StartSound(bool music = true, bool sound = true)
    {
        Profile.commonData.music = music;
        Profile.commonData.sound = sound;
        var manager = PersistentServicesBuilder.Build(World).Sound;
        manager.musicVolume = -3f;
        manager.soundVolume = -2f;
        manager.mapMusic.volume = -9f;
        manager.gameMusic.volume = -12f;
        host.Step();
        return manager;
    }

    [Fact]
    public void The_first_frame_applies_the_switches_and_starts_the_map_music_once()
    {
        var manager = StartSound();
        Assert.Equal(["music_map"], host.Audio.Started);
        Assert.Equal(-9f, Db(SoundManager.MUSIC_PARAMETER));   // the track's own level
        Assert.Equal(-2f, Db(SoundManager.SOUND_PARAMETER));
        Assert.True(manager.musicSource!.IsPlaying);
        Assert.True(host.Audio.Voices.Values.Single().Loop);

        manager.PlayMapMusic();   // already playing: not started again
        Assert.Single(host.Audio.Started);
        manager.PlayGameMusic();  // a new track replaces it on the same source
        Assert.Equal(["music_map", "music_game"], host.Audio.Started);
        // One voice left after two starts means the map music's voice went when the game music
        // took over the source.
        Assert.Single(host.Audio.Voices);
        Assert.Equal(-12f, Db(SoundManager.MUSIC_PARAMETER));
    }

    [Fact]
    public void Muting_acts_at_once_and_unmuting_restores_the_stored_level()
    {
        StartSound();
        // No frame is stepped between a switch and its check, so the change has to reach the mixer
        // from the assignment itself and not from a per-frame update.
        Profile.commonData.music = false;
        Assert.Equal(SoundManager.SILENT, Db(SoundManager.MUSIC_PARAMETER));
        Profile.commonData.music = true;
        Assert.Equal(-3f, Db(SoundManager.MUSIC_PARAMETER));   // not the track's -9 until the next track
        Profile.commonData.sound = false;
        Assert.Equal(SoundManager.SILENT, Db(SoundManager.SOUND_PARAMETER));
    }

    [Fact]
    public void Every_effect_sets_its_level_and_plays_even_when_muted()
    {
        var manager = StartSound(sound: false);
        // Each play method is paired with the clip and level it has to use, so a method wired to
        // the wrong field fails on the clip name.
        var effects = new (Action Play, SoundManager.SoundVolume Sound)[]
        {
            (manager.PlayHero, manager.hero), (manager.PlayClick, manager.clickSound), (manager.PlayDamageToMob, manager.damageToMobs),
            (manager.PlayDamageToWall, manager.damageToWall), (manager.PlayLevelUp, manager.levelUp), (manager.PlayThunderhit, manager.thunderBoltHit),
        };
        foreach (var (play, sound) in effects)
        {
            play();
            // The list grows through the loop and begins with the map music, so only its last
            // entry belongs to this effect.
            Assert.Equal(sound.sound!.Name, host.Audio.Started[^1]);
            // The effect sets its own level as it plays, which must not lift the mute.
            Assert.Equal(SoundManager.SILENT, Db(SoundManager.SOUND_PARAMETER));
        }
        Profile.commonData.sound = true;
        manager.PlayLevelUp();
        Assert.Equal(manager.levelUp.volume, Db(SoundManager.SOUND_PARAMETER));
        // This call gets its clip and level from the caller instead of from a field of the
        // manager, so both are checked against the arguments.
        manager.PlayEnemyDeath(SoundCatalogue.EnemyDeath, -20f);
        Assert.Equal("enemy_death", host.Audio.Started[^1]);
        Assert.Equal(-20f, Db(SoundManager.SOUND_PARAMETER));
    }

    [Fact]
    public void Music_keeps_playing_across_a_scene_load()
    {
        // The new scene holds nothing but a canvas, so the one start counted below can only be the
        // one made before the load.
        World.Scenes.Register(1, "Battle", w => UiBuild.Canvas(w, "BattleCanvas"));
        var manager = StartSound();
        host.LoadScene(1);
        host.RunFrames(3);
        Assert.True(manager.musicSource!.IsPlaying);
        Assert.Single(host.Audio.Started);
    }

    [Fact]
    public void Buttons_and_toggles_with_a_listener_click()
    {
        StartSound();
        // The button and the toggle are centred 600 units apart, far more than their heights of
        // 100 and 90, so each tap reaches one of them.
        var button = WindowBuilder.Button(SceneCanvas, "Ok", "ui_ok", new Vector2(0, 300), new Vector2(300, 100));
        var toggle = WindowBuilder.Toggle(SceneCanvas, "Flag", "ui_sound", new Vector2(0, -300), new Vector2(400, 90));
        host.Step();
        Tap(button.RectTransform);
        Tap(toggle.RectTransform);
        // The first entry comes from the frame stepped in StartSound, then there is one click for
        // each tap.
        Assert.Equal(["music_map", "click", "click"], host.Audio.Started);
    }

    [Fact]
    public void Every_catalogued_sound_is_shipped_with_its_length()
    {
        string folder = Path.Combine(Repository.Root, "assets", "sounds");
        foreach (var clip in SoundCatalogue.All)
        {
            string file = Path.Combine(folder, clip.Name + ".wav");
            Assert.True(File.Exists(file), $"{file} is missing; run tools/SoundGen");
            // The header is read by position: a file with a longer format block, or with another
            // chunk before the samples, stops at the "data" check even if it would play.
            using var r = new BinaryReader(File.OpenRead(file));
            Assert.Equal("RIFF", new string(r.ReadChars(4)));
            r.ReadInt32();
            Assert.Equal("WAVEfmt ", new string(r.ReadChars(8)));
            r.ReadInt32();
            Assert.Equal((short)1, r.ReadInt16());   // PCM
            short channels = r.ReadInt16();
            int rate = r.ReadInt32();
            r.ReadInt32();
            short block = r.ReadInt16();
            r.ReadInt16();
            Assert.Equal("data", new string(r.ReadChars(4)));
            int bytes = r.ReadInt32();
            // Bytes divided by the block size give sample frames, and frames divided by the rate
            // give seconds: 44100 bytes in blocks of 2 at 44100 Hz last 0.5 s. The cast keeps the
            // division from being cut to whole numbers.
            double seconds = bytes / (double)block / rate;
            Assert.True(Math.Abs(seconds - clip.Length) < 0.001, $"{clip.Name}: {seconds} s in the file, {clip.Length} s in the catalogue");
            Assert.Equal(1, channels);
        }
        Assert.Contains("original to this project", File.ReadAllText(Path.Combine(folder, "README.md")), StringComparison.OrdinalIgnoreCase);
    }
}

internal static class Repository
{
    public static string Root
    {
        get
        {
            // Climbs from the folder of the test assembly to the nearest one that holds the
            // solution file. Above the drive's root Parent is null, which ends the loop and leads
            // to the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Lanehold.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root (Lanehold.slnx) is not above the test assembly");
        }
    }
}
