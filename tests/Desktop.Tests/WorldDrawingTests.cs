/*
 * Draws one staged scene in a real window and checks single pixels and pixel counts of the saved
 * picture. Build and BuildPictures place sprites at fixed spots, and the test samples those same
 * spots, so moving or resizing a sprite means moving its sample too. Samples are given in world
 * units and pass through the main camera and the letterbox to reach picture pixels. Two animation
 * triggers are fired at different frames before the picture is taken, so the number of frames run
 * between them is part of the setup.
 */
using System.Numerics;
using Lanehold.Engine.Animation;
using Lanehold.Engine.Effects;
using Lanehold.Engine.Raylib;
using Lanehold.Engine.Render;

namespace Lanehold.Desktop.Tests;

/// <summary>The world as the window draws it: z order and the far cut-off, outlines, additive light, bursts and poses.</summary>
[Collection(DesktopCollection.Name)]
public class WorldDrawingTests
{
    /// <summary>
    /// Both the camera's background and the expected colour wherever nothing should be drawn.
    /// </summary>
    private static readonly Color Ground = new(0.08f, 0.1f, 0.14f);

    /// <summary>
    /// Adds a square sprite and returns its visual so the caller can set outline, blend, flip or
    /// pose. A smaller z is nearer the viewer; depth matters between sprites of equal z.
    /// </summary>
    private static SpriteVisual Put(World w, string name, string sprite, float x, float y, float z, float size, Color color, float depth = 0f)
    {
        var o = w.CreateObject(name);
        o.LocalPosition = new Vector3(x, y, z);
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Size = new Vector2(size, size);
        v.Color = color;
        v.Depth = depth;
        return v;
    }

    /// <summary>A still field of the drawing features; world units, the camera showing x -5.6..5.6 and y -10..10.</summary>
    private static void Build(World w)
    {
        var cam = w.CreateObject("camera");
        cam.LocalPosition = new Vector3(0, 0, -10);
        var c = cam.AddComponent<SceneCamera>();
        c.HalfHeight = 10f;
        c.Background = Ground;

        // Depth by z: a wave line far back, one nearer, a walker on the front line, a flier lifted by -30; the dead at 500.
        Put(w, "far", "shape/circle", -2f, 6f, 15f, 3f, Color.Gray);
        // The row at y = 6 overlaps on purpose: the line spans x -2.25..0.25, the walker -1..1 and
        // the flier 0.25..1.75, so each sample lands where two of them compete.
        Put(w, "line", "shape/rect", -1f, 6f, 3f, 2.5f, new Color(0.85f, 0.2f, 0.2f));
        Put(w, "walker", "shape/circle", 0f, 6f, 0f, 2f, new Color(0.2f, 0.4f, 0.95f));
        Put(w, "flier", "shape/circle", 1f, 6f, -27f, 1.5f, new Color(0.2f, 0.85f, 0.3f));
        // Its x lies well inside the view, so only its z can keep it from being drawn.
        Put(w, "dead", "shape/rect", 3.8f, 6f, 500f, 1.5f, new Color(1f, 0f, 1f));
        // Same z: depth decides over creation order.
        Put(w, "high", "shape/rect", -3.6f, 2f, 0f, 1.4f, new Color(1f, 0.85f, 0.1f), depth: 1f);
        // Created after "high" and overlapping it for x -3.7..-2.9, so creation order alone would
        // put this one on top.
        Put(w, "low", "shape/rect", -3f, 2f, 0f, 1.4f, new Color(0.1f, 0.85f, 0.85f));

        var target = Put(w, "target", "shape/circle", 0.5f, 2f, 0f, 2f, Color.White);
        target.Outline = true;
        target.OutlineColor = new Color(0.95f, 0.1f, 0.1f);
        target.OutlineWidth = 0.25f;
        var label = w.CreateObject("label");
        label.LocalPosition = new Vector3(3.6f, 2f, -5f);
        var text = label.AddComponent<TextVisual>();
        text.Text = "-25";
        text.Size = 1.2f;
        text.Bold = true;
        text.Color = new Color(1f, 0.85f, 0.2f);
        text.OutlineWidth = 0.08f;
        text.OutlineColor = Color.Black;

        // Circles of radius 1 centred 0.8 apart; their overlap is centred on x = -0.6, where the
        // test samples the sum.
        foreach (var (name, x, color) in new[] { ("red light", -1f, new Color(0.9f, 0f, 0f)), ("green light", -0.2f, new Color(0f, 0.9f, 0f)) })
            Put(w, name, "shape/circle", x, -2f, 0f, 2f, color).Blend = SpriteBlend.Additive;

        var blast = w.CreateObject("blast");
        blast.LocalPosition = new Vector3(-2.8f, -6.5f, -5f);
        var burst = blast.AddComponent<BurstEmitter>();
        var settings = BurstSettings.Explosion;
        settings.Sprite = "shape/circle";
        burst.Settings = settings;

        foreach (var (name, x) in new[] { ("caster", 1f), ("hit", 3.8f) })
        {
            // Both bodies are built alike with the same states and triggers; the test fires a
            // different trigger on each.
            var body = Put(w, name, "shape/circle", x, -6.5f, 0f, 1.6f, Body);
            body.Object.AddComponent<AnimationController>()
                .AddState(new AnimationState("Idle", 1f)).AddState(new AnimationState("Cast", 1f)).AddState(new AnimationState("Damage", 0.3f, Loop: false))
                .AddTrigger("Cast", "Cast").AddTrigger("Damage", "Damage");
            body.Object.AddComponent<PoseAnimator>();
        }
    }

