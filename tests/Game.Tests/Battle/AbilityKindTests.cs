/*
 * Fires each ability kind directly at statues and checks damage, debuffs, pushes, effects and the
 * "Ulta_damage" report. Tests start the still level with or without the wave's own statue, place
 * further enemies with Put, fill in the part of the record that belongs to the kind, and call
 * Fire. Several kinds act over time, so the host is advanced before the results are read. The
 * wave's statue counts as an enemy too, which is why some reported counts are one higher than the
 * enemies a test placed.
 */
using System.Numerics;
using Game;
using Game.Enemy;
using Game.Scenes;
using Game.Tower.Abilities;
using Lanehold.Engine;
using Library;
using AbilityType = lib_tower.LibTowerAbility.Type;
using DebuffType = lib_debuff.Type;

namespace GameTests.Battle;

/// <summary>The five kinds fired on the still level (statues of health 10; the wave's own one stands on lane 0 at y 9.5).</summary>
[Collection("library")]
public sealed class AbilityKindTests : AbilityFixture
{
    /// <summary>
    /// Does what a controller would, without one: Init ties the ability to its holder, record and
    /// battle and must come before Activate. The records here start at charge 0 and still fire, so
    /// Activate itself does not ask for a full charge. The record's data for the kind must be
    /// filled in before the call.
    /// </summary>
    private T Fire<T>(DamageRecepient holder, LibTowerAbility record) where T : Ability, new()
    {
        var ability = new T();
        ability.Init(holder, record, Battle, 0);
        ability.Activate();
        return ability;
    }

    /// <summary>
    /// The field is empty only because the wave's statue has not arrived yet; a test that relies on
    /// this must fire before it advances the host.
    /// </summary>
    private void StartEmpty()
    {
        StartBattle(STILL_LEVEL);
        Assert.Empty(Battle.Enemies);
    }

    private void StartWithWaveStatue()
    {
        StartBattle(STILL_LEVEL);
        // An enemy can be listed before it is set up, and its ID is 0 until then, so the wait asks
        // for both before the statue is moved.
        RunUntil(() => Battle.Enemies.Count == 1 && Battle.Enemies[0].EnemyID != 0);
        // Out of every test's way, far up the field.
        Battle.Enemies[0].PlaceOnLane(new Vector3(BattleField.LaneX(0), 30f, 0f), 0);
    }

    [Theory]
    [InlineData(AbilityType.ICE_AGE)]
    [InlineData(AbilityType.DEATH_FROM_SKY)]
    public void With_no_enemy_the_field_wide_kinds_report_0(AbilityType type)
    {
        StartEmpty();
        var record = Record(80, type);
        if (type == AbilityType.ICE_AGE) Fire<IceAgeAbility>(Wall, record);
        else Fire<DeathFromSkyAbility>(Wall, record);
        // Long enough for the sky strike, which comes some time after the activation; a report is
        // due even when nobody was hit.
        host.RunSeconds(0.4);
        var d = Assert.Single(Damages);
        Assert.Equal(new[] { "Count enemy", "DungeID", "DungeName", "UltaName" }, d.Keys);
        Assert.Equal((0, STILL_LEVEL, "still", type.ToString()), ((int)d["Count enemy"], (int)d["DungeID"], (string)d["DungeName"], (string)d["UltaName"]));
    }

