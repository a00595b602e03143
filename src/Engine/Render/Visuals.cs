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

/// <summary>
/// How an animation moves a sprite's picture away from its object's placement this frame; written by a
/// <see cref="Animation.PoseAnimator"/> (or by hand), never stored. <see cref="Rest"/> changes nothing.
/// </summary>
public struct SpritePose
{
    /// <summary>Shift in the object's own axes, in world units before its scale.</summary>
    public Vector2 Offset;
    /// <summary>Degrees about z added to the object's rotation.</summary>
    public float Rotation;
    /// <summary>Multiplies the size.</summary>
    public Vector2 Scale;
    /// <summary>Multiplies the colour's alpha.</summary>
    public float Alpha;
    /// <summary>See <see cref="SpriteItem.Flash"/>.</summary>
    public Color Flash;
    /// <summary>See <see cref="SpriteItem.Glow"/>.</summary>
    public Color Glow;

    public static SpritePose Rest => new() { Scale = Vector2.One, Alpha = 1f };
}

/// <summary>Draws a named sprite at its object: tint, depth, outline, blending, flips, a frame of a sheet, a pose.</summary>
public class SpriteVisual : Visual, IColorTweenTarget
{
    public static readonly Color DefaultOutlineColor = new(0.05f, 0.05f, 0.08f);

    [field: Stored] public string Sprite { get; set; } = string.Empty;
    [field: Stored] public Color Color { get; set; } = Color.White;
    /// <summary>Among sprites at the same world z, higher draws on top.</summary>
    [field: Stored] public float Depth { get; set; }
    [field: Stored] public bool Outline { get; set; }
    [field: Stored] public Color OutlineColor { get; set; } = DefaultOutlineColor;
    /// <summary>Rim width in world units.</summary>
    [field: Stored] public float OutlineWidth { get; set; } = 0.05f;
    [field: Stored] public SpriteBlend Blend { get; set; }
    [field: Stored] public bool FlipX { get; set; }
    [field: Stored] public bool FlipY { get; set; }
    /// <summary>See <see cref="SpriteItem.Frame"/>.</summary>
    [field: Stored] public Vector4 Frame { get; set; }
    [field: Stored] public Vector2 Size { get; set; } = Vector2.One;
    [field: Stored] public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>This frame's pose; a copy starts at rest.</summary>
    [NotStored] public SpritePose Pose = SpritePose.Rest;

    /// <summary>Shows frame <paramref name="index"/> of a sheet of <paramref name="columns"/> by <paramref name="rows"/>
    /// equal frames, counted row by row from the top-left.</summary>
    public void SetFrame(int index, int columns, int rows)
    {
        if (columns < 1 || rows < 1) throw new ArgumentOutOfRangeException(nameof(columns), "a sheet has at least one column and one row");
        if (index < 0 || index >= columns * rows) throw new ArgumentOutOfRangeException(nameof(index), index, $"a sheet of {columns} x {rows} has no frame {index}");
        float w = 1f / columns, h = 1f / rows;
        Frame = new Vector4(index % columns * w, index / columns * h, w, h);
    }

    internal override void Emit(RenderList list) => EmitSprite(list, null, 0f);

    private protected void EmitSprite(RenderList list, string? clip, float clipPhase)
    {
        var o = Object;
        var s = o.LossyScale;
        var position = o.Position;
        float rotation = WorldRotationZ(o);
        ref readonly var pose = ref Pose;
        if (pose.Offset != Vector2.Zero)
        {
            float rad = rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            float x = pose.Offset.X * s.X, y = pose.Offset.Y * s.Y;
            position.X += x * cos - y * sin;
            position.Y += x * sin + y * cos;
        }
        var color = Color;
        list.Sprites.Add(new SpriteItem
        {
            Sprite = Sprite,
            Position = position,
            Rotation = rotation + pose.Rotation,
            Scale = new Vector2(s.X, s.Y) * pose.Scale,
            Size = Size,
            Pivot = Pivot,
            Color = color with { A = color.A * pose.Alpha },
            Depth = Depth,
            Outline = Outline,
            OutlineColor = OutlineColor,
            OutlineWidth = OutlineWidth,
            Blend = Blend,
            FlipX = FlipX,
            FlipY = FlipY,
            Frame = Frame,
            Flash = pose.Flash,
            Glow = pose.Glow,
            Clip = clip,
            ClipPhase = clipPhase,
            Order = CreationIndex,
        });
    }

    bool ITweenTarget.IsTweenTargetGone => IsDestroyed;

    Vector4 ITweenTarget.ReadTweenValue(TweenChannel channel) => ColorChannels.Read(Color, channel);

    void ITweenTarget.WriteTweenValue(TweenChannel channel, Vector4 value) => Color = ColorChannels.Write(Color, channel, value);
}

/// <summary>Draws a run of text at its object, with an optional rim around the glyphs.</summary>
public class TextVisual : Visual, IColorTweenTarget
{
    [field: Stored] public string Text { get; set; } = string.Empty;
    [field: Stored] public Color Color { get; set; } = Color.White;
    [field: Stored] public float Size { get; set; } = 0.5f;
    [field: Stored] public bool Bold { get; set; }
    [field: Stored] public TextAlign Align { get; set; } = TextAlign.Center;
    [field: Stored] public float Depth { get; set; }
    [field: Stored] public Color OutlineColor { get; set; } = SpriteVisual.DefaultOutlineColor;
    /// <summary>Rim width in world units; 0 draws none.</summary>
    [field: Stored] public float OutlineWidth { get; set; }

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
            OutlineColor = OutlineColor,
            OutlineWidth = OutlineWidth,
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

/// <summary>
/// An orthographic camera looking along +z at its object's x/y: what has a smaller z is nearer and lies on top. The
/// live camera marked main frames the render list.
/// </summary>
public class SceneCamera : Component
{
    /// <summary>Half of the visible height in world units.</summary>
    [field: Stored] public float HalfHeight { get; set; } = 5f;
    /// <summary>How far beyond the camera's z things are still drawn, in world units.</summary>
    [field: Stored] public float FarDistance { get; set; } = 100f;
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
                FarZ = cam.Object.Position.Z + cam.FarDistance,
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
