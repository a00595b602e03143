using System.Numerics;
using Game;
using Lanehold.Engine.Raylib;
using Lanehold.Engine.Render;

namespace Lanehold.Desktop.Tests;

/// <summary>
/// A still field with every enemy, tower, field element, bullet and effect sprite of the content, drawn from the
/// atlas by the desktop backend. The picture is kept beside the tests (screenshots/sprite-field.png) to be looked at.
/// </summary>
[Collection(DesktopCollection.Name)]
public class SpriteFieldTests
{
    private const int Columns = 9;
    private const float CameraY = 1f, HalfHeight = 8f;

    private static readonly Dictionary<string, AtlasRect> Atlas = SpriteAtlasIndex.Read(SpriteArt.DefaultFolder);

    /// <summary>The rows of the test field, from the top: each kind starts a new row.</summary>
    private static readonly IReadOnlyList<string>[] Kinds =
    [
        SpriteCatalogue.Enemies, SpriteCatalogue.FieldElements, SpriteCatalogue.Bullets,
        [.. SpriteCatalogue.ContentEffects, .. SpriteCatalogue.AbilityEffects],
    ];

    private static SpriteVisual Put(World world, string sprite, Vector2 at, Vector2 box, float depth)
    {
        var o = world.CreateObject(sprite);
        o.Position = new Vector3(at, 0f);
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Depth = depth;
        // Fit the picture's own proportions into the box.
        var r = Atlas.TryGetValue(sprite, out var rect) ? rect : new AtlasRect(0, 0, 1, 1);
        float scale = MathF.Min(box.X / r.Width, box.Y / r.Height);
        v.Size = new Vector2(r.Width, r.Height) * scale;
        return v;
    }

    /// <summary>The field behind the sprites: the meadow, lanes, shooting border, castle, towers and hero.</summary>
    private static void Field(World world)
    {
        var cam = world.CreateObject("Camera").AddComponent<SceneCamera>();
        cam.Object.Position = new Vector3(0, CameraY, -10);
        cam.HalfHeight = HalfHeight;
        Put(world, "BackMeadow", new Vector2(0, CameraY), new Vector2(9.2f, 16.4f), -100).Size = new Vector2(9.2f, 16.4f);
        for (int lane = 0; lane < 5; lane++)
        {
            float x = -2.6f + 1.3f * lane;
            Put(world, SpriteCatalogue.Lane, new Vector2(x, 2.5f), new Vector2(1f, 13f), -90).Size = new Vector2(1f, 13f);
            Put(world, SpriteCatalogue.Towers[lane], new Vector2(x, -4.2f), new Vector2(1.1f, 1.3f), -40);
        }
        Put(world, SpriteCatalogue.ShootingBorder, new Vector2(0, 7f), new Vector2(9f, 0.3f), -80).Size = new Vector2(9f, 0.3f);
        Put(world, "CastleStone", new Vector2(0, -6.2f), new Vector2(9f, 3.4f), -50);
        Put(world, SpriteCatalogue.Hero, new Vector2(0.65f, -3.1f), new Vector2(1.2f, 1.2f), -30);
    }

    /// <summary>Every sprite of <see cref="Kinds"/> in a grid cell of one unit; returns where each went.</summary>
    private static List<(string Name, Vector2 At)> Grid(World world)
    {
        var placed = new List<(string, Vector2)>();
        float y = 8.4f;
        foreach (var kind in Kinds)
        {
            for (int i = 0; i < kind.Count; i++)
            {
                if (i > 0 && i % Columns == 0) y -= 1f;
                var at = new Vector2(-4f + i % Columns, y);
                Put(world, kind[i], at, new Vector2(0.92f, 0.92f), 0);
                placed.Add((kind[i], at));
            }
            y -= 1f;
        }
        return placed;
    }

    private static (int X, int Y) Window(Picture picture, Vector2 world)
    {
        // The camera shows 2 * HalfHeight units over the canvas height.
        float ppu = 1920f / (2f * HalfHeight);
        return Pixels.At(picture, new Vector2(540f + world.X * ppu, 960f + (world.Y - CameraY) * ppu));
    }

