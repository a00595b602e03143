using Game;
using static GameTests.FieldCoverageTests;

namespace GameTests.Profile;

/// <summary>
/// Every field of a save message filled with its own value must come back from the profile's records; a field that
/// Load or Save forgets shows here (a round trip of a save through a save cannot see it).
/// </summary>
[Collection("library")]
public sealed class SaveCoverageTests : PlayerState
{
    public static TheoryData<string, Action> Records() => new()
    {
        { "CommonData", () => Check(Filled<save_data.CommonData>(), m => { var r = new CommonData(); r.Load(m); return r.Save(); }) },
        { "StatisticData", () => Check(Filled<save_data.StatisticData>(), m => new StatisticData(m).Save()) },
        { "TimeRewardsData", () => Check(Filled<save_data.TimeRewardsData>(), m => new TimeRewardsData(m).Save()) },
        { "LastStartedEpisodeData", () => Check(Filled<save_data.LastStartedEpisodeData>(), m => new LastStartedEpisodeData(m).Save()) },
        { "EpisodesData", () => Check(Filled<save_data.EpisodesData>(), m => { var r = new EpisodesData(); r.Load(m); return r.Save(); }) },
        { "TowersData", () => Check(Filled<save_data.TowersData>(), m => new TowersData(m).Save()) },
        { "AbilitiesData", () => Check(Filled<save_data.AbilitiesData>(), m => new AbilitiesData(m).Save()) },
    };

    private static void Check<T>(T filled, Func<T, T> loadSave) where T : class, new() => Same(Copy(filled), loadSave(Copy(filled)));

    [Theory]
    [MemberData(nameof(Records))]
    public void EverySavedFieldOfARecordComesBack(string record, Action check)
    {
        Assert.NotEmpty(record);
        check();
    }

    [Fact]
    public void EverySavedFieldOfTheProfileComesBack()
    {
        // The save's dialogues and two retired A/B groups are neither read nor written.
        var filled = Filled<save_data.SaveData>("dialogues", "abGroupFrequencyPlayerAttack", "abGroup2");
        Profile.Load(Copy(filled));
        var saved = Profile.Save();

        // What a load changes on purpose: the session count, the day number, and the progress records aligned with
        // the library (their own fields are checked record by record above).
        var expected = Copy(filled);
        expected.statisticData!.sessionNumber += 1;
        expected.statisticData.dayNumber = saved.statisticData!.dayNumber;
        (expected.storyData, expected.towersData, expected.abilitiesData) = (saved.storyData, saved.towersData, saved.abilitiesData);
        Same(expected, saved);
    }
}
