using System.Numerics;
using Common;
using Game;
using Game.Scenes;
using GameTests.Services;
using GameTests.Windows;
using Lanehold.ContentBuilder;
using Lanehold.Engine;
using Lanehold.Engine.Testing;
using Lanehold.Engine.UI;
using Lanehold.Schema;
using EventType = lib_tutorial.EventType;
using GameBattle = Game.Battle;

namespace GameTests.Tutorial;

/// <summary>
/// The whole game headless on the shipped content and a fresh data folder, played by pointer taps at screen points as
/// the desktop delivers them: the tutorial's dialogs are closed by their button and its spotlights answered by a tap
/// on the lit element (or on what shows through the hole when that element is hidden), each after
/// <see cref="AnswerDelay"/> seconds; between them the battle is played (banner, lanes by <see cref="Strategy"/>,
/// buff cards, second life declined, the end window) and the menu (towers tab, map, play).
/// </summary>
public sealed class TutorialPlayer : IDisposable
{
    private static readonly Lazy<Dictionary<string, byte[]>> Shipped = new(() =>
    {
        var build = ContentBuild.FromFolder(Path.Combine(RepositoryRoot(), "content"));
        Assert.Empty(build.Errors);
        return new Dictionary<string, byte[]>(build.Resources);
    });

    private readonly ServiceRun run;
    private readonly Strategy strategy;
    private int waitingFrames;
    private object? waitingFor;
    private ((int, int) Step, long Frame) answered = ((-1, -1), 0);

    // A step is answered once; a tap that was lost (input locked on its frame) is tried again a second later.
    private bool Fresh((int, int) step) => !answered.Step.Equals(step) || Host.Frames - answered.Frame > 60;

    /// <summary>How the player defends in its first battle; later battles it always fights.</summary>
    public enum Strategy
    {
        /// <summary>The hero follows the enemy nearest the wall.</summary>
        Fight,
        /// <summary>The hero keeps to the lane farthest from every enemy.</summary>
        Flee,
        /// <summary>The hero moves only where the tutorial asks.</summary>
        Stand,
        /// <summary>The hero fights through the tutorial's part of the battle, then keeps away and the wall falls (the
        /// content's first mission funnels every walker to the tower the tutorial builds, so keeping away alone wins).</summary>
        GiveUp,
    }

    public TutorialPlayer(string folder, bool tutorialSwitch, Strategy strategy, double answerDelay)
    {
        UiWorld.ResetServices();
        var store = new MemoryResourceStore();
        foreach (var (path, bytes) in Shipped.Value) store.Add(path, bytes);
        // The game's own scenes; the start scene as the game registers it, without the developer panel.
        run = new ServiceRun(folder, new RunOptions
        {
            Resources = store,
            StartScene = w => StartSceneBuilder.Build(w, new PersistentServicesOptions { OwnCamera = false }),
        });
        World.Scenes.Register(GameScenes.BATTLE, GameScenes.BATTLE_NAME, w => BattleSceneBuilder.Build(w));
        World.Scenes.Register(GameScenes.MENU, GameScenes.MENU_NAME, w => MenuSceneBuilder.Build(w));
        DeveloperSwitches.TutorialGroup1 = tutorialSwitch;
        this.strategy = strategy;
        AnswerDelay = answerDelay;
        run.Start();
    }

    public HeadlessHost Host => run.Host;
    public RecordingAnalytics Analytics => run.Analytics;
    public World World => run.Host.World;
    public double AnswerDelay { get; }

    /// <summary>Taps the player gives a spotlight in one frame (an impatient player taps twice).</summary>
    public int SpotlightTaps { get; init; } = 1;

    /// <summary>What the player answered, in order: "dialog 3", "spotlight LaneTouch/Lane3".</summary>
    public List<string> Answers { get; } = new();

    /// <summary>The spotlit paths the player tapped, by the scene they were in.</summary>
    public HashSet<(string Scene, string Path)> Spotlights { get; } = new();

    /// <summary>Whether a tutorial dialog or spotlight was ever on the screen.</summary>
    public bool TutorialSeen { get; private set; }

    /// <summary>Every tutorial step the machine entered, as "tutorial/step TYPE".</summary>
    public List<string> Steps { get; } = new();

