/*
 * Runs the lives regeneration, its notifications and the minutes counter inside a started set of
 * services. The constructor starts a run on a temporary folder and steps one frame, after which
 * LifeRegenManager.Instance can be used. Tests then set the lives and the anchor
 * (Profile.RestoreTime) or move the host clock, step frames where needed, and read back the
 * profile, the scheduled notices and the toasts. Two times are at work: lives and notices follow
 * the host clock, while minutes in game follow scaled frame time.
 */
using Game;
using GameTests.Services;
using Lanehold.Engine.Platform;
using lib_enums;

namespace GameTests.Lives;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters because
/// the manager is reached through a static Instance.
/// </summary>
[Collection("library")]
public sealed class LifeRegenTests : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(30);   // the test library's lives rule (max 5)
    /// <summary>
    /// Must equal the host's default clock step to the tick: the catch-up test works out the coming
    /// frame's time from it and compares anchors exactly.
    /// </summary>
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60.0);

    private readonly TempFolder folder = new();
    private readonly ServiceRun run;

    public LifeRegenTests()
    {
        run = new ServiceRun(folder.Path).Start();
        run.Step();   // first frame: the lives manager sets itself up
    }

    public void Dispose()
    {
        // The run goes first because it was started on the folder that is disposed next.
        run.Dispose();
        folder.Dispose();
    }

    private PlayerProfile Profile => run.Profile;
    private LifeRegenManager Lives => LifeRegenManager.Instance!;
    /// <summary>
    /// Read afresh on each use, so the value moves with every stepped frame and every clock change.
    /// </summary>
    private DateTime Now => run.Host.Clock.Now;
    private long LivesHeld => Profile.GetCurrency(CurrencyType.CURRENCY_LIVE);

    /// <summary>
    /// Writes the balance straight into the list. ChangeCurrency would also start the clock and
    /// reschedule the notice, and the tests need lives and anchor set independently.
    /// </summary>
    private void SetLives(long lives)
    {
        Profile.currencies.RemoveAll(c => c.type == CurrencyType.CURRENCY_LIVE);
        Profile.currencies.Add(new Library.CurrencyValue(CurrencyType.CURRENCY_LIVE, lives));
    }

    private static Library.CurrencyValue LivesChange(long n) => new(CurrencyType.CURRENCY_LIVE, n);

    // The anchor is set relative to the moment of the next frame (the host moves the clock before each frame).
    public static TheoryData<int, double, int, double?> CatchUps => new()
    {
        { 1, 95, 4, 5 },        // three lives in one frame; the anchor keeps the 5 minutes already run
        { 4, 95, 5, null },     // the last missing life ends the regeneration
        { 2, 30, 2, 30 },       // exactly one interval: not yet
        { 2, 29, 2, 29 },
        { 0, 600, 5, null },    // a long absence restores everything due, up to the maximum
    };

    /// <summary>
    /// Whole intervals since the anchor become lives and the rest stays on the anchor: 95 minutes
    /// is 3 x 30 + 5, so 1 life becomes 4 and the anchor moves on by 90 minutes. With 4 lives only
    /// one is missing, so the surplus is dropped and the anchor goes back to DateTime.MinValue, the
    /// value for a stopped clock.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatchUps))]
    public void CatchUpRestoresEveryLifeDueInOneFrame(int before, double minutesAgo, int after, double? anchorMinutesAgo)
    {
        SetLives(before);
        // Without the extra frame, the 30-minute row would be seen at 30 minutes and one frame,
        // and a life would already be given.
        DateTime frameTime = Now + Frame;
        Profile.RestoreTime = frameTime - TimeSpan.FromMinutes(minutesAgo);

        run.Step();

        Assert.Equal(after, LivesHeld);
        if (anchorMinutesAgo is double m) Assert.Equal(frameTime - TimeSpan.FromMinutes(m), Profile.RestoreTime);
        else Assert.Equal(DateTime.MinValue, Profile.RestoreTime);
        if (minutesAgo == 30)
        {
            run.Step();   // strictly more than one interval now
            Assert.Equal(before + 1, LivesHeld);
        }
    }

    [Fact]
    public void AMissionStartFromFullStartsTheClockAndSchedulesTheLivesFullNotice()
    {
        Assert.Equal(5, LivesHeld);
        Assert.Equal(DateTime.MinValue, Profile.RestoreTime);
        Assert.Equal(LifeRegenManager.FULL_TEXT, Lives.GUIText);

        // A tick is 100 ns and a millisecond 10,000 ticks, so the anchor checked below has to lose
        // the remainder; a remainder of 7901 ticks, for example, is cut off, not rounded.
        run.Host.Clock.Now = Now.AddTicks(1234);   // not on a whole millisecond
        Profile.ChangeCurrency(LivesChange(-5));

        var anchor = Profile.RestoreTime;
        Assert.Equal(Now.AddTicks(-(Now.Ticks % TimeSpan.TicksPerMillisecond)), anchor);
        var notice = Assert.Single(run.Notifications.Scheduled);
        Assert.Equal(LifeRegenManager.NOTIFICATION_LIVES_FULL, notice.Id);
        // Five missing lives at 30 minutes each put the notice 150 minutes after the anchor, which
        // is the cut time and not the exact moment of the change.
        Assert.Equal(anchor + 5 * Interval, notice.FireTime);
        Assert.Equal("Your lives are full", notice.Text);
        Assert.Equal("", notice.Title);
        Assert.Equal(LifeRegenManager.CHANNEL_ID, notice.ChannelId);
        Assert.Equal(NotificationImportance.High, ((MemoryNotifications)run.Notifications).Channels["1"].Importance);
    }

    /// <summary>
    /// The due time is the anchor plus one interval per missing life, so it counts from the anchor
    /// and not from the latest change. Assert.Single after the changes also shows that rescheduling
    /// replaces the notice instead of adding another.
    /// </summary>
    [Fact]
    public void ThePartialRefillNoticeIsDueWhenTheMissingLivesAreBackAndMovesWithEachChange()
    {
        Profile.ChangeCurrency(LivesChange(-2));   // 3 of 5: the clock starts
        var anchor = Profile.RestoreTime;
        Assert.Equal(anchor + 2 * Interval, Assert.Single(run.Notifications.Scheduled).FireTime);

        // No frame is stepped in this test, so moving the clock restores no life by itself; the
        // later counts come from the changes alone.
        run.Host.Clock.Advance(TimeSpan.FromMinutes(10));
        Profile.ChangeCurrency(LivesChange(-1));   // 2 of 5, the anchor stays
        Assert.Equal(anchor, Profile.RestoreTime);
        Assert.Equal(anchor + 3 * Interval, Assert.Single(run.Notifications.Scheduled).FireTime);

        Profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, 10));   // any currency change reschedules
        Profile.ChangeCurrency(LivesChange(2));    // 4 of 5
        var notice = Assert.Single(run.Notifications.Scheduled);
        Assert.Equal((LifeRegenManager.NOTIFICATION_LIVES_FULL, anchor + Interval), (notice.Id, notice.FireTime));
    }

    [Fact]
    public void LivesFilledByAPurchaseKeepTheOldAnchor()
    {
        Profile.ChangeCurrency(LivesChange(-3));   // 2 of 5, the clock starts
        var anchor = Profile.RestoreTime;
        run.Host.Clock.Advance(TimeSpan.FromMinutes(20));
        Profile.ChangeCurrency(LivesChange(3));    // bought: full again, the anchor stays
        Assert.Equal(anchor, Profile.RestoreTime);
        // A frame with full lives must leave a running anchor alone; had it been cleared, the
        // spending below would start a new one.
        run.Step();
        Assert.Equal(5, LivesHeld);

        run.Host.Clock.Advance(TimeSpan.FromHours(2));
        Profile.ChangeCurrency(LivesChange(-5));
        Assert.Equal(anchor, Profile.RestoreTime);
        run.Step();

        // 2 h 20 min since the old anchor: four intervals are due at once.
        Assert.Equal(4, LivesHeld);
        // 140 minutes hold four intervals of 30, so the anchor moves on by 120 and the remaining
        // 20 minutes count towards the fifth life.
        Assert.Equal(anchor + 4 * Interval, Profile.RestoreTime);
    }

    public static TheoryData<int, TimeSpan, string> Texts => new()
    {
        { 5, TimeSpan.Zero, "Full" },
        { 3, TimeSpan.FromMinutes(30) - TimeSpan.FromMinutes(7) - TimeSpan.FromSeconds(5), "07:05" },
        { 3, TimeSpan.FromMinutes(40), "00:00" },   // due, waiting for the next frame
    };

    /// <summary>
    /// In the middle row 22:55 of the 30 minutes have run, which leaves 07:05. In the first row the
    /// full balance decides the text, although an anchor is set.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void GuiTextShowsTheWaitForTheNextLife(int lives, TimeSpan sinceAnchor, string text)
    {
        SetLives(lives);
        // No frame runs before the text is read, so the 40-minute row still holds 3 lives and its
        // negative wait has to show as zero.
        Profile.RestoreTime = Now - sinceAnchor;
        Assert.Equal(text, Lives.GUIText);
    }

    [Fact]
    public void GuiTextShowsOnlyMinutesAndSecondsOfALongWait()
    {
        // An interval above one hour is needed here: 120 - 58 leaves 62 minutes, and the hour is
        // dropped from the text.
        Lives.RegenConfig.regenInterval = TimeSpan.FromHours(2);
        SetLives(3);
        Profile.RestoreTime = Now - TimeSpan.FromMinutes(58);
        Assert.Equal("02:00", Lives.GUIText);   // 1 h 2 min left
    }

    // due: the asked time as an offset from now (the host clock stands at 12:00) or a time of day tomorrow.
    public static TheoryData<string, TimeSpan?, TimeSpan?, TimeSpan?> Rules => new()
    {
        { "03:20 tomorrow", null, new TimeSpan(3, 20, 15), new TimeSpan(10, 20, 15) },
        { "10:00 tomorrow", null, new TimeSpan(10, 0, 0), new TimeSpan(10, 0, 0) },
        { "23:59 tomorrow", null, new TimeSpan(23, 59, 0), new TimeSpan(23, 59, 0) },
        { "30 s ahead", TimeSpan.FromSeconds(30), null, null },
        { "59 s ahead", TimeSpan.FromSeconds(59.9), null, null },
        { "60 s ahead", TimeSpan.FromSeconds(60), null, TimeSpan.FromSeconds(60) },
    };

    /// <summary>
    /// A time in the early morning is moved seven hours later (03:20:15 becomes 10:20:15), while
    /// 10:00 and 23:59 stay. Anything less than 60 seconds ahead is not scheduled; exactly 60 is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void NotificationTimeRules(string _, TimeSpan? ahead, TimeSpan? tomorrowAt, TimeSpan? fires)
    {
        // An older notice under the same id comes first, so a refused request can be seen to
        // cancel it as well.
        Lives.SendNotification("t", "old", Now.AddDays(3), 42);
        DateTime asked = ahead is TimeSpan a ? Now + a : Now.Date.AddDays(1) + tomorrowAt!.Value;

        Lives.SendNotification("t", "new", asked, 42);

        var scheduled = run.Notifications.Scheduled.Where(n => n.Id == 42).ToList();
        if (fires is null)
        {
            Assert.Empty(scheduled);   // and the old one is gone too
            return;
        }
        var n = Assert.Single(scheduled);
        Assert.Equal("new", n.Text);
        Assert.Equal(ahead is not null ? Now + fires.Value : Now.Date.AddDays(1) + fires.Value, n.FireTime);
    }

    [Fact]
    public void ANotificationFallingDueWhileRunningShowsAToastAndIsGone()
    {
        Lives.SendNotification("", "The wall is built", Now.AddMinutes(2), 1001);
        run.Step();
        Assert.Empty(run.Overlay.ToastTexts);

        // The notice was set two minutes after an earlier moment and one frame has passed since,
        // so this jump carries the clock beyond its due time.
        run.Host.Clock.Advance(TimeSpan.FromMinutes(2));
        run.Step();

        Assert.Equal(new[] { "The wall is built" }, run.Overlay.ToastTexts);
        Assert.Empty(run.Notifications.Scheduled);
        run.Host.RunSeconds(PlatformOverlay.ToastSeconds + 0.1);
        Assert.Empty(run.Overlay.ToastTexts);
        run.Host.AssertNoErrors();
    }

    [Fact]
    public void MinutesCountOnScaledTimeWhileLivesFollowTheClock()
    {
        SetLives(3);
        Profile.RestoreTime = Now;
        // Drops the events of the start, so that the single MinutesInGame event found below
        // belongs to this run.
        run.Analytics.Events.Clear();

        run.Host.RunSeconds(61);
        Assert.Equal(1, Profile.commonData.minutesInGame);
        var e = Assert.Single(run.Analytics.Events, x => x.Name == "MinutesInGame");
        Assert.Equal(1, e.Props!["Minute"]);

        run.World.Time.Scale = 0f;   // paused
        // Longer frames keep the half hour cheap: 31 minutes take 7,440 steps.
        run.Host.FrameSeconds = 0.25f;
        run.Host.RunSeconds(31 * 60);
        Assert.Equal(1, Profile.commonData.minutesInGame);
        // About 32 minutes of clock time have passed since the anchor, one interval and a little,
        // so one life is back although scaled time stood still.
        Assert.Equal(4, LivesHeld);
    }

    [Fact]
    public void AMinuteIsCountedOnlyOnceMoreThanSixtySecondsHaveRun()
    {
        // The constructor's frame may already have added to this private counter. It is found by
        // name, so renaming the field makes GetField return null and this line throw.
        typeof(LifeRegenManager).GetField("timeForLog", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(Lives, 0f);
        run.Host.FrameSeconds = 0.25f;   // exact in binary, so 240 frames are exactly 60 s
        int before = Profile.commonData.minutesInGame;

        run.Host.RunFrames(240);
        Assert.Equal(before, Profile.commonData.minutesInGame);
        run.Host.RunFrames(1);
        Assert.Equal(before + 1, Profile.commonData.minutesInGame);
    }
}
