using Game;
using static GameTests.FieldCoverageTests;

namespace GameTests.Profile;

/// <summary>
/// Every field of a save message filled with its own value must come back through the profile's Load and Save; a
/// field either side forgets shows here (the records on their own are checked with the library's).
/// </summary>
[Collection("library")]
public sealed class SaveCoverageTests : PlayerState
{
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
