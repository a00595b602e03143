/*
 * Checks the timed reward in its window and on the menu, which both work from the period start and
 * completed flag in the profile. Time comes from a clock set by hand, and running the host only
 * gives the window or menu frames in which to notice it. ArriveAtTen therefore sets the clock and
 * period start before the scene is created.
 */
using Game;
using lib_enums;

namespace GameTests.Menus;

[Collection("library")]
public sealed class TimeRewardTests : MenuWorld
{
    /// <summary>
    /// Hours do not wrap at a day, so 26 hours stay 26. A part of a second is cut off, and a time
    /// already past reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3599.0, "00:59:59")]
    [InlineData(5 * 3600.0, "05:00:00")]
    [InlineData(26 * 3600 + 3 * 60 + 4.0, "26:03:04")]
    [InlineData(0.4, "00:00:00")]
    [InlineData(-5.0, "00:00:00")]
    public void Countdowns_read_whole_hours_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, MenuText.Countdown(TimeSpan.FromSeconds(seconds)));

    // Arrives at 10:00 with the current period started that many hours before (the period is four hours).
    private MainMenuController ArriveAtTen(int hoursSinceStart)
    {
        // Five hours back means a start at 05:00 and a reward ready since 09:00; three hours back
        // means a start at 07:00 and a reward due at 11:00.
        clock.Now = new DateTime(2024, 10, 26, 10, 0, 0);
        Profile.timeRewardsData.timeStart = clock.Now.AddHours(-hoursSinceStart);
        return Arrive();
    }

    [Fact]
    public void Taking_the_reward_pays_it_and_starts_the_next_period_from_that_moment()
    {
        var w = ArriveAtTen(hoursSinceStart: 5).timeRewardWindow!;
        // Kept from before the reward, so that the payment is checked as a difference.
        long soft = Profile.GetCurrency(CurrencyType.CURRENCY_SOFT), lives = Profile.GetCurrency(CurrencyType.CURRENCY_LIVE);
        // The menu found the reward ready on arrival.
        Assert.True(Menu.timeBadge!.Active);
        Assert.False(Menu.timeRewardPanel!.Active);

        Tap(Menu.timeRewardBtn!.RectTransform);
        host.RunSeconds(0.6);
        Assert.True(w.takeBtn!.Object.Active);
        Assert.False(w.timerPanel!.Active);
        Assert.Equal(("+100", "+5"), (w.softCount!.Text, w.energyCount!.Text));

        w.takeBtn.Press();
        Assert.Equal((soft + 100, lives + 5), (Profile.GetCurrency(CurrencyType.CURRENCY_SOFT), Profile.GetCurrency(CurrencyType.CURRENCY_LIVE)));
        Assert.False(w.takeBtn.Object.Active);
        // The new period starts at the 10:00 of the click, not at 09:00 when the old one ran out.
        Assert.Equal((false, clock.Now), (Profile.timeRewardsData.isCompleted, Profile.timeRewardsData.timeStart));
        Assert.True(w.isShow);
        clock.Now = clock.Now.AddSeconds(1);
        host.RunSeconds(1.0);
        // The reward is due at 14:00:00 and the clock reads 10:00:01.
        Assert.Equal("03:59:59", w.timerText!.Text);

        // A clock set back lengthens the wait.
        clock.Now = clock.Now.AddHours(-1);
        host.RunSeconds(1.0);
        // The clock now reads 09:00:01, so an hour is added to the wait.
        Assert.Equal("04:59:59", w.timerText.Text);

        // Exactly four hours after the start: the reward is ready at the limit, not only past it.
        clock.Now = new DateTime(2024, 10, 26, 14, 0, 0);
        host.RunSeconds(1.0);
        Assert.True(w.takeBtn.Object.Active);
        Assert.True(Profile.timeRewardsData.isCompleted);
    }

    [Fact]
    public void Closing_the_window_lets_the_menu_count_down_and_schedule_the_reward_again()
    {
        var menu = ArriveAtTen(hoursSinceStart: 5);
        var w = menu.timeRewardWindow!;
        w.Init();
        w.Show();
        host.RunSeconds(0.6);
        w.takeBtn!.Press();
        // Drops the notifications recorded so far, so the single one below comes from closing the
        // window.
        rec.Clear();

        w.closeBtn!.Press();
        host.RunSeconds(0.6);
        Assert.False(w.isShow);
        Assert.False(menu.timeBadge!.Active);
        Assert.True(menu.timeRewardPanel!.Active);
        Assert.Equal("04:00:00", menu.timeRewardTimer!.Text);
        var sent = Assert.Single(rec.Sent);
        Assert.Equal((LifeRegenManager.NOTIFICATION_TIME_REWARD, new DateTime(2024, 10, 26, 14, 0, 0)), (sent.Id, sent.Time));

        clock.Now = new DateTime(2024, 10, 26, 14, 0, 0);
        // The window is closed, so the menu's own countdown has to notice the time.
        host.RunSeconds(1.1);
        Assert.True(menu.timeBadge.Active);
        Assert.False(menu.timeRewardPanel.Active);
    }

    [Fact]
    public void Opening_the_window_after_the_reward_time_marks_it_ready_before_the_menu_does()
    {
        var menu = ArriveAtTen(hoursSinceStart: 3);
        Assert.False(menu.timeBadge!.Active);
        // The clock reaches 11:00 but no frame runs, so the menu cannot have seen it; Init alone
        // must mark the reward ready.
        clock.Now = clock.Now.AddHours(1);
        rec.DirtyMarks = 0;

        menu.timeRewardWindow!.Init();
        Assert.True(Profile.timeRewardsData.isCompleted);
        Assert.True(menu.timeRewardWindow.takeBtn!.Object.Active);
        Assert.True(rec.DirtyMarks > 0);
    }
}
