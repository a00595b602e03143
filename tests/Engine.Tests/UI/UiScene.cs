using System.Numerics;
using Lanehold.Engine.Testing;
using Lanehold.Engine.UI;

namespace Lanehold.Engine.Tests.UI;

/// <summary>A headless world with an event system and one canvas; points are given in canvas units (y up).</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene()
    {
        Host = new HeadlessHost();
        Events = UiBuild.EventSystem(World);
        Canvas = UiBuild.Canvas(World, "Canvas");
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public EventSystem Events { get; }
    public Canvas Canvas { get; }
    public SceneObject Root => Canvas.Object;
    public UiSystem Ui => UiSystem.Of(World);

    /// <summary>Canvas units to screen pixels (the default screen is the reference canvas, y down).</summary>
    public static Vector2 Screen(float x, float y) => new(x, 1920f - y);

    public void Tap(float x, float y)
    {
        Host.Tap(Screen(x, y));
        Host.Step();
    }

    public void Drag(Vector2 from, Vector2 to, int frames = 6) => Host.Drag(Screen(from.X, from.Y), Screen(to.X, to.Y), frames);

    public string? HitName(float x, float y) => Ui.HitTest(Screen(x, y))?.Object.Name;

    public void Dispose() => Host.Dispose();
}

internal static class Corners
{
    public static (Vector2 BottomLeft, Vector2 TopRight) Of(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}
