/*
 * Tests the charge and active phase that the ability kinds share, using a small subclass that only
 * counts its deactivations. Make starts the battle, initialises the ability and records each
 * charge it raises. Most tests then call Update by hand with steps of 0.25 s, so the numbers do
 * not depend on frames; the last one leaves the ability to the running host.
 */
using Game.Tower.Abilities;
using Lanehold.Engine;
using AbilityType = lib_tower.LibTowerAbility.Type;

namespace GameTests.Battle;

[Collection("library")]
public sealed class AbilityTests : AbilityFixture
{
    private sealed class Counting : Ability
    {
        public int deactivated;

        public override void Deactivate() => deactivated++;
    }

    /// <summary>
    /// The listener is attached after Init, so the list holds only the charges raised from then on.
    /// </summary>
    private (Counting Ability, List<float> Charges) Make(float start, float cooldown = 1f, float time = 1f, bool active = true)
    {
        StartBattle(STILL_LEVEL);
        var a = new Counting();
        a.Init(Wall, Record(60, AbilityType.ICE_AGE, start, cooldown, time, active), Battle, 0);
        var charges = new List<float>();
        a.OnCharge += () => charges.Add(a.Charge);
        return (a, charges);
    }

    // start, advances of 0.25 s on a cooldown of 1 -> the charges raised
    [Theory]
    [InlineData(0.9f, 2, new[] { 1.15f, 1f })]   // past 1 first, exactly 1 one advance later
    [InlineData(1f, 2, new float[0])]            // already full: nothing to raise
    [InlineData(1.5f, 2, new[] { 1f })]
    [InlineData(0f, 5, new[] { 0.25f, 0.5f, 0.75f, 1f })]
    public void The_charge_fills_over_the_cooldown_and_settles_at_exactly_1(float start, int advances, float[] raised)
    {
        var (a, charges) = Make(start);
        // An advance adds its time divided by the cooldown, 0.25 here. A charge that passes 1 is
        // raised as it is and set to 1 by the next advance; at exactly 1 nothing more is raised.
        for (int i = 0; i < advances; i++) a.Update(0.25f);
        Assert.Equal(raised, charges.ToArray(), (x, y) => MathF.Abs(x - y) < 1e-5f);
    }

    [Fact]
    public void An_activation_empties_the_charge_runs_the_active_phase_without_charging_then_charges_again()
    {
        // Two advances use up the 0.5 s, the third only ends the phase, and the fourth is the
        // first to charge again. The activation itself raises the 0 that opens the list.
        var (a, charges) = Make(1f, time: 0.5f);
        a.Activate();
        Assert.Equal((0f, true, 0.5f), (a.Charge, a.active, a.time));
        for (int i = 0; i < 2; i++) a.Update(0.25f);
        Assert.Equal(0f, a.Charge);
        Assert.Equal(0, a.deactivated);
        a.Update(0.25f); // finds the time run out
        Assert.Equal((false, 1, 0f), (a.active, a.deactivated, a.Charge));
        a.Update(0.25f);
        Assert.Equal(0.25f, a.Charge);
        Assert.Equal(new[] { 0f, 0.25f }, charges);
    }

    [Fact]
    public void An_ability_whose_record_is_not_active_never_charges_nor_fires()
    {
        var (a, charges) = Make(0.5f, active: false);
        Assert.True(a.active);
        // These 2 s are twice the cooldown, so a charge that still stands at 0.5 was held back and
        // not merely short of time.
        for (int i = 0; i < 8; i++) a.Update(0.25f);
        a.Activate();
        Assert.Equal(0.5f, a.Charge);
        Assert.Empty(charges);
    }

    [Fact]
    public void An_ability_nobody_advances_still_ends_its_active_phase_on_time_and_pauses_with_the_battle()
    {
        // Update is never called here. The 2 s of pause exceed the active time of 1 s and must not
        // count towards it.
        var (a, _) = Make(1f, time: 1f);
        a.Activate();
        Battle.isPause = true;
        host.RunSeconds(2);
        Assert.True(a.active);
        Battle.isPause = false;
        host.RunSeconds(1.1);
        Assert.False(a.active);
        Assert.Equal(1, a.deactivated);
        host.AssertNoErrors();
    }
}
