using Lanehold.Engine;

namespace Game.Scenes;

/// <summary>
/// The start scene's own content until its controller exists: it sends the player straight into the battle of the
/// current episode's first mission.
/// </summary>
public static class StartSceneBuilder
{
    public static void Build(World world) => world.CreateObject("StartController").AddComponent<StraightToBattle>();
}

/// <summary>The menu scene, empty until the menus exist.</summary>
public static class MenuSceneBuilder
{
    public static void Build(World world)
    {
        // Nothing yet: the menus fill this scene.
        world.CreateObject("Menu");
    }
}

public sealed class StraightToBattle : Component
{
    protected override void OnFirstFrame()
    {
        var setting = GlobalSetting.Instance;
        if (setting is null) return;
        var episode = LibraryManager.GetEpisodeByID(setting.episodeID);
        if (episode is null || episode.missions.Count == 0)
        {
            World.Log.Error($"episode {setting.episodeID} has no missions; no battle to start");
            return;
        }
        setting.level = episode.missions[0];
        setting.IsTutor = PlayerProfile.Instance.isFirstStart;
        BuffManager.Instance.ClearAllBuff();
        if (GlobalMenuManager.Instance is { } menu) menu.LoadScene(GameScenes.BATTLE);
        else World.Scenes.Load(GameScenes.BATTLE);
    }
}
