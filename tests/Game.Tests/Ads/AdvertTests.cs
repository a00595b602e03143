/*
 * Follows a rewarded advert from AdvertService.ShowAd through the overlay to the finished event,
 * the view count, the analytics and the save. Each test runs a whole service in its own temporary
 * folder, sets the outcome it wants, shows the advert and lets host time pass. The paid field
 * counts finished events and stands in for a reward. The host has to be stepped after ShowAd
 * before its effects are checked.
 */
using System.Numerics;
using Game;
using GameTests.Services;
using Lanehold.Engine;
using Lanehold.Engine.Platform;
using Lanehold.Engine.UI;

namespace GameTests.Ads;

/// <summary>
/// The gateway is reached through a static Instance, and xUnit does not run tests of one collection
/// in parallel with each other.
/// </summary>
[Collection("library")]
public sealed class AdvertTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ServiceRun run;
    private int paid;

    public AdvertTests()
    {
        run = new ServiceRun(folder.Path, new RunOptions { EventSystem = true }).Start();
        run.Step();   // first frame: the gateway listens and initialises the service
    }

    public void Dispose()
    {
        // The run goes first, because its save lives in the folder that is removed next.
        run.Dispose();
        folder.Dispose();
    }

    private AdvertService Gateway => AdvertService.Instance!;
    private EventSystem Events => EventSystem.Of(run.World)!;

    private static Vector2 ScreenCentre(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        return UiSystem.Of(rt.World).CanvasToScreen(new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f));
    }

    private void Tap(Vector2 screen)
    {
        run.Host.Tap(screen);
        run.Step();
    }

    // how: watch (to the end), close (before the end), fail or error (the developer option).
    public static TheoryData<string, bool, int, int, string?> Outcomes => new()
    {
        { "watch", true, 1, 1, null },
        { "watch", false, 0, 1, null },   // no window listens: the view still counts
        { "close", true, 0, 0, null },
        { "fail", true, 0, 0, "The ad did not finish due to an error" },
        { "error", true, 0, 0, "Ad error" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void AdvertOutcomes(string how, bool listening, int payments, int views, string? logged)
    {
        if (listening) Gateway.OnAdFinished += () => paid++;
        // The outcome has to be chosen before ShowAd; without one the advert plays normally.
        if (how == "fail") run.Ads.NextOutcome = AdOutcome.Fail;
        if (how == "error") run.Ads.NextOutcome = AdOutcome.Error;
        // Drops the events raised during start-up, so the counts below belong to this advert
        // alone.
        run.Analytics.Events.Clear();
        int writes = run.Writes;

        Gateway.ShowAd();
        run.Step();
        bool shown = how is "watch" or "close";
        Assert.Equal(shown, run.Ads.IsShowing);
        Assert.Equal(shown ? 1 : 0, run.Analytics.Count("AdShowed"));

        if (how == "close")
        {
            run.Host.RunSeconds(2);
            Tap(ScreenCentre(run.Ads.CloseButton!.RectTransform));
        }
        // Waits past the full length in every case, so a closed advert that still paid at its
        // usual end would be caught.
        run.Host.RunSeconds(OverlayRewardedAds.WatchSeconds + 1);

        Assert.False(run.Ads.IsShowing);
        Assert.Equal(payments, paid);
        Assert.Equal(views, run.Profile.commonData.adsViews);
        Assert.Equal(views, run.Analytics.Count("AdFinished"));
        if (views > 0)
        {
            Assert.Contains(run.Analytics.UserProperties, p => p.Key == "AdsViews" && Equals(p.Value, 1));
            // Reads the count back from the save, which shows that a view is written when it
            // happens and not only at shutdown.
            Assert.Equal(1, run.ReadSave().commonData!.adsViews);
            Assert.True(run.Writes > writes);
        }
        if (logged is not null) Assert.True(run.Host.Log.Contains(logged));
        // Holds for the fail and error rows too, so their messages must not be logged as errors.
        run.Host.AssertNoErrors();

        // Nothing more comes later: a watched advert pays once.
        run.Host.RunSeconds(10);
        Assert.Equal(payments, paid);
        Assert.Equal(views, run.Profile.commonData.adsViews);
    }

    [Fact]
    public void TheOverlayIsModalRunsOnRealTimeAndLeavesTheInputLockAlone()
    {
        int clicks = 0;
        var canvas = UiBuild.Canvas(run.World, "Scene");
        var under = UiBuild.Button(canvas.Object, "Under", "Under", Vector2.Zero, new Vector2(1000, 1800), Color.White);
        under.Clicked += () => clicks++;
        var centre = ScreenCentre(under.RectTransform);
        Gateway.OnAdFinished += () => paid++;

        run.World.Time.Scale = 0f;   // the battle is frozen behind a window
        Gateway.ShowAd();
        run.Step();
        // The button covers the screen centre, so the tap would count as a click if the overlay
        // let it through.
        Tap(centre);
        Assert.Equal(0, clicks);
        // The overlay blocks input without turning the event system off, so it cannot undo a lock
        // that the game holds.
        Assert.True(Events.Enabled);

        Gateway.ShowAd();   // a second one while the first shows is refused by the service
        run.Step();
        Assert.True(run.Host.Log.Contains("Ad erroran advert is already showing"));

        run.Host.RunSeconds(OverlayRewardedAds.WatchSeconds);
        // The refused second call neither restarts the advert nor adds a payment, and the advert
        // ends although the time scale is 0.
        Assert.Equal(1, paid);
        Assert.True(Events.Enabled);
        Tap(centre);
        Assert.Equal(1, clicks);

        // With the game's input lock held the advert still runs its course, and the lock stays held.
        var events = Events;
        // One reference is kept, so the object that was locked is the one checked after the
        // advert.
        events.Enabled = false;
        Gateway.ShowAd();
        run.Host.RunSeconds(OverlayRewardedAds.WatchSeconds + 0.5);
        Assert.Equal(2, paid);
        Assert.False(events.Enabled);
    }
}