    /// <summary>Share of a rectangle's pixels that differ clearly between two pictures.</summary>
    private static float ChangedShare(Picture a, Picture b, int x0, int y0, int x1, int y1)
    {
        int changed = 0, all = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var (p, q) = (a[x, y], b[x, y]);
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
            all++;
        }
        return all == 0 ? 0 : changed / (float)all;
    }

    private static bool IsBoxMagenta((byte R, byte G, byte B, byte A) p) => Pixels.Near(p, new Color(0.85f, 0.2f, 0.75f), 10);

    [SkippableFact]
    public void Every_content_sprite_draws_from_the_atlas_in_its_own_cell()
    {
        Display.Require();
        var log = new MemoryLogSink();
        using var host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [log] });
        Assert.True(host.Art.AtlasCount >= SpriteCatalogue.All.Count, $"the atlas holds {host.Art.AtlasCount} sprites");
        Field(host.World);
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        host.RunFrame(Path.Combine(folder, "sprite-field-empty.png"));
        var placed = Grid(host.World);
        string file = Path.Combine(folder, "sprite-field.png");
        host.RunFrame(file);
        var empty = Screenshot.Read(Path.Combine(folder, "sprite-field-empty.png"));
        var field = Screenshot.Read(file);

        Assert.DoesNotContain(log.Warnings, w => w.Message.Contains("no art for sprite"));
        // Each sprite changes its cell: it is drawn, and drawn where it was put.
        var blank = new List<string>();
        foreach (var (name, at) in placed)
        {
            var (x0, y0) = Window(field, at + new Vector2(-0.4f, 0.4f));
            var (x1, y1) = Window(field, at + new Vector2(0.4f, -0.4f));
            if (ChangedShare(empty, field, x0, y0, x1, y1) < 0.04f) blank.Add(name);
        }
        Assert.Empty(blank);
        // No cell shows the labelled box of a missing sprite.
        int magenta = 0;
        for (int y = 0; y < field.Height; y++)
        for (int x = 0; x < field.Width; x++)
            if (IsBoxMagenta(field[x, y])) magenta++;
        Assert.True(magenta < 20, $"{magenta} pixels of the missing-sprite box");
        // The picture comes from its own rectangle of the atlas: flat-coloured middles keep their colour.
        var atlas = Screenshot.Read(Path.Combine(SpriteArt.DefaultFolder, SpriteAtlasIndex.ImageFile));
        foreach (var (name, inSprite) in new[] { ("FireLake", new Vector2(0.5f, 0.45f)), ("Barricade", new Vector2(0.5f, 0.62f)) })
        {
            var r = Atlas[name];
            var source = atlas[r.X + (int)(inSprite.X * r.Width), r.Y + (int)((1 - inSprite.Y) * r.Height)];
            var (_, at) = placed.Single(p => p.Name == name);
            var size = new Vector2(r.Width, r.Height) * MathF.Min(0.92f / r.Width, 0.92f / r.Height);
            var (x, y) = Window(field, at + (inSprite - new Vector2(0.5f)) * size);
            Assert.True(Pixels.Near(field[x, y], new Color(source.R / 255f, source.G / 255f, source.B / 255f), 40),
                $"{name}: {field[x, y]} on the screen, {source} in the atlas");
        }
    }

    [SkippableFact]
    public void A_sprite_missing_from_the_atlas_draws_its_labelled_box_and_warns_once()
    {
        Display.Require();
        var log = new MemoryLogSink();
        using var host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [log] });
        Field(host.World);
        Put(host.World, "NoSuchSprite", new Vector2(-2f, 3f), new Vector2(2f, 2f), 0).Size = new Vector2(2f, 2f);
        Put(host.World, "NoSuchSprite", new Vector2(2f, 3f), new Vector2(2f, 2f), 0).Size = new Vector2(2f, 2f);
        using var temp = new TempFolder();
        host.Run(3, temp.File("missing.png"));
        var picture = Screenshot.Read(temp.File("missing.png"));

        foreach (float x in new[] { -2f, 2f })
        {
            // The magenta rim just inside the box's left edge.
            var (px, py) = Window(picture, new Vector2(x - 0.98f, 3f));
            Assert.True(IsBoxMagenta(picture[px, py]), $"box rim pixel {picture[px, py]} at ({px}, {py})");
        }
        Assert.Single(log.Warnings, w => w.Message.Contains("no art for sprite 'NoSuchSprite'"));
    }
}
