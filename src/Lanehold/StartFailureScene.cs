using Lanehold.Engine.Render;
using Lanehold.Engine.UI;

namespace Lanehold.App;

/// <summary>
/// What the window shows when the game cannot run (its data did not load): the reason and where the log is, instead of
/// a blank window. The process then ends with exit status 1.
/// </summary>
public static class StartFailureScene
{
    public const int Index = 90;
    public const string Name = "StartFailure";
    public const string Title = "Lanehold cannot start";

    public static readonly Color Background = new(0.16f, 0.07f, 0.08f);
    public const int SortOrder = 500_000;

    public static void Register(World world, string reason, string logFile)
    {
        ArgumentNullException.ThrowIfNull(reason);
        world.Scenes.Register(Index, Name, w => Build(w, reason, logFile));
    }

    private static void Build(World world, string reason, string logFile)
    {
        world.CreateObject("Camera").AddComponent<SceneCamera>().Background = Background;
        // Above the persistent windows, below the platform's overlay.
        var root = UiBuild.Canvas(world, "Canvas", SortOrder).Object;

        var title = UiBuild.Caption(root, Title, 76, TextAnchor.UpperCenter, new Color(1f, 0.82f, 0.45f));
        title.RectTransform.Stretch(60, 1440, 60, 300);
        var body = UiBuild.Caption(root, reason, 44, TextAnchor.UpperCenter, new Color(0.95f, 0.95f, 0.97f));
        body.RichText = false;
        body.RectTransform.Stretch(80, 700, 80, 500);
        var hint = UiBuild.Caption(root, $"Close the window to quit. The log is {logFile}", 34, TextAnchor.UpperCenter, new Color(0.75f, 0.75f, 0.8f));
        hint.RichText = false;
        hint.RectTransform.Stretch(80, 300, 80, 1300);
    }
}