    /// <summary>
    /// Also the brightness baseline for the hit flash, through Luma.
    /// </summary>
    private static readonly Color Body = new(0.25f, 0.3f, 0.6f);
    private static readonly Color Cyan = new(0.1f, 1f, 1f);

    /// <summary>Atlas pictures along the top: plain, outlined, upside down; the hero plain and flashing.</summary>
    private static void BuildPictures(World w)
    {
        Put(w, "grunt", "Grunt", -4.2f, 9f, 0f, 1.4f, Color.White);
        var outlined = Put(w, "outlined", "Grunt", -2.1f, 9f, 0f, 1.4f, Color.White);
        outlined.Outline = true;
        outlined.OutlineColor = Cyan;
        outlined.OutlineWidth = 0.1f;
        Put(w, "upside down", "Grunt", 0f, 9f, 0f, 1.4f, Color.White).FlipY = true;
        Put(w, "hero", "Hero", 2.1f, 9f, 0f, 1.4f, Color.White);
        var flashing = Put(w, "flashing", "Hero", 4.2f, 9f, 0f, 1.4f, Color.White);
        // Only the flash differs from the plain hero, which serves as the reference for
        // brightness.
        flashing.Pose = SpritePose.Rest with { Flash = new Color(1f, 1f, 1f, 0.8f) };
    }

    /// <summary>
    /// Turns a world point into a picture pixel. WorldToScreen counts y downwards while Pixels.At
    /// expects it upwards, hence the 1920 - y.
    /// </summary>
    private static (int X, int Y) World(Picture p, DesktopHost host, float x, float y)
    {
        var s = host.World.MainCamera!.WorldToScreen(new Vector3(x, y, 0));
        return Pixels.At(p, new Vector2(s.X, 1920f - s.Y));
    }

