using Lanehold.Engine;

namespace Game;

/// <summary>
/// The developer switch <see cref="DeveloperSwitches.TutorialGroup1"/>: puts the loaded profile in tutorial group 1 before
/// the A/B groups are applied, so the tutorial runs. The group is saved with the profile.
/// </summary>
public sealed class TutorialGroupSwitch : Component
{
    // After the profile was loaded (creation) and before the tuning object applies the groups (-900).
    public override int RunOrder => -950;

    protected override void OnFirstFrame()
    {
        if (!DeveloperSwitches.TutorialGroup1) return;
        var profile = PlayerProfile.Instance;
        if (profile.abGroupTutorial == 1) return;
        profile.abGroupTutorial = 1;
        profile.SetAbTutorial();
        GameServices.MarkDirty();
        World.Log.Info("developer switch: the profile is now in tutorial group 1");
    }
}
