using Lanehold.Engine;

namespace Game;

/// <summary>The tutorial's time scales: 1 % while it speaks or spotlights, then the tuning object's time scale to restore.</summary>
internal static class TutorialTime
{
    public const float SLOW = 0.01f;

    public static void Set(World world, float scale)
    {
        var setting = GlobalSetting.Instance;
        if (setting.Exists() && setting!.World == world) setting.Timescale = scale;
        else world.Time.Scale = scale;
    }

    public static void Restore(World world)
    {
        var setting = GlobalSetting.Instance;
        Set(world, setting.Exists() ? setting!.globalTimeScale : 1f);
    }
}
