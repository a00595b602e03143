using Game;
using Lanehold.ContentBuilder;
using Lanehold.Engine;

namespace GameTests.Battle.Field;

/// <summary>
/// The shipped missions played headless on the shipped library. The hero walks to the lowest enemy's lane (or to a
/// shootable element's), and an enemy that has stood at the wall for a while, or lived long, is removed as an ability
/// would, so every mission runs through while enemies still reach the wall, shoot, cast and meet the field elements.
/// </summary>
[Collection("library")]
public sealed class ShippedMissionTests : BattleFixture
{
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> Shipped = new(() =>
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Lanehold.slnx"))) dir = dir.Parent;
        var build = ContentBuild.FromFolder(Path.Combine(dir!.FullName, "content"));
        Assert.True(build.Ok);
        return build.Resources;
    });

    public ShippedMissionTests()
    {
        var store = new MemoryResourceStore();
        foreach (var (path, bytes) in Shipped.Value) store.Add(path, bytes);
        LibraryManager.Load(store);
        Setting.enemySpeed = 3.51f;
    }

    private static readonly string[] Kinds =
    {
        "LineChangerFieldElement", "TeleportFieldElement", "LootBox", "BombBoxFired", "CloneEnemyFieldElement",
        "BuffPointFieldElement", "WallFieldElement", "Melee", "Ranged", "MeleeExplosion", "DeathExplosion", "CastSpawn",
        "CastHealing",
    };

    [Fact]
    public void Every_field_element_attack_and_cast_kind_acts_in_the_shipped_missions()
    {
        Setting.wallHealth = 1e6f;
        Setting.playerDamage = 0.25f; // a weak hero lets the enemies reach the wall and the elements
        var acted = new HashSet<string>();
        foreach (int mission in LibraryManager.GetEpisodeByID(8)!.missions)
        {
            StartBattle(mission);
            Battle.OnAction += a => acted.Add(a.StartsWith("LootBox", StringComparison.Ordinal) ? "LootBox" : a);
            Play(maxSeconds: 600);
            Assert.True(Battle.isFinished, $"mission {mission} did not end");
            Assert.True(Wall.Health > 0f);
        }
        Assert.Empty(Kinds.Except(acted));
        host.AssertNoErrors();
    }

    // Carried mantlets wait above the shooting border for a pusher from behind: left there, the wave would never end,
    // so nothing above the border is removed here.
    [Theory]
    [InlineData(809)]
    [InlineData(812)]
    public void The_mantlet_missions_end_with_no_enemy_removed_above_the_border(int mission)
    {
        Setting.wallHealth = 1e6f;
        StartBattle(mission);
        Play(maxSeconds: 600, removeAboveBorder: false);
        Assert.True(Battle.isFinished, $"mission {mission} did not end; left: {string.Join(", ", Battle.Enemies.Select(e => $"{e.Object.Name} at {e.Object.LocalPosition.Y}"))}");
        host.AssertNoErrors();
    }

    [Theory]
    [InlineData(801, true)]
    [InlineData(802, true)]
    [InlineData(803, false)]
    public void A_hero_that_never_leaves_its_first_lane_wins_only_the_gentle_first_missions(int mission, bool won)
    {
        StartBattle(mission);
        int lane = Battle.player!.currentLine;
        for (int frame = 0; frame < 60 * 600 && !Battle.isFinished && Wall.Health > 0f; frame += 10)
        {
            host.RunFrames(10);
            if (Battle.chooseBuffWindow!.isShow && Battle.IsPause && Battle.chooseBuffWindow.Cards.Count > 0)
                Battle.chooseBuffWindow.Choose(Battle.chooseBuffWindow.Cards[0].BuffID);
        }
        Assert.Equal(lane, Battle.player.currentLine);
        if (won)
        {
            Assert.True(Battle.isFinished, $"mission {mission} did not end");
            Assert.True(Wall.Health > 0f, $"mission {mission} was lost");
        }
        else
        {
            Assert.True(Wall.Health <= 0f, $"mission {mission} was not lost");
            host.Step();
            Assert.True(Battle.refillWindow!.window!.Object.Active); // the fall offers the second life
        }
        host.AssertNoErrors();
    }

    // Plays the battle until it ends: buff cards are taken, the hero follows the enemies (or shoots at a bomb box), and enemies that have
    // done their part go.
    private void Play(int maxSeconds, bool removeAboveBorder = true)
    {
        var born = new Dictionary<Game.Enemy.Enemy, long>();
        long frame = 0;
        while (!Battle.isFinished && frame < maxSeconds * 60L)
        {
            host.RunFrames(10);
            frame += 10;
            if (Battle.chooseBuffWindow!.isShow && Battle.IsPause && Battle.chooseBuffWindow.Cards.Count > 0)
                Battle.chooseBuffWindow.Choose(Battle.chooseBuffWindow.Cards[0].BuffID);
            foreach (var e in Battle.Enemies.ToList())
            {
                if (e.EnemyID == 0 || e.Health <= 0f) continue;
                if (!removeAboveBorder && e.Object.LocalPosition.Y >= Setting.EnemyBorder) continue;
                born.TryAdd(e, frame);
                if (frame - born[e] > 60 * 45 || (e.Object.LocalPosition.Y < -4.5f && frame - born[e] > 60 * 20)) Kill(e);
            }
            var target = Battle.fieldElements.FirstOrDefault(f => f is Game.FieldElement.BombBoxFieldElement && f.Exists() && f.Object.Exists());
            int lane = target?.line ?? Battle.Enemies.Where(e => e.Health > 0f).OrderBy(e => e.Object.LocalPosition.Y).Select(e => e.line).DefaultIfEmpty(2).First();
            if (Battle.player!.currentLine != lane) Battle.player.CheckLine(lane);
        }
    }
}
