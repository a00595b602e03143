// Drawing load of a busy battle screen: 2,000 world sprites and 200 interface labels, in a real window.
// A plain program rather than a harness: what is measured is the frame loop itself, window and all.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lanehold.Engine.Raylib;
using Lanehold.Engine.Render;
using Lanehold.Engine.UI;
using RL = Raylib_cs.Raylib;

// The report below formats its numbers with the current culture; this keeps the decimal point a
// dot on any machine.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
int width = 540, height = 960, frames = 600;
foreach (var a in args)
{
    if (a.StartsWith("--windowed=", StringComparison.Ordinal))
    {
        // "--windowed=540x960" splits into 540 and 960; a part that is not a number throws instead
        // of printing the usage line.
        var p = a["--windowed=".Length..].Split('x');
        width = int.Parse(p[0], CultureInfo.InvariantCulture);
        height = int.Parse(p[1], CultureInfo.InvariantCulture);
    }
    else if (a.StartsWith("--frames=", StringComparison.Ordinal)) frames = int.Parse(a["--frames=".Length..], CultureInfo.InvariantCulture);
    else { Console.Error.WriteLine("usage: Ui.Bench [--windowed=WxH] [--frames=N]"); return 2; }
}

DesktopHost host;
try
{
    // With a fixed step the scene moves equally far each frame however fast the machine is, and
    // the host sets no target frame rate. The empty sink list keeps log lines out of the report.
    host = DesktopHost.Open(new DesktopOptions { Width = width, Height = height, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
}
catch (DisplayUnavailableException e)
{
    Console.Error.WriteLine($"Ui.Bench: {e.Message}");
    return 1;
}

// The report reads the world and the renderer, so it has to be printed before the host is
// disposed.
using (host)
{
    var world = host.World;
    Build(world);
    for (int i = 0; i < 60; i++) host.RunFrame();   // warm up: JIT, glyph look-ups, driver

    // Pass 1: the frame loop as the game runs it, uncapped.
    var timings = new List<FrameTiming>(frames);
    long start = Stopwatch.GetTimestamp();
    for (int i = 0; i < frames; i++)
    {
        host.RunFrame();
        // The host overwrites LastFrame on each frame, so the value is collected before the next
        // one runs.
        timings.Add(host.LastFrame);
    }
    double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

    // Pass 2: the same lists walked and turned into quads without handing them to raylib (our half of drawing).
    var dry = new List<double>(frames / 2);
    host.Renderer.DryRun = true;
    // The world is not stepped here, so each pass walks the list left by the last timed frame.
    for (int i = 0; i < frames / 2; i++)
    {
        long t = Stopwatch.GetTimestamp();
        host.Renderer.Draw(world.RenderList, world.ScreenSize, RL.GetScreenWidth(), RL.GetScreenHeight());
        dry.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }
    host.Renderer.DryRun = false;

    // Each part has its own median, so the total below is a sum of three medians, not the median
    // of whole frames.
    double step = Median(timings.Select(t => t.Step)), draw = Median(timings.Select(t => t.Draw)), present = Median(timings.Select(t => t.Present));
    double ours = Median(dry);
    double total = step + draw + present;
    // What is left of the draw time after our half: 3.0 ms with 1.2 ms ours leaves 1.8 ms. The two
    // come from separate passes, so noise could push the difference below zero, hence the floor.
    double rlDraw = Math.Max(0, draw - ours);
    // One more real frame after the dry pass, so the counts printed next describe a frame that was
    // drawn; it is not in the timings.
    host.RunFrame();
    Console.WriteLine($"window {width}x{height}, {world.RenderList.Sprites.Count} sprites ({SpriteSource(host)}), {CountLabels(world)} labels");
    Console.WriteLine($"per frame: {host.Renderer.QuadCount} quads in {host.Renderer.DrawCalls} draw calls ({host.Renderer.WorldDrawCalls} for the world, the rest for the labels)");
    Console.WriteLine($"frames per second: {frames / seconds:0.0} over {frames} frames ({seconds:0.00} s)");
    Console.WriteLine($"median frame: {total:0.00} ms = step {step:0.00} + draw {draw:0.00} + present {present:0.00}");
    Console.WriteLine($"  our code:  step {step:0.00} + list walk and quad building {ours:0.00} = {step + ours:0.00} ms ({100 * (step + ours) / total:0}%)");
    Console.WriteLine($"  raylib:    vertex submission {rlDraw:0.00} + flush, rasterise, swap {present:0.00} = {rlDraw + present:0.00} ms ({100 * (rlDraw + present) / total:0}%)");
}
return 0;

static double Median(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    // An even count takes the upper of the two middle values (600 values: index 300). Empty input
    // gives 0, which happens to the dry pass with --frames=1.
    return v.Length == 0 ? 0 : v[v.Length / 2];
}

static int CountLabels(World world)
{
    var list = new List<Label>();
    // The same list goes to each root, so the total relies on the call appending to it.
    foreach (var r in world.Roots) r.GetComponentsInChildren(list);
    return list.Count;
}

static string SpriteSource(DesktopHost host) =>
    host.Art.AtlasCount > 0 ? $"{host.Art.AtlasCount} atlas pictures" : "procedural shapes, no atlas";

// The atlas's pictures when it is there, else the procedural shapes.
static string[] SpriteNames()
{
    // Sorting by ordinal gives each sprite the same picture on every run with the same atlas. A
    // missing folder or file is an IOException and leads to the shapes.
    try { return SpriteAtlasIndex.Read(SpriteArt.DefaultFolder).Keys.Order(StringComparer.Ordinal).ToArray(); }
    catch (IOException) { return ["shape/circle", "shape/rounded", "shape/rect"]; }
}

static void Build(World world)
{
    // The fixed seed makes runs comparable; adding or reordering draws in the loop below changes
    // the whole scene.
    var random = new Random(7);
    var camera = world.CreateObject("Camera").AddComponent<SceneCamera>();
    // Matches the sprites' starting heights, which run from -10 to 10.
    camera.HalfHeight = 10f;
    camera.Background = new Color(0.08f, 0.1f, 0.14f);
    camera.Object.LocalPosition = new Vector3(0, 0, -10);
    string[] shapes = SpriteNames();
    var drift = world.CreateObject("Drift").AddComponent<Drift>();
    for (int i = 0; i < 2000; i++)
    {
        var o = world.CreateObject($"S{i}");
        // wave lines 3 apart back to z 15, fliers lifted to -30
        o.LocalPosition = new Vector3(random.NextSingle() * 11f - 5.5f, random.NextSingle() * 20f - 10f, i % 16 == 0 ? -30f : 3f * (i % 6));
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = shapes[i % shapes.Length];
        float s = 0.2f + random.NextSingle() * 0.5f;
        v.Size = new Vector2(s, s);
        v.Color = new Color(0.4f + random.NextSingle() * 0.6f, 0.4f + random.NextSingle() * 0.6f, 0.4f + random.NextSingle() * 0.6f, 0.9f);
        v.Depth = random.NextSingle();
        // Outlines go to 200 of the 2,000 sprites and additive blending to 40, which are all
        // outlined as well because 50 is a multiple of 10.
        v.Outline = i % 10 == 0;
        if (i % 50 == 0) v.Blend = SpriteBlend.Additive;
        drift.Objects.Add(o);
    }
    var canvas = UiBuild.Canvas(world, "Hud");
    var counters = new List<Label>();
    for (int i = 0; i < 200; i++)
    {
        // Five columns by 40 rows. Label 7 is column 2, row 1, so it sits at x 0, y 854; the last
        // row is at y -894.
        int col = i % 5, row = i / 5;
        var label = UiBuild.Label(canvas.Object, $"L{i}", i % 2 == 0 ? $"Wave {i} · <b>Волна</b> {i}" : $"<color=#FFD24A>Gold</color> {i * 7} · Золото",
            new Vector2(-432 + col * 216, 900 - row * 46), new Vector2(210, 44), 26);
        // Picks 20 labels for Drift to rewrite each frame; the other 180 keep their text.
        if (i % 10 == 0) counters.Add(label);
    }
    drift.Counters = counters;
}

/// <summary>Moves every sprite a little each frame and rewrites a tenth of the labels, as a battle would.</summary>
sealed class Drift : Component
{
    public List<SceneObject> Objects = new();
    public List<Label> Counters = new();
    private int tick;

    protected override void OnFrame()
    {
        // The counter goes into the label texts, so each rewritten label differs from its previous
        // frame and cannot be skipped as unchanged.
        tick++;
        float t = (float)Time.Elapsed;
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            var p = o.LocalPosition;
            p.Y -= 0.5f * Time.Delta;
            // A sprite leaving the bottom returns at the top: -10.51 becomes 10.49. The number of
            // sprites in the band therefore stays the same for the whole run.
            if (p.Y < -10.5f) p.Y += 21f;
            o.LocalPosition = p;
            // Turns every eighth sprite, 250 of the 2,000, with its index as an offset so that
            // they do not all share one angle.
            if ((i & 7) == 0) o.LocalRotation = new Vector3(0, 0, t * 40f + i);
        }
        for (int i = 0; i < Counters.Count; i++) Counters[i].Text = $"Score {tick + i} · Очки";
    }
}