    /// <summary>How many battles had been loaded when the tutorial ended; -1 before.</summary>
    public int BattlesBeforeTheEnd { get; private set; } = -1;

    /// <summary>The mission of each battle the game loaded, in order.</summary>
    public List<int> Battles { get; } = new();

    public string Scene => World.Scenes.Active?.Name ?? "";

    public GameBattle? Battle => World.FindObject("Battle")?.GetComponent<GameBattle>();

    private static TutorialManager? Manager => TutorialManager.Instance;

    /// <summary>Plays until <paramref name="done"/> holds; fails with where it stood when it does not within the game time.</summary>
    public void PlayUntil(Func<bool> done, double maxSeconds)
    {
        int frames = (int)(maxSeconds / Host.FrameSeconds);
        (int Tutor, int Step) last = (-1, -1);
        for (int frame = 0; frame < frames; frame++)
        {
            if (done()) return;
            Host.Step();
            var position = Manager?.CurrentTutor is { } t ? (t.ID, Manager.currentStep) : (-1, -1);
            if (position != last && position.Item1 >= 0)
            {
                Steps.Add($"{position.Item1}/{position.Item2} {Manager!.CurrentStepType()}");
                lastPrompt = Host.Frames;
            }
            if (position.Item1 < 0 && last.Item1 >= 0 && BattlesBeforeTheEnd < 0) BattlesBeforeTheEnd = Battles.Count;
            last = position;
            if (Battle is { level: { } level } battle && (Battles.Count == 0 || !ReferenceEquals(lastBattle, battle)))
            {
                lastBattle = battle;
                Battles.Add(level.ID);
            }
            Act();
        }
        Assert.Fail($"not done after {maxSeconds} s of frames: scene {Scene}, {Where()}; answers: {string.Join(", ", Answers.TakeLast(20))}");
    }

    private GameBattle? lastBattle;
    private long lastPrompt;   // the frame of the tutorial's last dialog, spotlight or step

    /// <summary>How long the player waits in the menu for the tutorial before it goes to the map by itself.</summary>
    public double MenuPatience { get; init; } = 5;

    /// <summary>Whether the player taps the map tab the moment the menu shows.</summary>
    public bool TabAtOnce { get; init; }

    private GameBattle? menuVisit;
    private bool towersSeen;

    public string Where()
    {
        if (Manager?.CurrentTutor is not { } t) return "no tutorial";
        string where = $"tutorial {t.ID} step {Manager.currentStep} ({Manager.CurrentStepType()}, state {Manager.state}, input {EventSystemManager.Instance?.Enabled}, time {World.Time.Scale}";
        if (Manager.highlighter is { IsActive: true } && Manager.currentStep >= 1)
        {
            string path = t.steps[Manager.currentStep - 1].parameter;
            var target = Find(path)?.Object;
            where += $", spotlight on {path}: {(target is null ? "not found" : target.ActiveInTree ? "shown" : "hidden")}";
            var hole = HoleCentre(Manager.highlighter);
            var under = UiSystem.Of(World).HitTest(hole);
            where += $", hole at {hole} over {(under is null ? "nothing" : RectTransformUtils.GetHierarchicalPathName(under.Object))}";
        }
        if (Battle is { } b) where += $", wave {b.currentWaveID}, wall {b.wall?.Health}, enemies {string.Join(" ", b.Enemies.Select(e => $"{e.line}@{e.Object.LocalPosition.Y:0.0}/{e.Health:0}"))}, frames {Host.Frames}, paused {b.isPause}, buff window {b.chooseBuffWindow?.isShow}, refill {b.refillWindow?.isShow}/{b.refillWindow?.Object.ActiveInTree}, lose {b.loseWindow?.isShow}/{b.loseWindow?.Object.ActiveInTree}, win {b.winWindow?.isShow}";
        return where + ")";
    }

