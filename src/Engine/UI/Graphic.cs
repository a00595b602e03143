using System.Numerics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.UI;

/// <summary>Where and how a graphic draws this frame; made by the user-interface system for each element it visits.</summary>
public readonly ref struct UiDraw
{
    private readonly RenderList list;
    private readonly Letterbox fit;

    internal UiDraw(RenderList list, Letterbox fit, Matrix4x4 localToCanvas, float alpha, int clip)
    {
        this.list = list;
        this.fit = fit;
        LocalToCanvas = localToCanvas;
        Alpha = alpha;
        Clip = clip;
    }

    public Matrix4x4 LocalToCanvas { get; }
    /// <summary>Product of the canvas groups' alphas above the element.</summary>
    public float Alpha { get; }
    public int Clip { get; }

    public Vector2 ToScreen(Vector2 local)
    {
        var c = Vector3.Transform(new Vector3(local, 0f), LocalToCanvas);
        return fit.InnerToOuter(new Vector2(c.X, fit.Inner.Y - c.Y));
    }

    /// <summary>A rectangle of the element's local space, showing part <paramref name="uv"/> of a sprite.</summary>
    public void Quad(string sprite, UiRect rect, Vector4 uv, Color color, Vector2 fullSize)
    {
        if (color.A * Alpha <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        list.Ui.Add(new UiItem
        {
            Kind = UiItemKind.Quad,
            Content = sprite,
            Color = color with { A = color.A * Alpha },
            Clip = Clip,
            P0 = ToScreen(new Vector2(rect.X, rect.Y)),
            P1 = ToScreen(new Vector2(rect.X, rect.YMax)),
            P2 = ToScreen(new Vector2(rect.XMax, rect.YMax)),
            P3 = ToScreen(new Vector2(rect.XMax, rect.Y)),
            Uv = uv,
            Size = fullSize,
        });
    }

    /// <summary>A run of text whose baseline starts at <paramref name="origin"/> (local space).</summary>
    public void Text(string text, Vector2 origin, float size, Color color, bool bold, bool italic)
    {
        if (color.A * Alpha <= 0f || text.Length == 0) return;
        var o = ToScreen(origin);
        list.Ui.Add(new UiItem
        {
            Kind = UiItemKind.Text,
            Content = text,
            Color = color with { A = color.A * Alpha },
            Clip = Clip,
            Origin = o,
            AxisX = ToScreen(origin + Vector2.UnitX) - o,
            AxisUp = ToScreen(origin + Vector2.UnitY) - o,
            TextSize = size,
            Bold = bold,
            Italic = italic,
        });
    }
}

/// <summary>
/// Something drawn on a canvas over its element's rectangle. A graphic marked as a pointer target catches the
/// pointer over its rectangle, and the event goes to the first handler on its object or above it.
/// </summary>
public abstract class Graphic : Component, IColorTweenTarget
{
    private RectTransform? rect;

    [field: Stored] public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer (and hides what lies beneath it from the pointer).</summary>
    [field: Stored] public bool PointerTarget { get; set; } = true;

    /// <summary>Multiplied into the colour by a control showing its state (pressed, disabled, ...). Run-time only.</summary>
    internal Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || rect.IsDestroyed)
                rect = Object.GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();
            return rect;
        }
    }

    /// <summary>The colour drawn: own colour times the control's tint.</summary>
    public Color DrawnColor => Color * Tint;

    internal abstract void Emit(in UiDraw draw);

    /// <summary>Whether a point of the element's local space catches the pointer.</summary>
    public virtual bool Catches(Vector2 local) => RectTransform.Rect.Contains(local);

    bool ITweenTarget.IsTweenTargetGone => IsDestroyed;

    Vector4 ITweenTarget.ReadTweenValue(TweenChannel channel) => ReadTween(channel);

    void ITweenTarget.WriteTweenValue(TweenChannel channel, Vector4 value) => WriteTween(channel, value);

    private protected virtual Vector4 ReadTween(TweenChannel channel) => ColorChannels.Read(Color, channel);

    private protected virtual void WriteTween(TweenChannel channel, Vector4 value) => Color = ColorChannels.Write(Color, channel, value);
}

public enum FillMethod
{
    /// <summary>The whole picture.</summary>
    None,
    /// <summary>From the left edge to <see cref="Image.FillAmount"/> of the width.</summary>
    Horizontal,
    /// <summary>From the bottom edge up.</summary>
    Vertical,
}

/// <summary>A picture (or a plain tinted rectangle) filling its rectangle, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    /// <summary>Sprite name; empty draws a plain rectangle in <see cref="Graphic.Color"/>.</summary>
    [field: Stored] public string Sprite { get; set; } = string.Empty;
    [field: Stored] public FillMethod Fill { get; set; }
    [field: Stored] private float fillAmount = 1f;

    /// <summary>Share of the picture shown, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void Emit(in UiDraw draw)
    {
        var r = RectTransform.Rect;
        var uv = new Vector4(0, 0, 1, 1);
        var shown = r;
        if (Fill == FillMethod.Horizontal)
        {
            shown = r with { Width = r.Width * fillAmount };
            uv.Z = fillAmount;
        }
        else if (Fill == FillMethod.Vertical)
        {
            shown = r with { Height = r.Height * fillAmount };
            uv.W = fillAmount;
        }
        draw.Quad(Sprite, shown, uv, DrawnColor, r.Size);
    }

    private protected override Vector4 ReadTween(TweenChannel channel) =>
        channel == TweenChannel.Fill ? new Vector4(fillAmount, 0, 0, 0) : base.ReadTween(channel);

    private protected override void WriteTween(TweenChannel channel, Vector4 value)
    {
        if (channel == TweenChannel.Fill) FillAmount = value.X;
        else base.WriteTween(channel, value);
    }
}

/// <summary>Catches the pointer over its rectangle and draws nothing (to block or collect touches over an area).</summary>
public sealed class PointerCatcher : Graphic
{
    internal override void Emit(in UiDraw draw) { }
}