    /// <summary>
    /// Each enemy has health 10 and takes 3, leaving 7. What decides the slow is the Ground
    /// component: the walker is given one and gets 0.5, while the flier is given nothing and gets
    /// the air value 0.25.
    /// </summary>
    [Fact]
    public void Ice_age_hits_and_slows_every_enemy_walkers_and_fliers_by_their_own_amount_and_a_second_adds_a_second_slow()
    {
        StartWithWaveStatue();
        var walker = Put(1, 2f);
        walker.Object.AddComponent<Ground>();
        var flier = Put(3, 4f);
        var record = Record(81, AbilityType.ICE_AGE, time: 2f);
        record.data.iceAge = new lib_tower.IceAgeAbility { damage = P(3f), groundSlow = P(0.5f), airSlow = P(0.25f) };
        Fire<IceAgeAbility>(Wall, record);
        Assert.Equal((7f, 7f), (walker.Health, flier.Health));
        // The ability leaves no attacker on the enemies it hits.
        Assert.Null(walker.LastEnemy);
        Assert.Equal(0.5f, Assert.Single(walker.Object.GetComponents<Debuff>()).speedReduce);
        var slow = Assert.Single(flier.Object.GetComponents<Debuff>());
        Assert.Equal((0.25f, DebuffType.SPEED, 2f), (slow.speedReduce, slow.type, slow.time));
        // The walker, the flier and the wave's statue far up the field.
        Assert.Equal(3, (int)Damages.Single()["Count enemy"]);
        Assert.NotNull(Scene.Field.FindChild("Effects")!.FindChild(Game.Scenes.AbilityTemplates.ICE_AGE_ACTIVATE));

        // Firing again does not renew the slow already there but puts a second debuff beside it.
        Fire<IceAgeAbility>(Wall, record);
        Assert.Equal(2, walker.Object.GetComponents<Debuff>().Count());
        host.RunSeconds(4.1);
        Assert.Null(Scene.Field.FindChild("Effects")!.FindChild(Game.Scenes.AbilityTemplates.ICE_AGE_ACTIVATE));
    }

    [Fact]
    public void Death_from_sky_strikes_the_enemies_on_the_field_a_moment_later()
    {
        StartWithWaveStatue();
        var record = Record(82, AbilityType.DEATH_FROM_SKY);
        record.data.deathFromSky = new lib_tower.DeathFromSkyAbility { damage = P(4f) };
        Fire<DeathFromSkyAbility>(Wall, record);
        host.RunSeconds(0.1);
        // Placed 0.1 s after the firing and still hit for 4, so the targets are taken when the
        // strike lands, not when the ability is fired. The count of 2 is this statue and the
        // wave's.
        var late = Put(2, 1f);
        Assert.Empty(Damages);
        host.RunSeconds(0.25);
        Assert.Equal(6f, late.Health);
        Assert.Equal(2, (int)Damages.Single()["Count enemy"]);
    }

    [Fact]
    public void Wind_of_arrow_spares_enemies_above_the_back_distance_and_those_that_stand_the_wind_and_blows_the_others_back()
    {
        StartWithWaveStatue();
        var atBorder = Put(0, 1f);
        var near = Put(1, -3f);
        var flier = Put(2, -2f);
        flier.Object.AddComponent<Air>();
        var above = Put(3, 1.01f);
        var steady = Put(4, -3f);
        steady.Object.AddComponent<Antiwind>();
        var record = Record(83, AbilityType.WIND_OF_ARROW, time: 2f);
        // The border is y 1 and belongs to the zone: the statue at 1 is hit, the one at 1.01 is
        // not. Ground enemies lose 2 and the flier 2 * 1.5 = 3. The push adds 4 to y, so 1 becomes
        // 5 and -3 becomes 1.
        record.data.windOfArrow = new lib_tower.WindOfArrowAbility
        {
            damage = P(2f), airDamageMultiplier = P(1.5f), backDistance = P(1f), distance = P(4f), groundSlow = P(0.4f),
        };
        Fire<WindOfArrowAbility>(Wall, record);
        host.RunSeconds(0.35);
        Assert.Equal((8f, 8f, 7f, 10f, 10f), (atBorder.Health, near.Health, flier.Health, above.Health, steady.Health));
        Assert.Equal(5f, atBorder.Object.LocalPosition.Y, 3);
        Assert.Equal(1f, near.Object.LocalPosition.Y, 3);
        Assert.Equal(-3f, steady.Object.LocalPosition.Y, 3);
        Assert.Equal(0.4f, Assert.Single(flier.Object.GetComponents<Debuff>()).speedReduce); // fliers get the ground slow
        Assert.Empty(above.Object.GetComponents<Debuff>());
        // The one at the border, the near one and the flier; the steady one is neither hurt nor
        // counted.
        Assert.Equal(3, (int)Damages.Single()["Count enemy"]);
        host.RunSeconds(2.7);
        Assert.Null(Scene.Field.FindChild("Effects")!.FindChild(Game.Scenes.AbilityTemplates.WIND_OF_ARROW));
    }

