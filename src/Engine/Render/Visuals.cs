using System.Numerics;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.Render;

/// <summary>A component that adds items to the render list while live.</summary>
public abstract class Visual : Component
{
    internal int registryIndex = -1;

    internal override void EngineGoLive() => World.Render.Add(this);

    internal override void EngineLeaveLive() => World.Render.Remove(this);

    internal abstract void Emit(RenderList list);

    internal static float WorldRotationZ(SceneObject o)
    {
        float z = 0f;
        for (var p = o; p is not null; p = p.Parent) z += p.LocalRotation.Z;
        return z;
    }
}

/// <summary>Draws a named sprite at its object (tint, depth, outline).</summary>
public class SpriteVisual : Visual, IColorTweenTarget
{
    [field: Stored] public string Sprite { get; set; } = string.Empty;
    [field: Stored] public Color Color { get; set; } = Color.White;
    /// <summary>Higher draws on top.</summary>
    [field: Stored] public float Depth { get; set; }
    [field: Stored] public bool Outline { get; set; }
    [field: Stored] public bool FlipX { get; set; }
    [field: Stored] public Vector2 Size { get; set; } = Vector2.One;
    [field: Stored] public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    internal override void Emit(RenderList list)
    {
        var o = Object;
        var s = o.LossyScale;
        list.Sprites.Add(new SpriteItem
        {
            Sprite = Sprite,
            Position = o.Position,
            Rotation = WorldRotationZ(o),
            Scale = new Vector2(s.X, s.Y),
            Size = Size,
            Pivot = Pivot,
            Color = Color,
            Depth = Depth,
            Outline = Outline,
            FlipX = FlipX,
            Order = CreationIndex,
        });
    }

    bool ITweenTarget.IsTweenTargetGone => IsDestroyed;

    Vector4 ITweenTarget.ReadTweenValue(TweenChannel channel) => ColorChannels.Read(Color, channel);

    void ITweenTarget.WriteTweenValue(TweenChannel channel, Vector4 value) => Color = ColorChannels.Write(Color, channel, value);
}

/// <summary>Draws a run of text at its object.</summary>
public class TextVisual : Visual, IColorTweenTarget
{
    [field: Stored] public string Text { get; set; } = string.Empty;
    [field: Stored] public Color Color { get; set; } = Color.White;
    [field: Stored] public float Size { get; set; } = 0.5f;
    [field: Stored] public bool Bold { get; set; }
    [field: Stored] public TextAlign Align { get; set; } = TextAlign.Center;
    [field: Stored] public float Depth { get; set; }

    internal override void Emit(RenderList list)
    {
        var o = Object;
        var s = o.LossyScale;
        list.Texts.Add(new TextItem
        {
            Text = Text,
            Position = o.Position,
            Rotation = WorldRotationZ(o),
            Scale = new Vector2(s.X, s.Y),
            Size = Size,
            Color = Color,
            Bold = Bold,
            Align = Align,
            Depth = Depth,
            Order = CreationIndex,
        });
    }

    bool ITweenTarget.IsTweenTargetGone => IsDestroyed;

    Vector4 ITweenTarget.ReadTweenValue(TweenChannel channel) => ColorChannels.Read(Color, channel);

    void ITweenTarget.WriteTweenValue(TweenChannel channel, Vector4 value) => Color = ColorChannels.Write(Color, channel, value);
}

/// <summary>Reads and writes the colour channels of a tween.</summary>
public static class ColorChannels
{
    public static Vector4 Read(Color color, TweenChannel channel) => channel switch
    {
        TweenChannel.Alpha => new Vector4(color.A, 0f, 0f, 0f),
        TweenChannel.Color => color.ToVector4(),
        _ => throw new NotSupportedException($"no tween channel {channel} on a colour"),
    };

    public static Color Write(Color color, TweenChannel channel, Vector4 value) => channel switch
    {
        TweenChannel.Alpha => color with { A = value.X },
        TweenChannel.Color => Color.FromVector4(value),
        _ => throw new NotSupportedException($"no tween channel {channel} on a colour"),
    };
}

