using System.Diagnostics;
using System.Numerics;
using Lanehold.Engine.Audio;
using Lanehold.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lanehold.Engine.Raylib;

/// <summary>No window can be opened here (no display, no X server, no GL); the message says why.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

public sealed class DesktopOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Lanehold";
    /// <summary>False: the null backend, and no sound device is opened.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Frames advance by this many seconds each instead of by the clock (scripted runs, tests).</summary>
    public float? FixedStep { get; init; }
    /// <summary>Cap of the frame rate when running on the clock; 0 for none.</summary>
    public int TargetFps { get; init; } = 60;
    public IReadOnlyList<ILogSink>? LogSinks { get; init; }
    public IResourceStore? Resources { get; init; }
    public string FontFolder { get; init; } = FontFaces.DefaultFolder;
    /// <summary>Also pass the window library's information lines to the log.</summary>
    public bool VerboseNativeLog { get; init; }
}

/// <summary>Where the last frame's time went, in milliseconds.</summary>
public readonly record struct FrameTiming(double Step, double Draw, double Present)
{
    public double Total => Step + Draw + Present;
}

/// <summary>
/// The game on a desktop: one resizable window showing the portrait screen letterboxed, the mouse and keyboard as
/// input, sound through the device when there is one. Runs a <see cref="World"/> frame by frame.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly RaylibInput input = new();
    private readonly RaylibAudioBackend? audio;
    private readonly float? fixedStep;
    private bool disposed;

    private DesktopHost(DesktopOptions options, World world, FontFaces fonts, SpriteArt art, RaylibRenderer renderer, RaylibAudioBackend? audio)
    {
        World = world;
        Fonts = fonts;
        Art = art;
        Renderer = renderer;
        this.audio = audio;
        fixedStep = options.FixedStep;
    }

    public World World { get; }
    public FontFaces Fonts { get; }
    public SpriteArt Art { get; }
    public RaylibRenderer Renderer { get; }
    /// <summary>Whether sound goes to a device (false: the null backend).</summary>
    public bool HasSound => audio is not null;
    public FrameTiming LastFrame { get; private set; }
    public long Frames { get; private set; }

    public static DesktopHost Open(DesktopOptions options)
    {
        if (DisplayCheck.Problem() is { } problem) throw new DisplayUnavailableException(problem);
        var log = new Log(options.LogSinks is { } sinks ? sinks.ToArray() : [new StderrLogSink()]);
        RouteNativeLog(log, options.VerboseNativeLog);

        // The fonts rasterise and the sprite atlas decodes on worker threads while the window opens.
        var pendingFonts = FontFaces.StartLoading(options.FontFolder);
        string atlasFile = Path.Combine(SpriteArt.DefaultFolder, SpriteAtlasIndex.ImageFile);
        Task<Raylib_cs.Image>? atlasImage = File.Exists(atlasFile) ? MipmappedTexture.DecodeInBackground(atlasFile) : null;
        FontFaces? fonts = null;
        SpriteArt? art = null;
        RaylibAudioBackend? audio = null;
        bool windowOpen = false;
        try
        {
            RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            RL.InitWindow(options.Width, options.Height, options.Title);
            windowOpen = RL.IsWindowReady();
            if (!windowOpen)
                throw new DisplayUnavailableException("the window could not be opened (see the messages above); is an OpenGL 3.3 driver installed (Debian: libgl1-mesa-dri)?");
            RL.SetWindowMinSize(120, 120);
            RL.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game (pause), not to closing the window
            RL.SetTargetFPS(options.FixedStep is null ? options.TargetFps : 0);

            fonts = pendingFonts.Finish();
            var decoding = atlasImage;
            atlasImage = null;   // the art's from here on
            art = new SpriteArt(SpriteArt.DefaultFolder, log.Warning, decoding);
            var renderer = new RaylibRenderer(fonts, art, log.Warning);
            IAudioBackend backend = new NullAudioBackend();
            if (options.Audio)
            {
                // The native library's own complaint goes into the one warning, not beside it.
                var heard = new List<(NativeLogLevel Level, string Text)>();
                NativeLog.Route((level, text) => heard.Add((level, text)), options.VerboseNativeLog);
                audio = RaylibAudioBackend.TryOpen(RaylibAudioBackend.DefaultFolder, log.Warning);
                RouteNativeLog(log, options.VerboseNativeLog);
                if (audio is null)
                {
                    string why = string.Join("; ", heard.Where(h => h.Level != NativeLogLevel.Information).Select(h => h.Text));
                    log.Warning($"no sound device could be opened{(why.Length > 0 ? $" ({why})" : "")}; the game plays without sound");
                }
                else
                {
                    backend = audio;
                    foreach (var (level, text) in heard) WriteNative(log, level, text);
                }
            }
            var world = new World(new WorldOptions
            {
                LogSinks = options.LogSinks,
                AudioBackend = backend,
                Resources = options.Resources,
                ScreenSize = UiSystem.ReferenceSize,
            });
            UiSystem.Of(world).Measurer = fonts;
            // From here on the native messages carry the world's frame numbers.
            RouteNativeLog(world.Log, options.VerboseNativeLog);
            return new DesktopHost(options, world, fonts, art, renderer, audio);
        }
        catch
        {
            pendingFonts.Dispose();
            if (atlasImage is not null) MipmappedTexture.Discard(atlasImage);
            audio?.Dispose();
            art?.Dispose();
            fonts?.Dispose();
            if (windowOpen) RL.CloseWindow();
            throw;
        }
    }

    private static void RouteNativeLog(Log log, bool verbose) => NativeLog.Route((level, text) => WriteNative(log, level, text), verbose);

    private static void WriteNative(Log log, NativeLogLevel level, string text) => log.Write(level switch
    {
        NativeLogLevel.Error => LogLevel.Error,
        NativeLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Information,
    }, text, null);

    /// <summary>The player closed the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>One frame: input, the world's step, drawing; with <paramref name="screenshot"/> the drawn frame is also
    /// saved as a PNG file before it is shown.</summary>
    public void RunFrame(string? screenshot = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        long t0 = Stopwatch.GetTimestamp();
        input.Poll(World);
        float dt = fixedStep ?? RL.GetFrameTime();
        World.Step(dt);
        audio?.Update();
        long t1 = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        Renderer.Draw(World.RenderList, World.ScreenSize, RL.GetScreenWidth(), RL.GetScreenHeight());
        if (screenshot is not null) Screenshot.SaveWindow(screenshot);
        long t2 = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        LastFrame = new FrameTiming(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3));
        Frames++;
    }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Runs until the window is closed or <paramref name="frames"/> frames ran; the last one can be saved.
    /// False when the window was closed before the frames ran out (then no picture was taken).</summary>
    public bool Run(int? frames = null, string? screenshot = null)
    {
        for (long n = 1; frames is null || n <= frames; n++)
        {
            if (CloseRequested) return frames is null;
            RunFrame(frames is not null && n == frames ? screenshot : null);
        }
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        World.ReleaseCurrent();
        audio?.Dispose();
        Renderer.Dispose();
        Art.Dispose();
        Fonts.Dispose();
        RL.CloseWindow();
    }
}
