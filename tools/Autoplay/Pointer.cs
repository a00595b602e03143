using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Testing;
using Lanehold.Engine.UI;

namespace Lanehold.Autoplay;

/// <summary>
/// Taps as the desktop delivers them: a pointer down and up at a screen point, hit-tested by the interface like any
/// click. Nothing here calls a button directly, so a covered, hidden or locked element is missed as a player would
/// miss it.
/// </summary>
public static class Pointer
{
    /// <summary>The screen point (pixels, y down) at the centre of an element.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var c = Vector3.Transform(new Vector3(rt.Rect.Center, 0f), rt.LocalToCanvas);
        return UiSystem.Of(rt.World).CanvasToScreen(new Vector2(c.X, c.Y));
    }

    /// <summary>Whether a tap at the element's centre would reach it now: live, interactable, not covered.</summary>
    public static bool Reachable(Selectable? s) =>
        s.Exists() && s!.Object.ActiveInTree && s.IsInteractable && s.RectTransform.ContainsScreenPoint(Centre(s.RectTransform));

    /// <summary>Taps the element's centre (taken in by the next frame).</summary>
    public static void Tap(HeadlessHost host, RectTransform rt) => host.Tap(Centre(rt));

    /// <summary>
    /// While the desktop's stand-in advert shows: waits it out, then taps its close button. True while one shows.
    /// </summary>
    public static bool WatchAdvert(HeadlessHost host)
    {
        if (Game.GamePlatform.Current?.Ads is not Lanehold.Engine.Platform.OverlayRewardedAds { IsShowing: true } advert) return false;
        if (advert.SecondsLeft <= 0) TapIfReachable(host, advert.CloseButton);
        return true;
    }

    public static bool TapIfReachable(HeadlessHost host, Selectable? s)
    {
        if (!Reachable(s)) return false;
        Tap(host, s!.RectTransform);
        return true;
    }
}
