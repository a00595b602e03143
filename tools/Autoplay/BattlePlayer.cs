using Game;
using Lanehold.Engine;
using Lanehold.Engine.UI;
using lib_enums;

namespace Lanehold.Autoplay;

/// <summary>How a scripted player plays a battle.</summary>
public enum BattleStyle
{
    /// <summary>Walks to the lane with the most threat and builds a tower whenever a slot offers one.</summary>
    Active,

    /// <summary>Never moves and never builds; answers only the windows that stop the battle.</summary>
    Idle,
}

/// <summary>What one battle came to.</summary>
public sealed record BattleResult(int Level, bool Ended, bool Won, float WallHealthLeft, float WallHealthMax, int Kills, double GameSeconds,
    double WallSeconds, int TowersBuilt, int SecondLives, int BuffsChosen, int LaneTaps, int LaneKeys, int AbilitiesFired = 0)
{
    /// <summary>"won", "lost" or "did not end", as the tables print it (a method, so the record's ToString leaves it out).</summary>
    public string Outcome() => Ended ? Won ? "won" : "lost" : "did not end";
}

/// <summary>
/// Plays the battle scene through the desktop's input: taps on a lane's column and keys 1-5 move the hero, taps on
/// the slot buttons and the build window's items build towers, taps on a tower's charged ability icon, on the buff
/// cards, the second-life window and the end windows' exit. Decisions are made every few frames from what the field shows; the same seed and the same
/// decisions give the same battle.
/// </summary>
public sealed class BattlePlayer
{
    private const int DecideEvery = 6;               // frames between decisions (0.1 s at 60 Hz)
    private const float SwitchMargin = 1.25f;        // a lane must be this much more threatened to be worth the walk

    private readonly GameRun run;
    private readonly BattleStyle style;
    private int laneTaps, laneKeys, secondLives, buffsChosen, abilitiesFired;

    public BattlePlayer(GameRun run, BattleStyle style = BattleStyle.Active)
    {
        this.run = run;
        this.style = style;
    }

    private Battle Battle => run.World.FindComponent<Battle>() ?? throw new InvalidOperationException("no battle scene is loaded");

    /// <summary>
    /// Plays the loaded battle until it has ended and its end window's exit has been tapped, so the menu is loading;
    /// after <paramref name="maxGameSeconds"/> a battle that has not ended is given up (<see cref="BattleResult.Ended"/>). <paramref name="stepFrame"/>, when
    /// given, runs each frame's step (a benchmark times it); <paramref name="until"/> leaves the battle in the middle.
    /// </summary>
    public BattleResult Play(double maxGameSeconds = 1800, Action<Action>? stepFrame = null, Func<bool>? until = null)
    {
        var host = run.Host;
        var battle = Battle;
        var wall = battle.Wall!;
        float wallMax = wall.MaxHealth;
        int level = battle.Level?.ID ?? 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double start = run.World.Time.SinceLaunch;
        bool? won = null;
        while (run.World.Time.SinceLaunch - start < maxGameSeconds)
        {
            for (int i = 0; i < DecideEvery; i++)
            {
                if (stepFrame is null) host.Step();
                else stepFrame(host.Step);
            }
            if (run.Scene != Game.Scenes.GameScenes.BATTLE_NAME || GlobalMenuManager.Instance?.IsLoadPending == true) break;
            if (until?.Invoke() == true) break;
            if (battle.winWindow?.isShow == true) won = true;
            if (battle.loseWindow?.isShow == true) won = false;
            Decide(battle);
        }
        clock.Stop();
        return new BattleResult(level, won is not null, won == true, Math.Max(0f, wall.Health), Math.Max(wallMax, wall.MaxHealth), battle.monsterKilled,
            run.World.Time.SinceLaunch - start, clock.Elapsed.TotalSeconds, battle.towersNumber, secondLives, buffsChosen, laneTaps, laneKeys, abilitiesFired);
    }

    private void Decide(Battle battle)
    {
        var host = run.Host;
        if (Pointer.WatchAdvert(host)) return;
        // A window opening or closing holds the input lock; nothing gets through until it lets go.
        if (!InputOpen()) return;
        // While the tutorial shows a dialog or a spotlight, or is between two dialogs, only its answer is played.
        // A dialog due over the build window waits for it to close, so that window is answered first.
        if (Tutorial.Answer(run) || Tutorial.Holding && !(battle.WindowHoldsClock && !Tutorial.DialogShown)) return;
        // The end windows first: once one is up the battle is over.
        foreach (var end in new BattleEndWindow?[] { battle.winWindow, battle.loseWindow })
            if (end is { isShow: true } && Pointer.TapIfReachable(host, end.exitBtn)) return;
        if (battle.refillWindow is { isShow: true } refill)
        {
            if (Pointer.TapIfReachable(host, refill.freeBtn) || Pointer.TapIfReachable(host, refill.watchBtn)) secondLives++;
            else Pointer.TapIfReachable(host, refill.exitBtn);
            return;
        }
        if (battle.chooseBuffWindow is { isShow: true } buffs)
        {
            if (Seen(buffs)) ChooseBuff(buffs);
            return;
        }
        if (battle.buildTowersWindow is { isShow: true } build)
        {
            if (Seen(build)) BuildFrom(build);
            return;
        }
        seenWindow = null;
        if (!InputOpen() || battle.isPause || battle.isFinished) return;
        if (style == BattleStyle.Idle) return;

        // A new player fires an ability when the tutorial asks for it, not before.
        if ((!Tutorial.WillAsk(lib_tutorial.EventType.ABILITY_TAP) || Tutorial.Asks(lib_tutorial.EventType.ABILITY_TAP)) && TryAbility(battle)) return;
        int lane = MostThreatened(battle, battle.player?.newLine ?? 2);
        if (battle.player is { } hero && lane != hero.newLine) MoveTo(battle, lane);
        // A new player builds when the tutorial asks for it, not before.
        else if (!Tutorial.WillAsk(lib_tutorial.EventType.BUILD_TOWER_TAP) || Tutorial.Asks(lib_tutorial.EventType.BUILD_TOWER_TAP)) TryBuild(battle, lane);
    }

