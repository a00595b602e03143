/*
 * Checks the enemy records of content/enemies.json against the templates and against a running
 * world. Shipped parses the file once, Kinds turns its records into one theory case per name, and
 * each test builds a fresh EnemyWorld and defines the enemy templates before it looks up or spawns
 * anything. The theory runs one enemy for three seconds and then probes only the behaviours its
 * record lists.
 */
using Game;
using Game.Enemy;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Schema;
using Library;
using Xunit;
using static GameTests.Battle.Enemies.EnemyWorld;
using BehaviorType = lib_enemy.EnemyBehavior.Type;

namespace GameTests.Battle.Enemies;

/// <summary>Every enemy kind of the shipped content on its own template: it builds, walks, dodges, shifts and
/// teleports as its record says.</summary>
[Collection("library")]
public class ShippedEnemyTests
{
    private static readonly Lazy<List<LibEnemy>> Shipped = new(() =>
    {
        // Climbs from the test binaries' folder to the first ancestor that holds
        // content/enemies.json, so the tests do not depend on the working directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "enemies.json"))) dir = dir.Parent;
        var file = Path.Combine(dir!.FullName, "content", "enemies.json");
        return new LibEnemies(SchemaJson.Read<lib_enemy.LibEnemies>(File.ReadAllBytes(file), file)).enemies;
    });

    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string>();
        foreach (var e in Shipped.Value) data.Add(e.name);
        return data;
    }

    private static bool Has(LibEnemy r, BehaviorType t) => r.behaviors.Exists(b => b.type == t);

    [Fact]
    public void Every_shipped_enemy_has_a_template_and_every_effect_it_names_exists()
    {
        using var w = new EnemyWorld();
        EnemyTemplates.Define(w.World);
        var templates = w.World.Templates.LoadFolder(EnemyTemplates.FOLDER).Select(t => t.Name).ToHashSet();
        Assert.Equal(17, Shipped.Value.Count);
        // Assert.Superset takes the required set first: each prefab a record names must be among
        // the templates, while spare templates are allowed.
        Assert.Superset(Shipped.Value.Select(e => e.prefab).ToHashSet(), templates);
        var effects = w.World.Templates.LoadFolder(EffectTemplates.FOLDER).Select(t => t.Name).ToHashSet();
        var named = Shipped.Value.SelectMany(e => e.behaviors).Where(b => b.teleport is not null).Select(b => b.teleport!.effect)
            .Concat(new[] { EffectTemplates.ChillEffect, EffectTemplates.BurnEffect, EffectTemplates.ShockEffect });
        Assert.Superset(named.ToHashSet(), effects);
        foreach (var look in EnemyTemplates.Looks)
            Assert.NotNull(w.World.Templates.Find(EnemyTemplates.FOLDER, look.Prefab)!.GetComponent<Game.Enemy.Enemy>()!.afterDeathEffect);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shipped_enemy_enters_and_acts_by_its_record(string name)
    {
        using var w = new EnemyWorld();
        EnemyTemplates.Define(w.World);
        // Single makes a name that occurs twice in the content fail here.
        var record = Shipped.Value.Single(e => e.name == name);
        var e = w.Spawn(record, 2, 9.5f, record.prefab);
        w.Host.RunSeconds(3);
        w.Host.AssertNoErrors();
        if (Has(record, BehaviorType.MOVABLE)) Assert.True(Y(e) < 9.4f, $"{name} does not walk");
        else Assert.Equal(9.5f, Y(e));
        if (Has(record, BehaviorType.TELEPORT))
        {
            // The loss of health sets off the teleport; the enemy must then stand 2 to 6.5 below
            // its start, so between 7.5 and 3.
            e.Health -= 0.5f;
            w.Host.RunSeconds(0.4);
            Assert.InRange(Y(e), 9.5f - 6.5f, 9.5f - 2f);
        }
        if (Has(record, BehaviorType.SHIFT_LINE))
        {
            var lanes = new HashSet<int>();
            // Samples the lane twice a second for 15 seconds; two different lanes are enough.
            for (int i = 0; i < 30; i++)
            {
                w.Host.RunSeconds(0.5);
                lanes.Add(e.Line);
            }
            Assert.True(lanes.Count > 1, $"{name} keeps to its lane");
        }
        if (Has(record, BehaviorType.LINE_CHANGER))
        {
            // A standing ground enemy half a unit below blocks the way, which makes the lane
            // changer leave lane 2.
            w.Spawn(Record(5f, Walk(0f), Mark(BehaviorType.GROUND)), e.Line, Y(e) - 0.5f);
            w.Host.RunSeconds(1.5);
            Assert.NotEqual(2, e.Line);
        }
    }
}