    // One look at the screen, as a player takes it between frames.
    private void Act()
    {
        if (Manager is { } seen && (seen.window is { isShow: true } || seen.highlighter is { IsActive: true }))
        {
            TutorialSeen = true;
            lastPrompt = Host.Frames;
        }
        if (Manager is { } tutor && tutor.CurrentTutor is { } current)
        {
            if (tutor.window is { isShow: true } dialog && Reachable(dialog.closeBtn))
            {
                var key = (current.ID, tutor.currentStep);
                if (Fresh(key) && Waited(dialog))
                {
                    answered = (key, Host.Frames);
                    Tap(dialog.closeBtn!.RectTransform, $"dialog {current.steps[tutor.currentStep].parameter}");
                }
                return;
            }
            if (tutor.highlighter is { IsActive: true } && tutor.currentStep >= 1 && TutorialManager.IsHighlightState(current.steps[tutor.currentStep - 1].type))
            {
                string path = current.steps[tutor.currentStep - 1].parameter;
                var target = Find(path);
                if (EventSystemManager.Instance is not { Enabled: true }) return;
                var key = (current.ID, tutor.currentStep);
                if (!Fresh(key)) return;
                if (target is not null && target.Object.ActiveInTree)
                {
                    if (!Waited(target)) return;
                    // The lit element's own control, or the first one inside it (a list item's button).
                    var control = target.Object.GetComponent<Selectable>() ?? target.Object.GetComponentInChildren<Button>();
                    for (int i = 0; i < SpotlightTaps; i++) Host.Tap(Centre(control?.RectTransform ?? target));
                }
                else
                {
                    // The lit element itself is hidden: the player taps whatever shows through the hole.
                    var hole = HoleCentre(tutor.highlighter);
                    var under = UiSystem.Of(World).HitTest(hole);
                    if (under is null || RectTransformUtils.ContainsInHierarchy(tutor.highlighter.Object, under.Object) || !Waited(tutor.highlighter)) return;
                    for (int i = 0; i < SpotlightTaps; i++) Host.Tap(hole);
                }
                answered = (key, Host.Frames);
                waitingFor = null;
                Answers.Add($"spotlight {path}");
                Spotlights.Add((Scene, path));
                return;
            }
            // A dialog or a spotlight on its way: the player waits for it.
            var type = tutor.CurrentStepType();
            if (tutor.window is { isShow: true } || tutor.state == TutorialManager.State.HIGHLIGHT
                || type == EventType.DIALOGUE || TutorialManager.IsHighlightState(type)) return;
        }
        if (Battle is { } battle) PlayBattle(battle);
        else if (World.FindComponent<MainMenuController>() is { } menu) PlayMenu(menu);
    }

    // Left to itself in the menu, the player looks at the towers tab, then goes to the map and plays its newest
    // mission. An impatient one first taps the map tab the moment the menu is there.
    private void PlayMenu(MainMenuController menu)
    {
        if (menuVisit != lastBattle)
        {
            menuVisit = lastBattle;
            towersSeen = false;
            if (TabAtOnce && Reachable(menu.mapTab))
            {
                Tap(menu.mapTab!.RectTransform, "map tab at once");
                return;
            }
        }
        // The player first gives the tutorial its chance to say something.
        if ((Host.Frames - lastPrompt) * Host.FrameSeconds < MenuPatience) return;
        Selectable? press;
        if (!towersSeen) press = menu.currTab == CurrTab.TOWERS ? null : menu.inventoryTab;
        else press = menu.mapTab is { IsOn: false } tab ? tab : menu.map?.playBtn;
        if (press is null)
        {
            towersSeen = true;
            lastPrompt = Host.Frames;
            return;
        }
        if (Reachable(press) && Waited(press))
        {
            Tap(press.RectTransform, null);
            lastPrompt = Host.Frames;
        }
    }