    // the bolt's count, enemies on the field -> the health of each after the chain, the hops reported
    [Theory]
    [InlineData(0.9f, 3, new[] { 0f, 10f, 10f }, 1)]
    [InlineData(3f, 2, new[] { 0f, 2f }, 2)]
    [InlineData(3f, 4, new[] { 0f, 2f, 3.6f, 10f }, 3)]
    public void A_bolt_hops_through_the_nearest_enemies_with_falling_damage(float count, int enemies, float[] health, int hops)
    {
        StartEmpty(); // the wave's statue arrives after the strike: not in the bolt's list
        // Nearer and nearer to the wall along lane 2: the nearest is the last one put.
        var put = Enumerable.Range(0, enemies).Select(i => Put(2, 6f - i)).Reverse().ToList();
        var record = Record(84, AbilityType.THUNDERBOLT);
        // Each hop deals 20 percent less than the one before: 10, 8, then 6.4, which leaves 0, 2
        // and 3.6 of health 10. A target count of 3 spares the fourth enemy, a chain with only two
        // enemies ends after two hops, and a count of 0.9 still gives one.
        record.data.thunderbolt = new lib_tower.ThunderboltAbility { damage = P(10f), targetCount = P(count), reduce = P(20f) };
        Fire<ThunderboltAbility>(Wall, record);
        host.RunSeconds(1.2);
        Assert.Equal(health, put.Select(e => e.Health).ToArray());
        Assert.Equal(hops, (int)Damages.Single()["Count enemy"]);
    }