/// <summary>An orthographic camera looking down -z at its object's x/y. The live camera marked main frames the render list.</summary>
public class SceneCamera : Component
{
    /// <summary>Half of the visible height in world units.</summary>
    [field: Stored] public float HalfHeight { get; set; } = 5f;
    [field: Stored] public Color Background { get; set; } = Color.Black;
    [field: Stored] public bool IsMain { get; set; } = true;

    internal override void EngineGoLive() => World.Render.AddCamera(this);

    internal override void EngineLeaveLive() => World.Render.RemoveCamera(this);

    /// <summary>World point to screen pixels (origin top-left, y down) for the world's screen size.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var screen = World.ScreenSize;
        float unitsToPixels = screen.Y / (2f * HalfHeight);
        var rel = world - Object.Position;
        float angle = -Visual.WorldRotationZ(Object) * MathF.PI / 180f;
        float x = rel.X * MathF.Cos(angle) - rel.Y * MathF.Sin(angle);
        float y = rel.X * MathF.Sin(angle) + rel.Y * MathF.Cos(angle);
        return new Vector2(screen.X / 2f + x * unitsToPixels, screen.Y / 2f - y * unitsToPixels);
    }

    /// <summary>Screen pixels to a world point at the camera's z.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint)
    {
        var screen = World.ScreenSize;
        float pixelsToUnits = 2f * HalfHeight / screen.Y;
        float x = (screenPoint.X - screen.X / 2f) * pixelsToUnits;
        float y = (screen.Y / 2f - screenPoint.Y) * pixelsToUnits;
        float angle = Visual.WorldRotationZ(Object) * MathF.PI / 180f;
        var p = Object.Position;
        return new Vector3(p.X + x * MathF.Cos(angle) - y * MathF.Sin(angle), p.Y + x * MathF.Sin(angle) + y * MathF.Cos(angle), p.Z);
    }
}

/// <summary>Fills the render list from the live visuals.</summary>
internal sealed class RenderSystem
{
    private readonly World world;
    private readonly List<Visual> visuals = new();
    private readonly List<SceneCamera> cameras = new();

    public RenderSystem(World world) => this.world = world;

    public RenderList List { get; } = new();

    public void Add(Visual v)
    {
        if (v.registryIndex >= 0) return;
        v.registryIndex = visuals.Count;
        visuals.Add(v);
    }

    public void Remove(Visual v)
    {
        int i = v.registryIndex;
        if (i < 0) return;
        int last = visuals.Count - 1;
        visuals[i] = visuals[last];
        visuals[i].registryIndex = i;
        visuals.RemoveAt(last);
        v.registryIndex = -1;
    }

    public void AddCamera(SceneCamera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    public void RemoveCamera(SceneCamera c) => cameras.Remove(c);

    /// <summary>The first live camera marked main, in creation order; null when there is none.</summary>
    public SceneCamera? MainCamera
    {
        get
        {
            SceneCamera? best = null;
            foreach (var c in cameras)
                if (c.IsMain && (best is null || c.CreationIndex < best.CreationIndex)) best = c;
            return best;
        }
    }

    public void Fill(IReadOnlyList<IWorldSystem> systems)
    {
        var list = List;
        list.Clear();
        list.Frame = world.Time.Frame;
        if (MainCamera is { } cam)
        {
            list.Camera = new CameraView
            {
                Position = cam.Object.Position,
                Rotation = Visual.WorldRotationZ(cam.Object),
                HalfHeight = cam.HalfHeight,
                Background = cam.Background,
                Present = true,
            };
        }
        for (int i = 0; i < visuals.Count; i++)
        {
            try { visuals[i].Emit(list); }
            catch (Exception e) { world.ReportCallbackError(visuals[i], "rendering", e); }
        }
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].OnRender(world, list); }
            catch (Exception e) { world.Log.Error($"{systems[i].GetType().Name} failed in OnRender: {e.Message}", e); }
        }
        list.Sort();
    }
}