    // The battle's own windows are answered after the answer delay too; the lanes are followed all the time.
    private void PlayBattle(GameBattle battle)
    {
        Button? press = null;
        if (battle.newMonsterWindow is { touch: { } banner } && Reachable(banner)) press = banner;
        else if (battle.refillWindow is { isShow: true, exitBtn: { } decline } && Reachable(decline)) press = decline;
        else if (battle.winWindow is { isShow: true, exitBtn: { } won } && Reachable(won)) press = won;
        else if (battle.loseWindow is { isShow: true, exitBtn: { } lost } && Reachable(lost)) press = lost;
        else if (battle.chooseBuffWindow is { isShow: true } buff) press = buff.Cards.Select(c => c.btn).FirstOrDefault(Reachable);
        else if (battle.buildTowersWindow is { isShow: true } build && Reachable(build.closeBtn)) press = build.closeBtn;
        if (press is not null)
        {
            if (Waited(press)) Tap(press.RectTransform, null);
            return;
        }
        waitingFor = null;
        if (Host.Frames % 10 != 0 || battle.player is not { } hero) return;
        var now = Battles.Count <= 1 ? strategy : Strategy.Fight;
        if (now == Strategy.GiveUp)
        {
            now = Manager?.CurrentStepType() is EventType.WAIT_COMPLETE_WINDOW or EventType.NONE ? Strategy.Flee : Strategy.Fight;
            if (Manager?.CurrentStepType() == EventType.WAIT_COMPLETE_WINDOW && battle.Wall is { Health: > 0f } wall && !battle.isFinished)
                wall.Health = 0f;
        }
        if (now == Strategy.Stand) return;
        int lane = now == Strategy.Fight ? NearestThreatLane(battle) : QuietLane(battle);
        if (lane >= 0 && lane != hero.newLine) TapLane(battle, lane);
    }

    private static int NearestThreatLane(GameBattle battle)
    {
        Game.Enemy.Enemy? nearest = null;
        foreach (var e in battle.Enemies)
            if (e.Health > 0f && e.Object.LocalPosition.Y < 7f && (nearest is null || e.Object.LocalPosition.Y < nearest.Object.LocalPosition.Y))
                nearest = e;
        return nearest?.line ?? -1;
    }

    // The lane farthest from every enemy that can be shot: the hero hits nobody.
    private static int QuietLane(GameBattle battle)
    {
        var busy = battle.Enemies.Where(e => e.Health > 0f && e.Object.LocalPosition.Y < 7f).Select(e => e.line).ToHashSet();
        if (busy.Count == 0) return -1;
        return Enumerable.Range(0, 5).OrderByDescending(l => busy.Min(b => Math.Abs(b - l))).First();
    }

    private void TapLane(GameBattle battle, int lane)
    {
        var zone = Find($"LaneTouch/Lane{lane}");
        if (zone is not null) Tap(zone, null);
    }

    // An element by its path under the scene's tutorial root, looked up quietly (the game logs a failed lookup).
    private RectTransform? Find(string path)
    {
        var node = World.FindWithTag(TutorialRoot.TAG);
        foreach (var name in path.Split('/'))
        {
            if (node is null) return null;
            node = RectTransformUtils.FindDeepChild(node, name);
        }
        return node?.GetComponent<RectTransform>();
    }

    // Whether the player has looked at this element for the answer delay.
    private bool Waited(object element)
    {
        if (!ReferenceEquals(waitingFor, element))
        {
            waitingFor = element;
            waitingFrames = 0;
        }
        return waitingFrames++ * Host.FrameSeconds >= AnswerDelay;
    }

    // Whether a tap at the element's centre would reach it now: shown, interactable, and not covered by anything.
    private static bool Reachable(Selectable? s)
    {
        if (!s.Exists() || !s!.Object.ActiveInTree || !s.IsInteractable) return false;
        var hit = UiSystem.Of(s.World).HitTest(Centre(s.RectTransform));
        return hit is not null && (hit.Object == s.Object || RectTransformUtils.ContainsInHierarchy(s.Object, hit.Object));
    }

    private static Vector2 HoleCentre(RectHighlighter highlighter)
    {
        var rt = highlighter.ThisTransform;
        var c = Vector3.Transform(new Vector3(highlighter.HighlightedRect.Center, 0f), rt.LocalToCanvas);
        return UiSystem.Of(rt.World).CanvasToScreen(new Vector2(c.X, c.Y));
    }

    public static Vector2 Centre(RectTransform rt)
    {
        var c = Vector3.Transform(new Vector3(rt.Rect.Center, 0f), rt.LocalToCanvas);
        return UiSystem.Of(rt.World).CanvasToScreen(new Vector2(c.X, c.Y));
    }

    private void Tap(RectTransform rt, string? answer)
    {
        Host.Tap(Centre(rt));
        waitingFor = null;
        if (answer is not null) Answers.Add(answer);
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanehold.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found");
    }

    public void Dispose()
    {
        run.Dispose();
        DeveloperSwitches.TutorialGroup1 = false;
        UiWorld.ResetServices();
    }
}
