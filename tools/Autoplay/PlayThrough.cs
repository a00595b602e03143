using Game;
using Game.Scenes;
using Lanehold.Engine;

namespace Lanehold.Autoplay;

/// <summary>How far and how a play-through goes.</summary>
public sealed record PlayThroughOptions
{
    /// <summary>The last mission to play (801 is the first start's own).</summary>
    public int LastMission { get; init; } = 812;

    public BattleStyle Style { get; init; } = BattleStyle.Active;

    /// <summary>A new profile in tutorial group 1, as the developer switch <c>--tutorial</c> puts it.</summary>
    public bool Tutorial { get; init; }

    /// <summary>Each finished step, as it happens.</summary>
    public Action<string>? Progress { get; init; }

    public bool EchoLog { get; init; }
}

/// <summary>What a play-through came to.</summary>
public sealed record PlayThroughResult(IReadOnlyList<BattleResult> Battles, IReadOnlyList<string> Errors, IReadOnlyList<string> Steps);

/// <summary>
/// The whole game from a fresh data folder, one start of the game per mission: the first start routes to mission 801,
/// which is played and left for the menu; every later mission starts in a new run on the same folder, so the save is
/// read back each time, and is chosen through the developer panel (the start with <c>--cheats</c>). Errors logged by
/// any run are collected.
/// </summary>
public sealed class PlayThrough
{
    private const int LoadFrames = 600;                 // a scene load (overlay, build, first frames) takes a few frames

    private readonly string folder;
    private readonly PlayThroughOptions options;
    private readonly List<BattleResult> battles = new();
    private readonly List<string> errors = new();
    private readonly List<string> steps = new();
    private DateTime clock = new(2025, 3, 1, 10, 0, 0);

    public PlayThrough(string dataFolder, PlayThroughOptions? options = null)
    {
        folder = dataFolder;
        this.options = options ?? new PlayThroughOptions();
    }

    public PlayThroughResult Run()
    {
        Tutorial.Answered.Clear();
        using (var run = Start(cheats: false))
        {
            WaitForScene(run, GameScenes.BATTLE_NAME);
            Step($"first start: the battle of mission {GlobalSetting.Instance!.level}");
            if (!PlayBattle(run)) return Finish(run);
            WaitForScene(run, GameScenes.MENU_NAME);
            Step("the menu after mission 801");
            if (options.Tutorial)
                Step($"tutorial answers: {string.Join(", ", Tutorial.Answered)}; now at step {TutorialManager.Instance?.currentStep} " +
                     $"({TutorialManager.Instance?.CurrentStepType()}) of tutorial {TutorialManager.Instance?.CurrentTutor?.ID}");
            Finish(run);
        }
        for (int mission = 802; mission <= options.LastMission; mission++)
        {
            using var run = Start(cheats: true);
            ChooseOnPanel(run, mission);
            WaitForScene(run, GameScenes.BATTLE_NAME);
            if (!PlayBattle(run)) return Finish(run);
            WaitForScene(run, GameScenes.MENU_NAME);
            Finish(run);
        }
        return new PlayThroughResult(battles, errors, steps);
    }

    private GameRun Start(bool cheats)
    {
        // Lives refill while the game is closed; an hour between starts covers any mission's cost.
        clock = clock.AddHours(1);
        return new GameRun(folder, new GameRunOptions { Cheats = cheats, Tutorial = options.Tutorial, ClockStart = clock, EchoLog = options.EchoLog });
    }

    private bool PlayBattle(GameRun run)
    {
        var result = new BattlePlayer(run, options.Style).Play();
        battles.Add(result);
        if (!result.Ended)
        {
            errors.Add($"the battle of mission {result.Level} did not end within {result.GameSeconds:0} s of play");
            var tutor = TutorialManager.Instance;
            Step($"mission {result.Level}: did not end; the play-through stops (tutorial {tutor?.CurrentTutor?.ID} step {tutor?.currentStep} " +
                 $"{tutor?.CurrentStepType()} state {tutor?.state}, dialog shown {tutor?.window?.isShow}, close reachable {Pointer.Reachable(tutor?.window?.closeBtn)}, build open {run.World.FindComponent<Battle>()?.buildTowersWindow?.isShow}, buff open {run.World.FindComponent<Battle>()?.chooseBuffWindow?.isShow}, spot {tutor?.highlighter?.IsActive}, card {Common.RectTransformUtils.FindChildByPath(run.World.FindWithTag(TutorialRoot.TAG), "ChooseBuffWindow/Cards/Buff1")?.ActiveInTree}, input {EventSystemManager.Instance?.Enabled}, scale {run.World.Time.Scale}, warnings {string.Join(" | ", run.Host.Log.Entries.Where(e => e.Level == Lanehold.Engine.LogLevel.Warning).Select(e => e.Message).Take(5))}; answered: {string.Join(", ", Tutorial.Answered)})");
            return false;
        }
        Step($"mission {result.Level}: {(result.Won ? "won" : "lost")}, wall {result.WallHealthLeft:0}/{result.WallHealthMax:0}, " +
             $"{result.Kills} kills, {result.GameSeconds:0} s of play in {result.WallSeconds:0.0} s, {result.TowersBuilt} towers, " +
             $"{result.BuffsChosen} buffs, {result.SecondLives} second lives");
        return true;
    }

    /// <summary>The developer panel of the start with <c>--cheats</c>: the mission's number into its field, then Play.</summary>
    public static void ChooseOnPanel(GameRun run, int mission)
    {
        run.Host.RunFrames(2);
        var panel = run.World.FindComponent<StartGameController>() ?? throw new InvalidOperationException("the start scene has no developer panel");
        var field = panel.missionField ?? throw new InvalidOperationException("the developer panel has no mission field");
        Pointer.Tap(run.Host, field.RectTransform);
        run.Host.Step();
        for (int i = 0; i < 8; i++) run.Host.PressKey(Key.Backspace);
        run.Host.Step();
        run.Host.TypeText(mission.ToString(System.Globalization.CultureInfo.InvariantCulture));
        run.Host.PressKey(Key.Enter);
        run.Host.Step();
        if (panel.missionID != mission) throw new InvalidOperationException($"the panel took mission {panel.missionID}, not {mission}");
        if (!Pointer.TapIfReachable(run.Host, panel.playBtn)) throw new InvalidOperationException("the panel's play button cannot be reached");
        run.Host.Step();
    }

    public static void WaitForScene(GameRun run, string scene)
    {
        run.Host.RunUntil(() => run.Scene == scene && GlobalMenuManager.Instance is { Loading: false, IsLoadPending: false }, LoadFrames);
        run.Host.RunFrames(30);
    }

    // The run's logged errors join the list; the result so far.
    private PlayThroughResult Finish(GameRun run)
    {
        foreach (var e in run.Host.Log.Errors) errors.Add(Lanehold.Engine.StderrLogSink.Format(e));
        return new PlayThroughResult(battles, errors, steps);
    }

    private void Step(string text)
    {
        steps.Add(text);
        options.Progress?.Invoke(text);
    }
}
