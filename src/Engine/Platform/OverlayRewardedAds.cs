using System.Globalization;
using System.Numerics;
using Lanehold.Engine.UI;

namespace Lanehold.Engine.Platform;

/// <summary>
/// The desktop's rewarded adverts: <see cref="Show"/> opens a modal overlay above every window that counts down
/// <see cref="WatchSeconds"/> of real time (so a frozen battle does not hold it) and then reports the advert watched;
/// its close button before the end reports it skipped. <see cref="NextOutcome"/> makes the next advert fail or report
/// an error instead (a developer option). Notices reach the listeners during the overlay's per-frame work, never from
/// inside <see cref="Show"/>. The overlay leaves the interface's input lock alone.
/// </summary>
public sealed class OverlayRewardedAds : IRewardedAds
{
    public const double WatchSeconds = 5.0;

    private readonly World world;
    private readonly PlatformOverlay overlay;
    private readonly List<IRewardedAdsListener> listeners = new();
    private readonly Queue<Action<IRewardedAdsListener>> pending = new();
    private SceneObject? view;
    private Label? countdown;
    private Button? close;
    private double shownAt;
    private int shownSeconds;
    private string placement = IRewardedAds.DefaultPlacement;

    public OverlayRewardedAds(World world, PlatformOverlay overlay)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));
        overlay.Drive(null, this);
    }

    public AdOutcome NextOutcome { get; set; }
    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    public bool IsShowing => view.Exists() && view!.Active;

    /// <summary>The overlay's close button while an advert shows (tests tap it).</summary>
    public Button? CloseButton => IsShowing ? close : null;

    /// <summary>Real seconds until the advert counts as watched; 0 when none shows.</summary>
    public double SecondsLeft => IsShowing ? Math.Max(0.0, WatchSeconds - (world.Clock.MonotonicSeconds - shownAt)) : 0.0;

    public void AddListener(IRewardedAdsListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IRewardedAdsListener listener) => listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        IsInitialized = true;
        pending.Enqueue(l => l.OnAdReady(IRewardedAds.DefaultPlacement));
    }

    public void Show(string placementId = IRewardedAds.DefaultPlacement)
    {
        placementId ??= IRewardedAds.DefaultPlacement;
        if (!IsInitialized)
        {
            pending.Enqueue(l => l.OnAdError("the advert service was asked to show an advert before it was initialised"));
            return;
        }
        if (IsShowing)
        {
            pending.Enqueue(l => l.OnAdError("an advert is already showing"));
            return;
        }
        var outcome = NextOutcome;
        NextOutcome = AdOutcome.Normal;
        switch (outcome)
        {
            case AdOutcome.Fail:
                pending.Enqueue(l => l.OnAdFinished(placementId, AdFinishState.Failed));
                return;
            case AdOutcome.Error:
                pending.Enqueue(l => l.OnAdError("no advert could be shown (developer option)"));
                return;
        }
        placement = placementId;
        Open();
        pending.Enqueue(l => l.OnAdStarted(placementId));
    }

    /// <summary>Delivers the notices and runs the countdown; the overlay calls it every frame.</summary>
    internal void Update()
    {
        Deliver();
        if (!IsShowing) return;
        double left = SecondsLeft;
        if (left <= 0.0)
        {
            Finish(AdFinishState.Completed);
            Deliver();
            return;
        }
        // A new text only when the number changes: the label lays out again for every new string.
        int seconds = (int)Math.Ceiling(left);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        countdown!.Text = string.Create(CultureInfo.InvariantCulture, $"Reward in {seconds} s");
    }

    private void Deliver()
    {
        while (pending.Count > 0)
        {
            var notice = pending.Dequeue();
            foreach (var l in listeners.ToArray())
            {
                try { notice(l); }
                catch (Exception e) { world.Log.Error($"an advert listener failed: {e.GetType().Name}: {e.Message}", e); }
            }
        }
    }

    private void Finish(AdFinishState state)
    {
        if (!IsShowing) return;
        view!.Active = false;
        view.Destroy();
        view = null;
        string p = placement;
        pending.Enqueue(l => l.OnAdFinished(p, state));
    }

    private void Open()
    {
        var root = UiBuild.Fill(overlay.AdvertLayer, "AdvertView").Object;
        // Full screen and catching every touch: nothing beneath can be tapped while the advert shows.
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.88f);
        var panel = UiBuild.Image(root, "Panel", Vector2.Zero, new Vector2(900f, 640f), new Color(0.16f, 0.18f, 0.24f), "ui/rounded");
        UiBuild.Label(panel.Object, "Title", "Advertisement", new Vector2(0f, 200f), new Vector2(820f, 100f), 64f);
        countdown = UiBuild.Label(panel.Object, "Countdown", "", new Vector2(0f, 50f), new Vector2(820f, 90f), 48f);
        if (TestMode) UiBuild.Label(panel.Object, "TestMode", "test advert", new Vector2(0f, -60f), new Vector2(820f, 60f), 32f);
        close = UiBuild.Button(panel.Object, "Close", "Close", new Vector2(0f, -210f), new Vector2(360f, 110f), new Color(0.72f, 0.26f, 0.26f), fontSize: 44f);
        close.Clicked += () => Finish(AdFinishState.Skipped);
        view = root;
        shownAt = world.Clock.MonotonicSeconds;
        shownSeconds = (int)Math.Ceiling(WatchSeconds);
        countdown.Text = string.Create(CultureInfo.InvariantCulture, $"Reward in {shownSeconds} s");
    }
}
