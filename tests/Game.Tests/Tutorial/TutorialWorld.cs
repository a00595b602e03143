using System.Numerics;
using Game;
using GameTests.Windows;
using Lanehold.Engine;
using Lanehold.Engine.UI;
using Library;
using EventType = lib_tutorial.EventType;

namespace GameTests.Tutorial;

/// <summary>
/// The tutorial on a headless world: the tuning object, the persistent services, and a scene whose canvas is tagged
/// as the tutorial's root with the button "Hud/PlayButton" and, apart from it, "Hud/Other".
/// </summary>
public abstract class TutorialWorld : UiWorld
{
    protected TutorialWorld()
    {
        Profile.abGroupTutorial = 1;
        TutorialRoot.Mark(SceneCanvas);
        var hud = UiBuild.Rect(SceneCanvas, "Hud", Vector2.Zero, new Vector2(1000, 1800)).Object;
        PlayButton = UiBuild.Button(hud, "PlayButton", "", new Vector2(-200, -400), new Vector2(300, 120), Color.White);
        Other = UiBuild.Button(hud, "Other", "", new Vector2(250, 500), new Vector2(300, 120), Color.White);
        PlayButton.Clicked += () => PlayClicks++;
        Other.Clicked += () => OtherClicks++;
        LibraryManager.Data.tutorials.dialogs.Add(new LibDialog(5) { text = "dlg_hello" });
        rec.Texts["dlg_hello"] = "Hello, defender";
    }

    protected Button PlayButton { get; }
    protected Button Other { get; }
    protected int PlayClicks { get; private set; }
    protected int OtherClicks { get; private set; }

    protected TutorialManager Manager => TutorialManager.Instance!;

    protected static LibTutorial AddTutorial(int id, params (EventType Type, string Parameter, float Waiting)[] steps)
    {
        var t = new LibTutorial(id) { name = $"tutorial {id}" };
        foreach (var (type, parameter, waiting) in steps) t.steps.Add(new TutorialStep { type = type, parameter = parameter, waiting = waiting });
        LibraryManager.Data.tutorials.tutorials.Add(t);
        return t;
    }

    protected static (EventType, string, float) S(EventType type, string parameter = "", float waiting = 0f) => (type, parameter, waiting);

    /// <summary>The start scene's first frame: the tuning object applies the A/B groups, the tutorial resumes.</summary>
    protected void Boot()
    {
        using (World.DeferCreation())
        {
            World.CreateObject("GlobalSetting").AddComponent<GlobalSetting>();
            Game.Scenes.PersistentServicesBuilder.Build(World);
        }
        host.Step();
        rec.Clear();
    }

    /// <summary>Runs frames until no deferred step of the tutorial waits any more.</summary>
    protected void Settle(double seconds = 0.1) => host.RunSeconds(seconds);

    protected (int Tutor, int Step, bool Wait)? Saved =>
        Profile.tutorialData is { } d ? (d.currentTutor, d.currentStep, d.isWait) : null;
}
