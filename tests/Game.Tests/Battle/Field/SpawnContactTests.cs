using Game.Enemy;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using Entry = lib_enemy.EnemyBehavior;

namespace GameTests.Battle.Field;

/// <summary>Enemies placed at the spawn point touching one already there meet it as their behaviours say, even
/// though they wait for their set-up there.</summary>
[Collection("library")]
public sealed class SpawnContactTests : FieldBattle
{
    private void SpawnLater(Library.LibEnemy record, int lane, float waiting) =>
        Battle.StartSteps(Battle.Spawn(record.ID, lane, 0f, 0f, waiting));

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void A_walker_placed_behind_a_mantlet_at_the_entry_pushes_it_down(float waiting)
    {
        Begin();
        var portable = new Entry { type = BehaviorType.PORTABLE, portable = new() { speedMultiplier = 0.7f } };
        SpawnLater(Record(5f, portable, Ground), 2, 0f);
        var mantlet = Battle.Enemies.Last();
        host.RunSeconds(1.5); // it has dropped to its waiting height, within reach of the spawn point
        SpawnLater(Record(5f, Walk(1f), Ground), 2, waiting);
        var pusher = Battle.Enemies.Last();

        host.RunSeconds(waiting + 3);
        Assert.Same(mantlet.GetComponent<Portable>(), pusher.GetComponent<Movable>()!.Portable);
        Assert.True(Y(mantlet) < 7f, $"the mantlet stands at {Y(mantlet)}");
        Assert.True(Y(pusher) > Y(mantlet));
    }

    [Fact]
    public void A_walker_placed_behind_a_standing_one_at_the_entry_stops_behind_it()
    {
        Begin();
        var ahead = Place(Record(5f, Walk(0f), Ground), 2, SPAWN_Y - 0.4f);
        SpawnLater(Record(5f, Walk(1f), Ground), 2, 1f);
        var behind = Battle.Enemies.Last();

        host.RunSeconds(3);
        Assert.Equal(1, behind.GetComponent<Movable>()!.countColliders);
        Assert.True(Y(behind) > Y(ahead));
    }
}