    [Fact]
    public void A_bolt_passes_over_an_enemy_whose_object_went_before_its_turn()
    {
        StartEmpty();
        var first = Put(2, 3f);
        var gone = Put(2, 4f);
        var third = Put(2, 5f);
        var record = Record(85, AbilityType.THUNDERBOLT);
        record.data.thunderbolt = new lib_tower.ThunderboltAbility { damage = P(10f), targetCount = P(3f), reduce = P(20f) };
        Fire<ThunderboltAbility>(Wall, record);
        // Removed after the firing but before the chain reaches it. The skipped enemy costs no
        // reduction: the third takes 8, the damage of a second hop, and not 6.4, and only two hops
        // are reported.
        gone.Object.Destroy();
        host.RunSeconds(1.2);
        Assert.Equal((0f, 2f), (first.Health, third.Health));
        Assert.Equal(2, (int)Damages.Single()["Count enemy"]);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_bolt_leaves_a_tower_two_above_its_foot_and_a_box_from_where_it_stands()
    {
        StartWithWaveStatue();
        Battle.SpawnTower(SLOT, ABILITY_TOWER);
        host.Step();
        var tower = Battle.towers[SLOT]!;
        // Stands in the tower's own lane, so the bolt goes straight up and its rotation stays 0;
        // the wave's statue is much farther away, and the target count of 1 ends the chain here.
        var target = Put(SLOT, 2f);
        var record = Record(86, AbilityType.THUNDERBOLT);
        record.data.thunderbolt = new lib_tower.ThunderboltAbility { damage = P(1f), targetCount = P(1f) };
        Fire<ThunderboltAbility>(tower, record);
        var chain = tower.Object.Parent!.FindChild(Game.Scenes.AbilityTemplates.CHAIN)!;
        var foot = tower.Object.Position;
        Assert.Equal(new Vector2(foot.X, foot.Y + 2f), new Vector2(chain.Position.X, chain.Position.Y));
        // Straight up the lane: a length of 0.1 per unit, turned by 0.
        Assert.Equal(0.1f * (target.Object.Position.Y - foot.Y - 2f), chain.LocalScale.Y, 3);
        Assert.Equal(0f, chain.LocalRotation.Z, 3);

        // The wall serves as a holder that is not a tower: the bolt starts at the holder's own
        // height, without the 2 added for a tower.
        Fire<ThunderboltAbility>(Wall, record);
        var fromBox = Wall.Object.Parent!.FindChild(Game.Scenes.AbilityTemplates.CHAIN)!;
        Assert.Equal(Wall.Object.Position.Y, fromBox.Position.Y, 3);
    }

    [Fact]
    public void A_lake_burns_every_enemy_and_every_arrival_while_it_lasts_then_ends_by_itself()
    {
        StartWithWaveStatue();
        var there = Put(1, 0f);
        var record = Record(87, AbilityType.FIRE_LAKE, time: 1f);
        record.data.fireLake = new lib_tower.FireLakeAbility { damage = P(2f), everySecond = P(0.5f) };
        // Fired with no controller to advance it, as a loot box or a fallen tower's ability is.
        var lake = Fire<LakeOfFireAbility>(Wall, record);
        var burn = Assert.Single(there.Object.GetComponents<Debuff>());
        Assert.Equal((0.5f, 2f, DebuffType.DAMAGE, 1f), (burn.everySec, burn.damage, burn.type, burn.time));
        Assert.NotNull(lake.effect);
        host.RunSeconds(0.5);
        // The debuff is there without a step of the host in between, so an arrival catches fire as
        // it is placed and not on a later frame.
        var late = Put(3, 0f);
        Assert.Single(late.Object.GetComponents<Debuff>());
        // Brings the total to 1.1 s, just past the lake's time of 1 s. The late statue has then
        // burned for 0.6 s, longer than one 0.5 s interval, so it has lost health.
        host.RunSeconds(0.6);
        Assert.False(lake.active);
        Assert.False(lake.effect.Exists());
        var after = Put(4, 0f);
        Assert.Empty(after.Object.GetComponents<Debuff>());
        Assert.True(late.Health < 10f); // burns on after the lake is gone
    }

    [Fact]
    public void Leaving_the_battle_mid_ability_leaves_nothing_running_that_touches_it()
    {
        StartWithWaveStatue();
        Put(1, 0f);
        Put(2, 1f);
        var sky = Record(88, AbilityType.DEATH_FROM_SKY);
        var bolt = Record(89, AbilityType.THUNDERBOLT);
        bolt.data.thunderbolt = new lib_tower.ThunderboltAbility { damage = P(1f), targetCount = P(5f) };
        var lake = Record(90, AbilityType.FIRE_LAKE, time: 5f);
        // All four are under way when the scene changes after 0.1 s: the sky strike has not
        // landed, the bolt is still hopping, and the lake would last 5 s.
        Fire<DeathFromSkyAbility>(Wall, sky);
        Fire<ThunderboltAbility>(Wall, bolt);
        var burning = Fire<LakeOfFireAbility>(Wall, lake);
        Fire<WindOfArrowAbility>(Wall, Record(91, AbilityType.WIND_OF_ARROW));
        host.RunSeconds(0.1);
        host.LoadScene(BattleScreen.MENU_SCENE);
        host.RunSeconds(5);
        // The sky strike and the bolt had not reported before the battle was left, and the 5 s in
        // the menu must not bring their reports.
        Assert.Equal(new[] { "FIRE_LAKE", "WIND_OF_ARROW" }, Damages.Select(d => (string)d["UltaName"]));
        Assert.False(burning.active);
        host.AssertNoErrors();
    }
}
