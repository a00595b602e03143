using System.Numerics;
using Game;
using Game.Scenes;
using Lanehold.Engine.Raylib;
using Lanehold.Engine.UI;

namespace Lanehold.Desktop.Tests;

/// <summary>
/// The battle's screen as a player sees it: the game started on a fresh profile goes straight into its first battle,
/// whose HUD and windows are checked on the pictures the window shows.
/// </summary>
[Collection(DesktopCollection.Name)]
public class BattleScreenTests
{
    private static readonly Vector2 Centre = new(540, 960);

    private static void AssertColour(Picture picture, Vector2 canvas, Color expected, string what, int tolerance = 14)
    {
        var (x, y) = Pixels.At(picture, canvas);
        Assert.True(Pixels.Near(picture[x, y], expected, tolerance), $"{what}: pixel {picture[x, y]} at ({x}, {y}), expected {expected}");
    }

    // Points of a window's panel away from its texts and buttons: near its left and right edges.
    private static void AssertPanel(Picture picture, float halfWidth, float y, string what)
    {
        AssertColour(picture, new Vector2(Centre.X - halfWidth + 14, y), WindowStyle.Panel, what);
        AssertColour(picture, new Vector2(Centre.X + halfWidth - 14, y), WindowStyle.Panel, what);
    }

    [SkippableFact]
    public void The_battle_shows_its_HUD_and_reaches_the_pause_second_life_and_lose_windows()
    {
        Display.Require();
        using var run = new FirstBattle();
        var hud = run.Battle.gameController!;

        var field = run.Shoot("hud.png");
        AssertColour(field, new Vector2(40, 1020), BattleScreenBuilder.HealthColor, "wall health bar");
        AssertColour(field, new Vector2(1040, 1020), BattleScreenBuilder.ProgressColor, "wave progress bar");
        AssertColour(field, new Vector2(990 - 50, 1830), WindowStyle.Button, "pause button");
        Assert.Equal(PlayerProfile.Instance.GetCurrency(lib_enums.CurrencyType.CURRENCY_SKULL).ToString(), hud.skull!.Text);
        Assert.False(hud.backBtn!.Object.Active);

        // Two buffs chosen so far: the pause window lists them as chips.
        foreach (var buff in LibraryManager.Buffs.buffs.Where(b => b.isPlayerBuff).Take(2)) BuffManager.Instance.AddPlayerBuff(buff.ID);
        hud.pauseBtn!.Press();
        run.Host.Run(40);
        var paused = run.Shoot("pause.png");
        Assert.True(run.Battle.pauseWindow!.isShow);
        Assert.Equal(2, run.Battle.pauseWindow.buffsContainer!.ChildCount);
        AssertPanel(paused, 430, 960, "pause window");
        // The first chip's rim, left of its icon: the grid starts at the list's top left (-390, 175 from the centre).
        AssertColour(paused, new Vector2(540 - 390 + 4, 960 + 175 - 60), new Color(0.3f, 0.22f, 0.14f), "first buff chip");
        AssertColour(paused, new Vector2(1040, 1020), BattleScreenBuilder.ProgressColor * new Color(0.3f, 0.3f, 0.3f), "the dimmed wave bar behind the pause window", 10);
        run.Battle.pauseWindow.closeBtn!.Press();
        run.Host.Run(40);
        Assert.False(run.Battle.pauseWindow.isShow);
        Assert.Equal(1f, run.Host.World.Time.Scale);

        run.Battle.wall!.Health = 0f;
        run.Host.Run(45);
        var offer = run.Shoot("second-life.png");
        var refill = run.Battle.refillWindow!;
        Assert.True(refill.isShow, $"refill {refill.isShow} lose {run.Battle.loseWindow!.isShow} scale {run.Host.World.Time.Scale} wall {run.Battle.wall.Health}");
        Assert.True(refill.freeBtn!.Object.Active);
        AssertPanel(offer, 430, 960, "second-life window");
        AssertColour(offer, new Vector2(540 + 250, 960 - 130), WindowStyle.Button, "free second-life button");

        refill.exitBtn!.Press();
        run.Host.Run(80);
        var lost = run.Shoot("lose.png", keepAs: "lose.png");
        Assert.True(run.Battle.loseWindow!.isShow);
        // The win window's size, so that the exit is where the win window has it.
        AssertPanel(lost, 430, 960 + 400, "lose window");
        AssertColour(lost, new Vector2(540 + 150, 960 - 650 + 110), WindowStyle.Button, "lose window's exit button");
    }

    [SkippableFact]
    public void The_win_window_lists_the_level_s_unlocked_towers()
    {
        Display.Require();
        using var run = new FirstBattle();
        var win = run.Battle.winWindow!;
        var unlocked = new List<lib_level.Tower> { new() { id = 2 }, new() { id = 3 } };
        win.Init(run.Battle.monsterKilled, 0, unlocked);
        win.Show();
        run.Host.Run(45);
        var won = run.Shoot("win.png");
        Assert.True(win.isShow);
        AssertPanel(won, 430, 960 + 400, "win window");
        // Two entries of 240 with 30 between, centred: the first spans -255 to -15 across the panel's middle.
        AssertColour(won, new Vector2(540 - 235, 960 - 60 - 120), new Color(0.88f, 0.82f, 0.7f), "first unlocked tower entry");
        AssertColour(won, new Vector2(540 + 235, 960 - 60 - 120), new Color(0.88f, 0.82f, 0.7f), "second unlocked tower entry");
        Assert.NotNull(Common.RectTransformUtils.FindChildByPath(run.Host.World.FindObject("TutorialRoot"), "WinWindow/ExitButton"));
    }
}
