using System.Numerics;
using Game;
using Game.FieldElement;
using Game.Scenes;
using Lanehold.Engine.Raylib;

namespace Lanehold.Desktop.Tests;

/// <summary>Mission 807 in the window: its first wave lays out a portal pair, and the portal's output is drawn on its lane.</summary>
[Collection(DesktopCollection.Name)]
public class FieldElementWindowTests
{
    [SkippableFact]
    public void The_portals_of_mission_807_are_drawn_on_their_lanes()
    {
        Display.Require();
        using var game = new FirstBattle();
        // The first start opens the first mission; play the seventh instead, outside the tutorial.
        GlobalSetting.Instance!.IsTutor = false;
        GlobalSetting.Instance.level = 807;
        game.Host.World.Scenes.LoadNow(GameScenes.BATTLE);
        game.Host.Run(2);
        var battle = game.Host.World.FindObject("Battle")!.GetComponent<global::Game.Battle>()!;
        Assert.Equal(807, battle.level!.ID);

        var output = new Vector2(BattleField.LaneX(4) + 0.05f, BattleField.SPAWN_Y - 2.45f - 1.5f * 3);
        var before = game.Shoot("before.png");
        var (x, y) = Pixels.At(before, new Vector2(540f, 960f) + BattleField.FieldToCanvas(output));
        for (int i = 0; i < 300 && battle.fieldElements.Count == 0; i++) game.Host.Run(1);
        var portal = Assert.IsType<TeleportFieldElement>(battle.fieldElements.Single(f => f.line == 4));
        Assert.False(portal.IsInput);
        Assert.Contains(battle.fieldElements, f => f is TeleportFieldElement { IsInput: true, line: 0 });

        var after = game.Shoot("after.png", keepAs: "mission-807-portals.png");
        // The output's orange swirl round a white eye, where the lane's ground showed before.
        int orange = 0, all = 0;
        for (int py = y - 12; py <= y + 12; py++)
        for (int px = x - 12; px <= x + 12; px++)
        {
            var p = after[px, py];
            all++;
            if (p.R > 200 && p.G is > 90 and < 200 && p.B < 120) orange++;
        }
        Assert.True(orange > all / 4, $"{orange} of {all} pixels round the output are orange");
        Assert.True(Pixels.Difference(before, after, x - 12, y - 12, x + 12, y + 12) > 20f);
    }
}
