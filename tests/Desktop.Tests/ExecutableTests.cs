/*
 * Runs the game as a process of its own and judges it from outside, by exit code, output, files
 * and screenshot. The codes checked are 0 for a good run, 1 for a start that fails and 2 for a bad
 * command line. Runs that use a data folder get a temporary one, through --data-dir or a changed
 * HOME, so they leave the player's own save alone. Tests that need a window call Display.Require
 * first and are skipped where there is none.
 */
using Lanehold.App;
using Lanehold.Engine.Raylib;

namespace Lanehold.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public class ExecutableTests
{
    /// <summary>
    /// One bad value for each of three options and one unknown option; the last case passes a
    /// single argument, which params allows. CommandLineTests checks the exact reasons, here the
    /// exit code and the stream count.
    /// </summary>
    [Theory]
    [InlineData("--lang", "xx")]
    [InlineData("--frames", "zero")]
    [InlineData("--windowed", "1x1")]
    [InlineData("--bogus")]
    public void A_bad_command_line_exits_with_2_and_says_why(params string[] args)
    {
        var r = Game.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("lanehold: ", r.Stderr);
        Assert.Contains("--help", r.Stderr);
    }

    [Fact]
    public void Help_needs_no_display()
    {
        // DISPLAY is removed to prove that help is answered before a window is opened.
        var r = Game.Run(["--help"], env => env.Remove("DISPLAY"));
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--screenshot FILE", r.Stdout);
        Assert.EndsWith("2 for a bad command line.\n", r.Stdout);
    }

    [Fact]
    public void Without_a_display_it_fails_clearly_instead_of_crashing()
    {
        using var data = new TempFolder();
        var r = Game.Run(["--data-dir", data.Path, "--frames", "1", "--no-audio"], env => env.Remove("DISPLAY"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display: DISPLAY is not set", r.Stderr);
        // The failure has to reach the log file as well as stderr, and the closing line with the
        // exit status must be the last one, so the log is finished properly even when the start
        // fails.
        string[] log = File.ReadAllLines(data.File(FileLogSink.FileName));
        Assert.Contains(log, l => l.Contains("no display"));
        Assert.EndsWith("Lanehold closed (exit status 1)", log[^1]);
    }

    [Fact]
    public void A_display_that_is_gone_is_named_as_such()
    {
        using var data = new TempFolder();
        // DISPLAY is set here but names a display that is not running, so the message must give
        // its value instead of saying that it is not set.
        var r = Game.Run(["--data-dir", data.Path, "--frames", "1", "--no-audio"], env => env["DISPLAY"] = ":4917");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("the display DISPLAY=:4917 cannot be opened", r.Stderr);
        Assert.DoesNotContain("./lanehold", r.Stderr);
    }

    /// <summary>
    /// A plain file stands where the folder should be, first at the path given by --data-dir and
    /// then at the default path under HOME.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unusable_data_folder_fails_the_run_and_loses_nothing(bool named)
    {
        using var data = new TempFolder();
        string file = named ? data.File("not-a-folder") : data.File("home/.local/share/lanehold");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "x");
        var r = named
            ? Game.Run(["--data-dir", file, "--frames", "1"])
            : Game.Run(["--frames", "1"], env => { env["HOME"] = data.File("home"); env.Remove("XDG_DATA_HOME"); });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot be used", r.Stderr);
        Assert.Equal("x", File.ReadAllText(file));   // nothing lost
    }

    [Fact]
    public void A_second_game_on_a_held_data_folder_says_so_and_touches_nothing()
    {
        using var data = new TempFolder();
        // Known contents are put in the save, the log and the analytics file, so an overwrite or
        // an added line shows in the comparison.
        File.WriteAllText(data.File("save.bin"), "the first game's save");
        File.WriteAllText(data.File(FileLogSink.FileName), "the first game's log");
        File.WriteAllText(data.File("analytics.jsonl"), "{\"kind\":\"start\"}\n");
        // The lock is held by the test itself until the method ends, playing the part of the first
        // game.
        using var held = DataFolderLock.TryAcquire(data.Path);
        Assert.NotNull(held);
        // Taken after the lock is acquired, so the lock file is in both snapshots and does not
        // count as a change.
        var before = Snapshot(data.Path);

        var r = Game.Run(["--data-dir", data.Path, "--frames", "1", "--no-audio"]);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"the data folder {data.Path} is in use by another running game", r.Stderr);
        Assert.Equal(before, Snapshot(data.Path));
    }

