using Game.Enemy;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using Entry = lib_enemy.EnemyBehavior;

namespace GameTests.Battle.Field;

[Collection("library")]
public sealed class BattleAllocationTests : FieldBattle
{
    // The hero is off: each of its shots is a step sequence of its own.
    [Fact]
    public void A_crowded_field_allocates_nothing_frame_by_frame()
    {
        Begin();
        Battle.player!.Object.Active = false;
        var slow = Record(1e6f, Walk(0.5f), Ground);
        var fast = Record(1e6f, Walk(1f), Ground);
        var dodger = Record(1e6f, Walk(1f), Ground, new Entry { type = BehaviorType.LINE_CHANGER });
        var mantlet = Record(1e6f, new Entry { type = BehaviorType.PORTABLE, portable = new() { speedMultiplier = 0.7f } }, Ground);
        var stand = Record(1e6f, Walk(0f), Ground);
        for (int lane = 1; lane < 5; lane++)
        {
            // Fast walkers catch up with slow ones again and again, so their contacts begin and end all the time.
            for (int k = 0; k < 4; k++)
            {
                Place(slow, lane, 7.5f - 1.2f * k);
                Place(fast, lane, 8f - 1.2f * k);
            }
            Place(mantlet, lane, 2.5f);
            Place(fast, lane, 3.1f);
        }
        // Dodgers held between blockers on every lane retry their move every second.
        for (int lane = 0; lane < 5; lane++)
        {
            Place(stand, lane, -5f);
            Place(dodger, lane, -4.5f);
        }

        // A loot box counts its time down on its timer.
        var chest = ElementRecord(lib_field_element.LibFieldElement.Type.LOOT_BOX, "SkullChest");
        chest.lootBox = new() { time = 30, health = 20 };
        Element<Game.FieldElement.LootBoxFieldElement>(chest, 0, 4f);

        // Measured before the groups meet: a meeting starts a dodger's retries, which is no steady state.
        host.RunFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(240);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(Battle.Enemies.TrueForAll(e => e.EnemyID == 0 || e.Health > 0f)); // the field stayed as it was set
        Assert.Equal(0, bytes);
    }
}
