using System.Numerics;
using Lanehold.Engine.UI;

namespace Lanehold.Engine.Platform;

/// <summary>
/// The persistent canvas of the desktop's device services, above every window: toasts for notifications that fall
/// due, and above them the advert overlay. It also drives those services each frame (early, before the game's own
/// per-frame work). It never touches the interface's input lock.
/// </summary>
public sealed class PlatformOverlay : Component
{
    /// <summary>Above every canvas of the game; keep the game's own sort orders below this.</summary>
    public const int CanvasSortOrder = 1_000_000;
    public const double ToastSeconds = 3.0;
    public static readonly Vector2 ToastSize = new(960f, 150f);

    private readonly List<(SceneObject View, Label Text, double Until)> toasts = new();
    private SceneObject? toastLayer;
    private SceneObject? advertLayer;
    private MemoryNotifications? notifications;
    private OverlayRewardedAds? ads;

    public override int RunOrder => -2000;

    /// <summary>Makes the overlay's root object (kept across scene loads) in <paramref name="world"/>.</summary>
    public static PlatformOverlay Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var canvas = UiBuild.Canvas(world, "PlatformOverlay", CanvasSortOrder);
        canvas.Object.KeepAcrossLoads();
        var overlay = canvas.Object.AddComponent<PlatformOverlay>();
        // Drawn in child order: the advert lies above the toasts.
        overlay.toastLayer = UiBuild.Fill(canvas.Object, "Toasts").Object;
        overlay.advertLayer = UiBuild.Fill(canvas.Object, "Advert").Object;
        return overlay;
    }

    internal SceneObject AdvertLayer => advertLayer ?? throw new InvalidOperationException("the overlay was not made with Create");

    internal void Drive(MemoryNotifications? n, OverlayRewardedAds? a)
    {
        if (n is not null) notifications = n;
        if (a is not null) ads = a;
    }

    /// <summary>The texts of the toasts on screen, oldest first.</summary>
    public IReadOnlyList<string> ToastTexts => toasts.Select(t => t.Text.Text).ToList();

    protected override void OnFrame()
    {
        notifications?.Update();
        ads?.Update();
        ExpireToasts();
    }

    /// <summary>A short notice at the top of the screen for <see cref="ToastSeconds"/> of real time; it takes no touches.</summary>
    public void ShowToast(string title, string text)
    {
        if (toastLayer is null || !toastLayer.Exists()) return;
        string shown = string.IsNullOrEmpty(title) ? text : string.IsNullOrEmpty(text) ? title : title + "\n" + text;
        var box = UiBuild.Image(toastLayer, "Toast", Vector2.Zero, ToastSize, new Color(0.1f, 0.12f, 0.16f, 0.92f), "ui/rounded");
        box.PointerTarget = false;
        var rt = box.RectTransform;
        var top = new Vector2(0.5f, 1f);
        rt.SetAnchors(top, top);
        rt.Pivot = top;
        var label = UiBuild.Caption(box.Object, shown, 36f, TextAnchor.MiddleCenter, Color.White);
        label.RichText = false;   // the text is the game's, not markup
        label.RectTransform.Stretch(24, 8, 24, 8);
        toasts.Add((box.Object, label, World.Clock.MonotonicSeconds + ToastSeconds));
        PlaceToasts();
    }

    private void ExpireToasts()
    {
        double now = World.Clock.MonotonicSeconds;
        int before = toasts.Count;
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            if (toasts[i].Until > now && toasts[i].View.Exists()) continue;
            if (toasts[i].View.Exists())
            {
                toasts[i].View.Active = false;
                toasts[i].View.Destroy();
            }
            toasts.RemoveAt(i);
        }
        if (toasts.Count != before) PlaceToasts();
    }

    private void PlaceToasts()
    {
        for (int i = 0; i < toasts.Count; i++)
        {
            var rt = toasts[i].View.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(0f, -40f - i * (ToastSize.Y + 20f));
        }
    }
}
