/*
 * Plays whole battles on the headless host and checks that a run is repeatable, survives missing
 * templates, builds the expected scene and records its start. Each scenario is a nested class
 * derived from BattleFixture, whose Play method starts the battle and does the work. The test
 * methods only create a scenario, call Play and dispose it. That lets one test own two battles one
 * after the other, which the comparison of two runs needs.
 */
using Game;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace GameTests.Battle;

[Collection("library")]
public sealed class BattleRunTests
{
    /// <summary>One battle of the fixture level played by a fixed script: kill whatever has entered, every half second.</summary>
    private sealed class ScriptedRun : BattleFixture
    {
        /// <summary>
        /// Runs at most 200 slices of half a second, 100 seconds of battle, and stops early once
        /// "Dunge_finished" has been recorded. Spawn lines are added live with their frame number
        /// and analytics lines only after the loop, so the trace holds every spawn first and then
        /// every event.
        /// </summary>
        public List<string> Play()
        {
            StartBattle();
            var trace = new List<string>();
            Battle.OnEnemyAdded += e => trace.Add($"{host.Frames} added lane {e.line} at {e.Object.LocalPosition}");
            for (int i = 0; i < 200 && !EventNames.Contains("Dunge_finished"); i++)
            {
                host.RunSeconds(0.5);
                // The battle waits while the buff window is open, so the script must choose. It
                // takes the same buff each time to keep both runs alike.
                if (Battle.chooseBuffWindow!.isShow && Battle.IsPause) Battle.chooseBuffWindow.Choose(BattleLibrary.BUFF_WALL_MAX);
                // Iterates over a copy because a kill can change the enemy list. Entries with
                // EnemyID 0 are passed over, and so are enemies still at height 8 or above, where
                // the spawn points lie.
                foreach (var e in Battle.Enemies.ToList())
                    if (e.EnemyID != 0 && e.Object.LocalPosition.Y < 8f) Kill(e);
            }
            // The "Time" property is dropped before comparing; an event without properties gives
            // just its name and a space.
            trace.AddRange(rec.Events.Select(e => $"{e.Name} {string.Join(",", e.Props?.Where(p => p.Key != "Time").Select(p => $"{p.Key}={p.Value}") ?? [])}"));
            return trace;
        }
    }

    [Fact]
    public void One_seed_and_one_script_give_the_same_battle_event_for_event()
    {
        List<string> first, second;
        // The first battle is disposed before the second is created, so the two never exist side
        // by side.
        using (var run = new ScriptedRun()) first = run.Play();
        using (var run = new ScriptedRun()) second = run.Play();
        // Without this check two equal traces that both ran out of slices would pass.
        Assert.Contains(first, t => t.StartsWith("Dunge_finished"));
        Assert.Equal(first, second);
    }

    private sealed class MissingTemplates : BattleFixture
    {
        public void Play()
        {
            StartBattle(BattleLibrary.MISSING_LEVEL);
            Assert.Empty(Scene.Field.FindChild("Back")!.Children); // a missing castle leaves the background out too
            RunUntil(() => EventNames.Contains("Dunge_finished"), 600);
            var errors = host.Log.Errors.Select(e => e.Message).ToList();
            // Exactly two errors, one for the castle and one for the enemy prefab: a message
            // repeated per spawn would raise the count.
            Assert.Equal(2, errors.Count);
            Assert.Contains(errors, m => m.Contains("level 904") && m.Contains("NoCastle"));
            Assert.Contains(errors, m => m.Contains("enemy 5") && m.Contains("NoSuchPrefab")); // three spawns, named once
            Assert.Equal("Victory", LastEvent("Dunge_finished")["EndState"]);
        }
    }

    [Fact]
    public void A_template_name_without_a_template_is_named_once_and_the_battle_goes_on()
    {
        using var run = new MissingTemplates();
        run.Play();
    }

    private sealed class SceneChecks : BattleFixture
    {
        public void Play()
        {
            StartBattle();
            var root = World.FindWithTag(BattleSceneBuilder.TUTORIAL_ROOT_TAG, includeInactive: true)!;
            Assert.Same(Scene.TutorialRoot, root);
            for (int k = 0; k < 5; k++)
                Assert.Same(Battle.towerButtons[k].Object, Common.RectTransformUtils.FindChildByPath(root, $"TowerButtons/TowerButton{k}"));
            var points = Battle.SpawnPoints.Select(p => p.LocalPosition).ToList();
            Assert.All(points, p => Assert.Equal(points[0].Y, p.Y));
            Assert.True(points[0].Y > 8f);
            // With a spacing of 1.3 and the middle lane at 0, the five lanes stand at -2.6, -1.3,
            // 0, 1.3 and 2.6.
            for (int k = 1; k < 5; k++) Assert.Equal(1.3f, points[k].X - points[k - 1].X, 4);
            Assert.Equal(0f, points[2].X);
            Assert.Equal(5, Battle.towerSpawnPoints.Count);
            Assert.Single(Scene.Field.FindChild("Wall")!.FindChild("Castle")!.Children);
            Assert.Single(Scene.Field.FindChild("Back")!.Children);
            Assert.NotNull(Battle.coinsEffect);
            Assert.NotNull(Battle.skullsEffect);
            Assert.Same(Scene.Camera, Battle.canvas!.WorldCamera);
        }
    }

    [Fact]
    public void The_battle_scene_has_the_field_geometry_and_the_slot_buttons_under_its_tutorial_root()
    {
        using var run = new SceneChecks();
        run.Play();
    }

    [Fact]
    public void Set_up_records_the_start_in_statistics_and_analytics()
    {
        using var run = new SetUpChecks();
        run.Play();
    }

    private sealed class SetUpChecks : BattleFixture
    {
        public void Play()
        {
            Profile.isFirstStart = true;
            // Adds a surplus that must not survive: the battle start sets skulls to 50 instead of
            // adding to what is there.
            Profile.ChangeCurrency(lib_enums.CurrencyType.CURRENCY_SKULL, 999);
            StartBattle();
            // Analytics gets the number of tries before this one, 0, while the profile already
            // counts this one and reads 1.
            Assert.Equal(new object[] { 0 }, rec.Values("TotalTries").ToArray());
            Assert.Equal(1, Profile.commonData.totalTries);
            Assert.Equal((BattleLibrary.LEVEL, 1), (Profile.statisticData.lastDungeID, Profile.statisticData.countStartedDunges));
            Assert.Equal(50, Profile.GetCurrency(lib_enums.CurrencyType.CURRENCY_SKULL));
            var names = EventNames;
            Assert.True(names.IndexOf("LoadingFinished") < names.IndexOf("Dunge_start"));
            Assert.Equal(new[] { "DungeID", "DungeName" }, LastEvent("Dunge_start").Keys.ToArray());
            Assert.Equal((object)BattleLibrary.LEVEL, LastEvent("Dunge_start")["DungeID"]);
            Assert.False(GlobalMenuManager.Instance!.Loading);
        }
    }
}
