namespace Game;

/// <summary>Developer switches set from the command line before the first scene loads.</summary>
public static class DeveloperSwitches
{
    /// <summary>Puts the profile in tutorial group 1 at start, so the tutorial can be played; a new profile is in
    /// group 0 otherwise.</summary>
    public static bool TutorialGroup1 { get; set; }

    /// <summary>The developer flag of the global menu manager (its <c>cheats</c>).</summary>
    public static bool Cheats { get; set; }
}
