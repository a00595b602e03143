using System.Diagnostics;
using System.Numerics;
using Lanehold.Engine.Raylib;

namespace Lanehold.Desktop.Tests;

/// <summary>Window tests share one display and one native window library: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "Desktop";
}

internal static class Display
{
    /// <summary>Skips the test where no window can be opened (no X server); ./test provides a virtual one.</summary>
    public static void Require()
    {
        string? problem = DisplayCheck.Problem();
        Skip.If(problem is not null, problem);
    }
}

/// <summary>A temporary folder removed at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lanehold-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

internal sealed record RunResult(int ExitCode, string Stdout, string Stderr);

/// <summary>Runs the game's executable as a player's shell would.</summary>
internal static class Game
{
    public static string Executable => System.IO.Path.Combine(AppContext.BaseDirectory, "lanehold.dll");

    public static RunResult Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120) =>
        RunFrom(Executable, args, environment, timeoutSeconds);

    /// <summary>
    /// A copy of the game in <paramref name="folder"/> whose resources <paramref name="alter"/> may change (the
    /// resources folder's path is passed), so a test can break the game's data without touching the build.
    /// </summary>
    public static string CopyTo(string folder, Action<string> alter)
    {
        string from = AppContext.BaseDirectory;
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = System.IO.Path.Combine(folder, System.IO.Path.GetRelativePath(from, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        alter(System.IO.Path.Combine(folder, "resources"));
        return System.IO.Path.Combine(folder, "lanehold.dll");
    }

    public static RunResult RunFrom(string executable, IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        environment?.Invoke(start.Environment);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game ran longer than {timeoutSeconds} s");
        }
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}

internal static class Pixels
{
    /// <summary>A canvas point (y up, 1080 x 1920) in a picture of a window of the picture's size, through the letterbox.</summary>
    public static (int X, int Y) At(Picture picture, Vector2 canvas)
    {
        var fit = Engine.UI.Letterbox.Fit(new Vector2(picture.Width, picture.Height), Engine.UI.UiSystem.ReferenceSize);
        var p = fit.InnerToOuter(new Vector2(canvas.X, 1920f - canvas.Y));
        return ((int)p.X, (int)p.Y);
    }

    public static bool Near((byte R, byte G, byte B, byte A) pixel, Color expected, int tolerance = 12) =>
        Math.Abs(pixel.R - expected.R * 255) <= tolerance && Math.Abs(pixel.G - expected.G * 255) <= tolerance && Math.Abs(pixel.B - expected.B * 255) <= tolerance;

    public static float Luma((byte R, byte G, byte B, byte A) p) => 0.299f * p.R + 0.587f * p.G + 0.114f * p.B;

    /// <summary>Share of the pixels of a window rectangle brighter than a level (text on a dark ground).</summary>
    public static float BrightShare(Picture picture, int x0, int y0, int x1, int y1, float level = 160f)
    {
        int bright = 0, all = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            all++;
            if (Luma(picture[x, y]) > level) bright++;
        }
        return all == 0 ? 0 : bright / (float)all;
    }

    /// <summary>Mean absolute difference of two pictures over a rectangle, 0..255.</summary>
    public static float Difference(Picture a, Picture b, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            sum += Math.Abs(Luma(a[x, y]) - Luma(b[x, y]));
            n++;
        }
        return n == 0 ? 0 : (float)(sum / n);
    }
}

/// <summary>
/// The whole game in a window of 540 x 960, from its start scene with a fresh profile in a temporary folder, as a
/// player's first start (which opens the first mission's battle). Disposing closes the window and clears the
/// process-wide slots that would otherwise point into its world.
/// </summary>
internal sealed class GameInWindow : IDisposable
{
    private readonly IDisposable device;

    public GameInWindow(TempFolder folder)
    {
        Host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
        device = global::Game.Boot.InstallServices(Host.World, new global::Game.BootOptions { DataFolder = folder.File("data"), Language = "en" });
        global::Game.Scenes.GameScenes.Register(Host.World);
        Host.World.Scenes.LoadNow(global::Game.Scenes.GameScenes.START);
    }

    public DesktopHost Host { get; }

    public Engine.World World => Host.World;

    /// <summary>Runs until the battle scene's controller is there (at most two seconds), or null.</summary>
    public global::Game.Battle? WaitForBattle()
    {
        for (int i = 0; i < 120 && World.FindObject("Battle") is null; i++) Host.Run(1);
        return World.FindObject("Battle")?.GetComponent<global::Game.Battle>();
    }

    public Picture Shoot(TempFolder folder, string name)
    {
        string file = folder.File(name);
        Host.RunFrame(file);
        return Screenshot.Read(file);
    }

    /// <summary>Keeps a picture beside the test binaries (screenshots/) for a look after the run.</summary>
    public static void Keep(string file, string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        File.Copy(file, Path.Combine(dir, name), overwrite: true);
    }

    public void Dispose()
    {
        Host.Dispose();
        device.Dispose();
        DesktopProcess.Reset();
    }
}

/// <summary>The process-wide slots a game run in a test window fills; they would otherwise point into a closed world.</summary>
public static class DesktopProcess
{
    public static void Reset()
    {
        global::Game.EventSystemManager.Instance = null;
        global::Game.GlobalMenuManager.Instance = null;
        global::Game.SoundManager.Instance = null;
        global::Game.TutorialManager.Instance = null;
        global::Game.CameraManager.Instance = null;
        global::Game.GlobalSetting.Instance = null;
        global::Game.SaveManager.Instance = null;
        global::Game.LifeRegenManager.Instance = null;
        global::Game.AdvertService.Instance = null;
        global::Game.GamePlatform.Current = null;
        // Null puts back each slot's stand-in.
        global::Game.GameServices.Clock = null;
        global::Game.GameServices.Analytics = null;
        global::Game.GameServices.Notifications = null;
        global::Game.GameServices.Saves = null;
        global::Game.GameServices.Texts = null;
        global::Game.GameServices.Tutorial = null;
        global::Game.LibraryManager.Resources = null;
        global::Game.LibraryManager.Log = null;
        foreach (var t in new[] { typeof(global::Game.PlayerProfile), typeof(global::Game.StoryManager), typeof(global::Game.TowersManager), typeof(global::Game.AbilitiesManager), typeof(global::Game.BuffManager), typeof(global::Game.LocalizationManager) })
            typeof(global::Oru.Common.Singleton<>).MakeGenericType(t).GetField("instance_", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)?.SetValue(null, null);
    }
}
