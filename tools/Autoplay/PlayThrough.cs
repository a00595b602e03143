using Game;
using Game.Scenes;
using Lanehold.Engine;

namespace Lanehold.Autoplay;

/// <summary>How far and how a play-through goes.</summary>
public sealed record PlayThroughOptions
{
    /// <summary>The last mission to play (801 is the first start's own).</summary>
    public int LastMission { get; init; } = Balance.LastMission;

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
/// which is played and left for the menu (with the tutorial, which leads on into the next mission; without it, a tower
/// and a stat upgrade are bought); every later mission starts in a new run on the same folder, so the save is read back
/// each time, from the map's play button. A lost mission is played again, up to three losses in all. Errors logged by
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
        int next = 802;
        using (var run = Start())
        {
            WaitForScene(run, GameScenes.BATTLE_NAME);
            Step($"first start: the battle of mission {GlobalSetting.Instance!.level}");
            if (!PlayBattle(run)) return Finish(run);
            WaitForScene(run, GameScenes.MENU_NAME);
            Step("the menu after mission 801");
            var menu = new MenuPlayer(run);
            if (options.Tutorial)
            {
                // The tutorial leads through a tower upgrade to the map's play button, which starts the next mission.
                bool started = menu.PlayNext();
                Step($"tutorial answers: {string.Join(", ", Tutorial.Answered)}; now at step {TutorialManager.Instance?.currentStep} " +
                     $"({TutorialManager.Instance?.CurrentStepType()}) of tutorial {TutorialManager.Instance?.CurrentTutor?.ID}");
                if (!started)
                {
                    errors.Add("the menu's play button did not start a battle after the tutorial");
                    return Finish(run);
                }
                WaitForScene(run, GameScenes.BATTLE_NAME);
                if (!PlayBattle(run)) return Finish(run);
                if (battles[^1].Won) next++;
                WaitForScene(run, GameScenes.MENU_NAME);
            }
            else
            {
                BuyUpgrades(menu, 801);
            }
            Finish(run);
        }
        int losses = 0;
        while (next <= options.LastMission && losses < MaxLosses)
        {
            using var run = Start();
            WaitForScene(run, GameScenes.MENU_NAME);
            var menu = new MenuPlayer(run);
            BuyUpgrades(menu, next - 1);
            if (!menu.PlayNext())
            {
                errors.Add($"the map's play button did not start mission {next}");
                return Finish(run);
            }
            WaitForScene(run, GameScenes.BATTLE_NAME);
            if (!PlayBattle(run)) return Finish(run);
            if (battles[^1].Won) next++;
            else losses++;
            WaitForScene(run, GameScenes.MENU_NAME);
            Finish(run);
        }
        return new PlayThroughResult(battles, errors, steps);
    }

    private const int MaxLosses = 3;

    private int starts;

    private bool towerUpgraded, statUpgraded;

    // Each upgrade once, as soon as the coins pay for it.
    private void BuyUpgrades(MenuPlayer menu, int after)
    {
        if (!towerUpgraded && (towerUpgraded = menu.UpgradeTower())) Step($"a tower upgrade bought after mission {after}");
        if (!statUpgraded && (statUpgraded = menu.UpgradeStat())) Step($"a stat upgrade bought after mission {after}");
    }

    /// <summary>Whether a tower upgrade and a stat upgrade were bought in the menu.</summary>
    public bool Upgraded => towerUpgraded && statUpgraded;

    private GameRun Start()
    {
        // Lives refill while the game is closed; six hours between starts fill them for any mission. Each start has its
        // own seed, so a mission played again is not the same battle again.
        clock = clock.AddHours(6);
        starts++;
        return new GameRun(folder, new GameRunOptions { Tutorial = options.Tutorial, ClockStart = clock, EchoLog = options.EchoLog, Seed = 12345 + starts });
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
                 $"{tutor?.CurrentStepType()} state {tutor?.state}, dialog shown {tutor?.window?.isShow}, close reachable {Pointer.Reachable(tutor?.window?.closeBtn)}, build open {run.World.FindComponent<Battle>()?.buildTowersWindow?.isShow}, buff open {run.World.FindComponent<Battle>()?.chooseBuffWindow?.isShow}, spotlight {tutor?.highlighter?.IsActive}, input {EventSystemManager.Instance?.Enabled}, scale {run.World.Time.Scale}, warnings {string.Join(" | ", run.Host.Log.Entries.Where(e => e.Level == Lanehold.Engine.LogLevel.Warning).Select(e => e.Message).Take(5))}; answered: {string.Join(", ", Tutorial.Answered)})");
            return false;
        }
        Step($"mission {result.Level}: {(result.Won ? "won" : "lost")}, wall {result.WallHealthLeft:0}/{result.WallHealthMax:0}, " +
             $"{result.Kills} kills, {result.GameSeconds:0} s of play in {result.WallSeconds:0.0} s, {result.TowersBuilt} towers, " +
             $"{result.BuffsChosen} buffs, {result.AbilitiesFired} abilities, {result.SecondLives} second lives");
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
