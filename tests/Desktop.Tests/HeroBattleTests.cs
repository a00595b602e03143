using System.Numerics;
using Game;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.Raylib;
using Lanehold.Engine.UI;

namespace Lanehold.Desktop.Tests;

/// <summary>
/// The first battle played in the window with scripted clicks and keys: the hero is sent after the enemies lane by
/// lane, a tower is built from its slot button, and the first wave is shot down, as the analytics file and the
/// picture of the field show.
/// </summary>
[Collection(DesktopCollection.Name)]
public class HeroBattleTests
{
    [SkippableFact]
    public void Clicks_and_keys_move_the_hero_and_the_first_wave_is_shot_down()
    {
        Display.Require();
        using var folder = new TempFolder();
        var host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
        var device = Boot.InstallServices(host.World, new BootOptions { DataFolder = folder.File("data"), Language = "en" });
        try
        {
            var world = host.World;
            GameScenes.Register(world);
            world.Scenes.LoadNow(GameScenes.START);
            for (int i = 0; i < 120 && world.FindObject("Battle") is null; i++) host.Run(1);
            var battle = world.FindObject("Battle")!.GetComponent<global::Game.Battle>()!;
            var hero = battle.player!;
            var ui = UiSystem.Of(world);

            void Click(Vector2 canvasFromCentre)
            {
                var screen = ui.CanvasToScreen(UiSystem.ReferenceSize / 2f + canvasFromCentre);
                world.Input.PostPointerDown(screen);
                host.Run(1);
                world.Input.PostPointerUp(screen);
                host.Run(1);
            }
            void ClickLane(int lane) => Click(BattleField.FieldToCanvas(new Vector2(BattleField.LaneX(lane), 2f)));
            void Key(Key key)
            {
                world.Input.PostKeyDown(key);
                host.Run(1);
                world.Input.PostKeyUp(key);
                host.Run(1);
            }

            // The first enemy's banner holds the battle until it is tapped away.
            var banner = battle.newMonsterWindow!;
            for (int i = 0; i < 300 && !banner.touch!.Object.Active; i++) host.Run(1);
            host.Run(40);
            banner.touch!.Press();
            host.Run(40);

            ClickLane(0);
            host.Run(40);
            Assert.Equal(0, hero.currentLine);
            Key(Lanehold.Engine.Key.Digit5);
            host.Run(40);
            Assert.Equal(4, hero.currentLine);
            Key(Lanehold.Engine.Key.Left);
            host.Run(40);
            Assert.Equal(3, hero.currentLine);

            bool built = false;
            string analytics = folder.File("data/analytics.jsonl");
            bool WaveOneDone() => File.Exists(analytics) && File.ReadAllText(analytics).Contains("\"name\":\"Wave_finished\"");
            for (int frame = 0; frame < 60 * 90 && !WaveOneDone(); frame += 20)
            {
                if (!built && battle.towerButtons[1].Object.ActiveInTree)
                {
                    Click(BattleField.FieldToCanvas(new Vector2(BattleField.LaneX(1), BattleField.TOWER_Y)));
                    host.Run(40);
                    // The first buy item: the archer tower.
                    battle.buildTowersWindow!.Items[0].btn!.Press();
                    host.Run(40);
                    built = true;
                }
                // Chase the enemy nearest the wall among those that can be shot.
                global::Game.Enemy.Enemy? nearest = null;
                foreach (var e in battle.Enemies)
                    if (e.Health > 0f && e.Object.LocalPosition.Y < 7f && (nearest is null || e.Object.LocalPosition.Y < nearest.Object.LocalPosition.Y))
                        nearest = e;
                if (nearest is not null && nearest.line != hero.newLine) ClickLane(nearest.line);
                host.Run(18);
            }

            Assert.True(WaveOneDone(), "the first wave was not finished within 90 s");
            var lines = File.ReadAllLines(analytics);
            Assert.Contains(lines, l => l.Contains("\"name\":\"Wave_finished\"") && l.Contains("\"WaveID\":11"));
            Assert.True(built, "no slot button came up to build a tower");
            Assert.Contains(lines, l => l.Contains("\"name\":\"Tower_builded\""));
            Assert.True(battle.DamageByHero > 0f, "the hero dealt no damage");
            Assert.True(battle.monsterKilled >= 6, $"{battle.monsterKilled} kills");

            string shot = folder.File("wave-one.png");
            host.RunFrame(shot);
            var picture = Screenshot.Read(shot);
            CopyOut(shot, "hero-battle.png");
            // The field above the wall is clear of enemies: no enemy health bar, no living body between the border and the wall.
            Assert.Empty(battle.Enemies.FindAll(e => e.Health > 0f));
            var tower = battle.towers[1];
            Assert.NotNull(tower);
            var towerAt = BattleField.FieldToCanvas(new Vector2(BattleField.LaneX(1), BattleField.TOWER_Y));
            var (x, y) = Pixels.At(picture, new Vector2(540f, 960f) + towerAt);
            Assert.False(Pixels.Near(picture[x, y], new Color(0.95f, 0.8f, 0.35f), 10), "the slot still shows its build button");
        }
        finally
        {
            host.Dispose();
            device.Dispose();
            DesktopProcess.Reset();
        }
    }

    // Kept beside the test binaries for a look after the run.
    private static void CopyOut(string file, string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        File.Copy(file, Path.Combine(dir, name), overwrite: true);
    }
}