    [SkippableFact]
    public void The_window_draws_depth_outlines_light_bursts_and_poses()
    {
        Display.Require();
        using var temp = new TempFolder();
        using var host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
        Build(host.World);
        BuildPictures(host.World);
        host.Run(2);
        host.World.FindObject("caster")!.GetComponent<AnimationController>()!.Trigger("Cast");
        // The cast gets twelve steps before the final frame and the hit only two, so one picture
        // catches the glow developed and the flash still fresh.
        host.Run(10);
        host.World.FindObject("hit")!.GetComponent<AnimationController>()!.Trigger("Damage");
        host.Run(2);
        string file = temp.File("world.png");
        host.RunFrame(file);
        if (Environment.GetEnvironmentVariable("LANEHOLD_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(file, Path.Combine(keep, "world.png"), true);
        var p = Screenshot.Read(file);
        (byte R, byte G, byte B, byte A) At(float x, float y) { var (px, py) = World(p, host, x, y); return p[px, py]; }

        Assert.True(Pixels.Near(At(0.6f, 6f), new Color(0.2f, 0.85f, 0.3f)), $"the flier is on top: {At(0.6f, 6f)}");
        Assert.True(Pixels.Near(At(-0.5f, 6f), new Color(0.2f, 0.4f, 0.95f)), $"the walker is over the line: {At(-0.5f, 6f)}");
        Assert.True(Pixels.Near(At(-1.9f, 6f), new Color(0.85f, 0.2f, 0.2f)), $"the line is over the far one: {At(-1.9f, 6f)}");
        Assert.True(Pixels.Near(At(3.8f, 6f), Ground), $"the dead are not drawn: {At(3.8f, 6f)}");
        Assert.True(Pixels.Near(At(-3.2f, 2f), new Color(1f, 0.85f, 0.1f)), $"the higher depth is on top: {At(-3.2f, 2f)}");

        // The circle's radius is 1 and the outline 0.25 wide, so 1.12 from the centre falls in the
        // middle of the rim.
        Assert.True(Pixels.Near(At(0.5f + 1.12f, 2f), new Color(0.95f, 0.1f, 0.1f), 30), $"the outline's rim: {At(1.62f, 2f)}");
        Assert.True(Pixels.Near(At(0.5f, 2f), Color.White), $"the outlined sprite itself: {At(0.5f, 2f)}");

        var overlap = At(-0.6f, -2f);
        // Each light gives about 230 in its own channel, so red and green both pass 200 only if
        // they add; blue stays near the ground's 36.
        Assert.True(overlap.R > 200 && overlap.G > 200 && overlap.B < 80, $"light adds up to yellow: {overlap}");

        int lit = 0;
        for (float x = -4.5f; x <= -1f; x += 0.25f)
        for (float y = -8f; y <= -5f; y += 0.25f)
            if (Pixels.Luma(At(x, y)) > 120) lit++;
        // The grid has 15 x 13 = 195 samples. The bare ground has a luma of about 25, far below
        // 120, so a lit sample must come from the burst.
        Assert.True(lit > 10, $"the blast throws out bright sprites ({lit} lit samples)");

        Assert.True(Pixels.Luma(At(3.8f, -6.5f)) > Luma(Body) + 60, $"the hit flashes: {At(3.8f, -6.5f)}");
        // The caster's radius is 0.8, so a point 1.05 from its centre is outside the body and
        // shows ground unless the glow reaches it.
        var halo = At(1f + 1.05f, -6.5f);
        Assert.True(Pixels.Luma(halo) > Luma(Ground) + 12, $"the cast glows around the caster: {halo}");

        // Pictures: the rim follows the picture's own outline in the rim's colour; a flash whitens its silhouette.
        int RimPixels(float cx) => Count(cx, 9f, px => px.R < 70 && px.G > 200 && px.B > 200);
        // Subtracting the plain picture's count removes any cyan-like pixels the sprite itself
        // holds.
        Assert.True(RimPixels(-2.1f) > RimPixels(-4.2f) + 40, $"an outlined picture has a rim ({RimPixels(-2.1f)} against {RimPixels(-4.2f)})");
        float Bright(float cx) => Count(cx, 9f, px => Pixels.Luma(px) > 200);
        Assert.True(Bright(4.2f) > Bright(2.1f) + 40, $"a flashing picture is brighter ({Bright(4.2f)} against {Bright(2.1f)})");

        // Counts matching pixels in a 1.8 unit square, about 86 pixels a side at 48 pixels per
        // unit. The pictures stand 2.1 apart, so neighbouring squares do not overlap.
        int Count(float cx, float cy, Func<(byte R, byte G, byte B, byte A), bool> match)
        {
            var (x0, y0) = World(p, host, cx - 0.9f, cy + 0.9f);
            var (x1, y1) = World(p, host, cx + 0.9f, cy - 0.9f);
            int n = 0;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(p[x, y])) n++;
            return n;
        }
    }

    /// <summary>
    /// Scales 0..1 channels to bytes, so a Color can be compared with the luma of picture pixels.
    /// </summary>
    private static float Luma(Color c) => Pixels.Luma(((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255));
}