    // A player reads a window before answering it: a quarter of a second from the first frame it is seen shown.
    private const int ReactionFrames = 15;
    private MenuWindow? seenWindow;
    private long seenAt;

    private bool Seen(MenuWindow window)
    {
        if (!ReferenceEquals(seenWindow, window))
        {
            seenWindow = window;
            seenAt = run.Host.Frames;
        }
        return run.Host.Frames - seenAt >= ReactionFrames;
    }

    private static bool InputOpen() => EventSystemManager.Instance is not { } lockHolder || lockHolder.Enabled;

    // Taps and keys alternate, so both of the desktop's ways to move are played.
    private void MoveTo(Battle battle, int lane)
    {
        if ((laneTaps + laneKeys) % 2 == 0 && LaneZone(battle, lane) is { } zone)
        {
            Pointer.Tap(run.Host, zone);
            laneTaps++;
        }
        else
        {
            run.Host.PressKey(Key.Digit1 + lane);
            laneKeys++;
        }
    }

    private static RectTransform? LaneZone(Battle battle, int lane)
    {
        var root = battle.Object.World.FindWithTag(Game.Scenes.BattleSceneBuilder.TUTORIAL_ROOT_TAG);
        return root?.FindChild("LaneTouch")?.FindChild("Lane" + lane)?.GetComponent<RectTransform>();
    }

    /// <summary>
    /// The lane to defend: each enemy weighs its health, more the nearer it is to the wall, and an enemy not yet in
    /// range (it cannot be shot yet) only breaks ties. The hero stays unless another lane is clearly worse off.
    /// </summary>
    public static int MostThreatened(Battle battle, int current)
    {
        Span<float> threat = stackalloc float[5];
        foreach (var e in battle.Enemies)
        {
            if (e.Health <= 0f || (uint)e.line >= 5u) continue;
            float y = e.Object.LocalPosition.Y;
            float near = y > 7f ? 0.001f : 1f + (7f - y) / 3f;
            threat[e.line] += e.Health * near;
        }
        int best = current;
        for (int k = 0; k < 5; k++)
            if (threat[k] > threat[best]) best = k;
        return threat[best] > threat[current] * SwitchMargin ? best : current;
    }

    // A tower's charged ability, fired by a tap on its icon while enemies are on the field.
    private bool TryAbility(Battle battle)
    {
        if (!battle.Enemies.Exists(e => e.Health > 0f)) return false;
        foreach (var tower in battle.towers)
        {
            if (tower?.abilityController?.abilityIcon is not { isCharged: true } icon || !Pointer.Reachable(icon.btn)) continue;
            // The icon grows open when the charge is full; a tap before it is open might miss it.
            if (icon.Object.LocalScale.Y < 0.99f) continue;
            Pointer.Tap(run.Host, icon.btn!.RectTransform);
            abilitiesFired++;
            return true;
        }
        return false;
    }

    // An empty slot whose build button shows, nearest the threatened lane.
    private void TryBuild(Battle battle, int lane)
    {
        Button? pick = null;
        int bestDistance = int.MaxValue;
        for (int k = 0; k < battle.towerButtons.Count; k++)
        {
            var b = battle.towerButtons[k];
            if (!Pointer.Reachable(b)) continue;
            int d = Math.Abs(k - lane);
            if (d < bestDistance) (pick, bestDistance) = (b, d);
        }
        if (pick is not null) Pointer.Tap(run.Host, pick.RectTransform);
    }

    // The dearest tower the skulls pay for; the window's close button when none.
    private void BuildFrom(BuildTowerWindow window)
    {
        if (window.window is { } panel && panel.Object.LocalScale.X < 0.99f) return;   // still opening
        var skulls = PlayerProfile.Instance.GetCurrency(CurrencyType.CURRENCY_SKULL);
        TowerItem? best = null;
        foreach (var item in window.Items)
            if (Pointer.Reachable(item.btn) && item.Price <= skulls && (best is null || item.Price > best.Price)) best = item;
        if (best is null || !Pointer.TapIfReachable(run.Host, best.btn)) Pointer.TapIfReachable(run.Host, window.closeBtn);
    }

    // The recommended card, else the first; keys 1-3 and taps alternate.
    private void ChooseBuff(ChooseBuffWindow window)
    {
        var cards = window.Cards;
        if (cards.Count == 0 || !InputOpen()) return;
        int pick = 0;
        for (int i = 0; i < cards.Count; i++)
            if (cards[i].best is { ActiveInTree: true }) { pick = i; break; }
        if (buffsChosen % 2 == 1 && pick < 3) run.Host.PressKey(Key.Digit1 + pick);
        else if (!Pointer.TapIfReachable(run.Host, cards[pick].btn)) return;
        buffsChosen++;
    }
}
