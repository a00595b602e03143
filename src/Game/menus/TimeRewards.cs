using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// The timed reward's clock, shared by the main menu's button and the reward window: a period of the balance
/// section's <c>timeRewardEveryMinutes</c> from <see cref="TimeRewardsData.timeStart"/> on the device's local clock.
/// </summary>
public static class TimeRewards
{
    public static TimeSpan Interval => TimeSpan.FromMinutes(LibraryManager.GlobalSetting.timeRewardEveryMinutes);

    /// <summary>When the current period's reward is due.</summary>
    public static DateTime RewardTime => TimeMath.Add(PlayerProfile.Instance.timeRewardsData.timeStart, Interval);

    /// <summary>Marks the reward ready (and the profile for saving) once its time has come; returns whether it is ready.</summary>
    public static bool CheckReady()
    {
        var data = PlayerProfile.Instance.timeRewardsData;
        if (!data.isCompleted && RewardTime <= GameServices.Now)
        {
            data.isCompleted = true;
            GameServices.MarkDirty();
        }
        return data.isCompleted;
    }

    /// <summary>
    /// The countdown: writes the time left into <paramref name="text"/> each second of scaled time, and once nothing is
    /// left calls <paramref name="onReady"/> and ends. A clock set back lengthens the wait; one set forward ends it early.
    /// </summary>
    public static IEnumerator<Wait> Countdown(Label? text, Action onReady)
    {
        while (true)
        {
            TimeSpan left = RewardTime - GameServices.Now;
            if (left <= TimeSpan.Zero)
            {
                onReady();
                yield break;
            }
            if (text.Exists()) text!.Text = MenuText.Countdown(left);
            yield return Wait.Seconds(1f);
        }
    }
}
