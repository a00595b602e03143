using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.UI;

/// <summary>
/// A surface the user interface is drawn on: the reference canvas, 1080 x 1920 units, scaled into the screen.
/// Canvases draw in order of <see cref="SortOrder"/> (then creation), and a canvas that survives scene loads draws
/// above every scene canvas. A canvas inside another one is only a grouping; the outer one decides the order.
/// </summary>
public sealed class Canvas : Component
{
    [field: Stored] public int SortOrder { get; set; }

    /// <summary>The camera that sees the world this canvas annotates (world-to-canvas conversions use it).</summary>
    [field: Stored] public SceneCamera? WorldCamera { get; set; }

    /// <summary>No canvas above it.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Object.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public RectTransform RectTransform => Object.GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    protected override void OnEnable() => UiSystem.Of(World).Register(this);

    protected override void OnDisable() => UiSystem.Of(World).Unregister(this);
}

/// <summary>Fades everything below it and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component, IColorTweenTarget
{
    [field: Stored] public float Alpha { get; set; } = 1f;
    /// <summary>Off: the controls below take no input (they look disabled).</summary>
    [field: Stored] public bool Interactable { get; set; } = true;
    /// <summary>Off: the pointer passes through everything below to what lies beneath.</summary>
    [field: Stored] public bool BlocksPointer { get; set; } = true;

    bool ITweenTarget.IsTweenTargetGone => IsDestroyed;

    // A group has only an alpha; as a colour it reads white.
    System.Numerics.Vector4 ITweenTarget.ReadTweenValue(TweenChannel channel) => channel switch
    {
        TweenChannel.Alpha or TweenChannel.Value => new System.Numerics.Vector4(Alpha, 0, 0, 0),
        TweenChannel.Color => new System.Numerics.Vector4(1, 1, 1, Alpha),
        _ => throw new NotSupportedException($"a canvas group has no tween channel {channel}"),
    };

    void ITweenTarget.WriteTweenValue(TweenChannel channel, System.Numerics.Vector4 value) => Alpha = channel switch
    {
        TweenChannel.Alpha or TweenChannel.Value => value.X,
        TweenChannel.Color => value.W,
        _ => throw new NotSupportedException($"a canvas group has no tween channel {channel}"),
    };

    /// <summary>Whether the groups above an object let its controls take input.</summary>
    public static bool AllowsInput(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g is not null && g.IsLive && !g.Interactable) return false;
        }
        return true;
    }
}

/// <summary>Clips what lies below it to its rectangle (a scroll view's viewport).</summary>
public sealed class RectClip : Component
{
}