    /// <summary>
    /// One line per file with name, write time, length and contents in hex, sorted because GetFiles
    /// promises no order. The lock file's bytes are not read, as the lock is held at that moment;
    /// its name, time and length are still compared.
    /// </summary>
    private static List<string> Snapshot(string folder) =>
        Directory.GetFiles(folder).Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetFileName(f)} {File.GetLastWriteTimeUtc(f):O} {new FileInfo(f).Length} "
                + (Path.GetFileName(f) == DataFolderLock.FileName ? "" : Convert.ToHexString(File.ReadAllBytes(f)))).ToList();

    [SkippableTheory]
    [InlineData("missing")]
    [InlineData("garbled")]
    public void Game_data_that_does_not_load_is_shown_in_the_window_and_fails_the_run(string kind)
    {
        Display.Require();
        using var data = new TempFolder();
        // The configuration is deleted or overwritten in a copy of the game, so the build that the
        // other tests run stays whole.
        string exe = Game.CopyTo(data.File("game"), resources =>
        {
            string configs = Path.Combine(resources, "Configs", "configs");
            if (kind == "missing") File.Delete(configs);
            else File.WriteAllBytes(configs, [0x00, 0x01, 0x02]);
        });
        string shot = data.File("shot.png");

        var r = Game.RunFrom(exe, ["--frames", "10", "--screenshot", shot, "--data-dir", data.File("data"), "--no-audio"]);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("The game's data cannot be loaded: configuration library:", r.Stderr);
        // A start that failed on its data must not leave a save behind.
        Assert.False(File.Exists(data.File("data/save.bin")));
        var picture = Screenshot.Read(shot);
        Assert.True(Pixels.Near(picture[5, 5], StartFailureScene.Background), $"corner pixel {picture[5, 5]}");
        // The lower bound shows that something light was drawn in the title's area; the upper one
        // rejects an area that is mostly bright.
        Assert.InRange(Pixels.BrightShare(picture, 40, 100, picture.Width - 40, 400), 0.01f, 0.6f);   // the title is drawn
    }

    [SkippableFact]
    public void Frames_and_screenshot_save_a_picture_of_the_widget_scene()
    {
        Display.Require();
        using var data = new TempFolder();
        string shot = data.File("shot.png");
        var r = Game.Run(["--widgets", "--frames", "30", "--screenshot", shot, "--data-dir", data.Path, "--no-audio", "--lang", "ru"]);
        Assert.True(r.ExitCode == 0, r.Stderr);

        var picture = Screenshot.Read(shot);
        // No --windowed is given, so the picture has the default size.
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // The play button is drawn in its colour beside its caption.
        var (px, py) = Pixels.At(picture, WidgetScene.Layout.Point(WidgetScene.Layout.PlayButton, 0.12f));
        Assert.True(Pixels.Near(picture[px, py], WidgetScene.PlayColor), $"play button pixel {picture[px, py]}");
        // The title is there: light letters on the dark ground.
        var (x0, y0) = Pixels.At(picture, WidgetScene.Layout.Point(WidgetScene.Layout.Title, 0.2f) + new System.Numerics.Vector2(0, 30));
        var (x1, y1) = Pixels.At(picture, WidgetScene.Layout.Point(WidgetScene.Layout.Title, 0.8f) - new System.Numerics.Vector2(0, 30));
        float bright = Pixels.BrightShare(picture, x0, y0, x1, y1);
        Assert.InRange(bright, 0.08f, 0.7f);
        Assert.Contains("saved a picture", File.ReadAllText(data.File(FileLogSink.FileName)));
    }

    [SkippableFact]
    public void Sound_that_cannot_start_is_one_warning()
    {
        Display.Require();
        using var data = new TempFolder();
        // Sound is left on here, unlike in the other runs that reach a window.
        var r = Game.Run(["--frames", "3", "--data-dir", data.Path]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Zero warnings pass too, since a machine with working sound has nothing to report. The
        // pattern covers the game's own wording and lines that mention AUDIO.
        var soundWarnings = r.Stderr.Split('\n').Where(l => l.Contains("warning:") && (l.Contains("sound") || l.Contains("AUDIO"))).ToList();
        Assert.True(soundWarnings.Count <= 1, string.Join("\n", soundWarnings));
    }

    [SkippableFact]
    public void A_fresh_start_plays_the_battle_of_the_first_mission()
    {
        Display.Require();
        using var data = new TempFolder();
        string shot = data.File("shot.png");
        var r = Game.Run(["--frames", "600", "--screenshot", shot, "--data-dir", data.Path, "--no-audio"]);
        Assert.True(r.ExitCode == 0, r.Stderr);

        string[] lines = File.ReadAllLines(data.File("analytics.jsonl"));
        // Both fragments must stand on the same line, so the mission number belongs to the start
        // event and not to some other one.
        Assert.Contains(lines, l => l.Contains("\"name\":\"Dunge_start\"") && l.Contains("\"DungeID\":801"));
        // The wave counter: light figures on its dark plate at the top of the field.
        var picture = Screenshot.Read(shot);
        // WaveCounterCentre is an offset from the middle of the canvas, (540, 960). The corners
        // below span 200 by 80 units around it, top left first.
        var centre = new System.Numerics.Vector2(540f, 960f) + global::Game.Scenes.BattleScreenBuilder.WaveCounterCentre;
        var (x0, y0) = Pixels.At(picture, centre + new System.Numerics.Vector2(-100f, 40f));
        var (x1, y1) = Pixels.At(picture, centre + new System.Numerics.Vector2(100f, -40f));
        Assert.InRange(Pixels.BrightShare(picture, x0, y0, x1, y1), 0.03f, 0.6f);
        Assert.DoesNotContain("error:", r.Stderr);
    }

    [SkippableFact]
    public void A_second_start_finds_the_profile_the_first_one_saved()
    {
        Display.Require();
        using var data = new TempFolder();
        // Both runs get the same arguments, and so the same data folder; that is what lets the
        // second find the first one's save.
        string[] args = ["--frames", "20", "--data-dir", data.Path, "--no-audio"];
        var first = Game.Run(args);
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.True(File.Exists(data.File("save.bin")), "the first run wrote no save file");
        var second = Game.Run(args);
        Assert.True(second.ExitCode == 0, second.Stderr);

        // One first start, and the second run counts as the profile's second session.
        string[] lines = File.ReadAllLines(data.File("analytics.jsonl"));
        // The second run adds to the same analytics file, so a lost profile would show up as a
        // second FirstStart line.
        Assert.Single(lines, l => l.Contains("\"name\":\"FirstStart\""));
        Assert.Contains(lines, l => l.Contains("\"key\":\"Session_number\"") && l.Contains("\"value\":\"2\""));
        Assert.DoesNotContain("error:", first.Stderr + second.Stderr);
    }
}
