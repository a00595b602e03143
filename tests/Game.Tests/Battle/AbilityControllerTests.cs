/*
 * Exercises the ability controller on a tower: charging, opening the icon, raising the tower,
 * firing on a tap and cleaning up. Each test adds ability records to the library and lists them on
 * tower 4, and only then has BuildTower start the still level and place the tower. Time passes
 * only when the test advances the headless host, so the waits follow from each record's start
 * charge and cooldown. Results are read from the controller, its icon and the recorded analytics
 * events.
 */
using Game;
using Game.Tower;
using Game.Tower.Abilities;
using Lanehold.Engine;
using Library;
using AbilityType = lib_tower.LibTowerAbility.Type;
using EventType = lib_tutorial.EventType;

namespace GameTests.Battle;

/// <summary>
/// The fixture replaces the static library data, so the test classes that use it share one xUnit
/// collection, which keeps them from running in parallel.
/// </summary>
[Collection("library")]
public sealed class AbilityControllerTests : AbilityFixture
{
    private AbilityController Controller(WallTower tower) => tower.GetComponent<AbilityController>()!;

    private static TowerAbilityItem Icon(AbilityController c) => c.abilityIcon!;

    /// <summary>
    /// Reads the "Name" property, which the ready and used events carry; "Ulta_damage" names its
    /// ability under "UltaName" instead, so asking for that event here would throw.
    /// </summary>
    private List<string> Named(string name) =>
        rec.Events.Where(e => e.Name == name).Select(e => (string)e.Props!["Name"]).ToList();

    [Fact]
    public void A_full_charge_raises_the_tower_opens_the_icon_and_a_tap_fires_and_lowers_it()
    {
        // Half the charge is missing and a full one takes 2 s, so it fills after about 1 s: the
        // first wait below ends at 0.5 s with the bar still showing, the second at 1.1 s with the
        // charge full.
        GiveTower(Record(70, AbilityType.WIND_OF_ARROW, start: 0.5f, cooldown: 2f, time: 0.5f).ID);
        var tower = BuildTower();
        var c = Controller(tower);
        var icon = Icon(c);
        Assert.Equal("AbilityIconWIND_OF_ARROW", icon.Object.Name);
        Assert.Same(icon.Object, Common.RectTransformUtils.FindChildByPath(Scene.TutorialRoot, "AbilityIcons/AbilityIconWIND_OF_ARROW"));
        Assert.Equal(0f, icon.Object.LocalScale.Y);
        float y = tower.Object.LocalPosition.Y;

        icon.btn!.Press(); // charging: nothing
        Assert.Empty(Named("Ulta_used"));
        host.RunSeconds(0.5);
        Assert.True(tower.ChargeBar!.Object.Active);
        host.RunSeconds(0.6);
        Assert.Equal(1f, c.activeAbility!.Charge);
        host.RunSeconds(0.35);
        Assert.Equal(y + AbilityController.RAISE, tower.Object.LocalPosition.Y, 4);
        Assert.Equal(1f, icon.Object.LocalScale.Y);
        Assert.False(tower.ChargeBar.Object.Active);
        Assert.Equal(new[] { "WIND_OF_ARROW" }, Named("Ulta_ready"));

        icon.btn.Press();
        Assert.Equal(new[] { "WIND_OF_ARROW" }, Named("Ulta_used"));
        Assert.Single(Damages);
        icon.btn.Press(); // closing, charge 0: nothing
        Assert.Single(Named("Ulta_used"));
        // These 0.35 s are enough for the lowering and closing but shorter than the active time of
        // 0.5 s, so no new charge has begun to disturb the check.
        host.RunSeconds(0.35);
        Assert.Equal(y, tower.Object.LocalPosition.Y, 4);
        Assert.Equal(0f, icon.Object.LocalScale.Y);
    }

    [Fact]
    public void The_highlight_shows_the_first_time_in_a_profile_and_later_charges_still_report()
    {
        Probe(71, EventType.WAIT_ABILITY_CHARGE, "ICE_AGE"); // started only by the ability's name
        // The missing 0.1 fills in 0.1 s, and the rest of the first wait lets the icon open. After
        // the activation, 0.1 s of active time and 1 s of cooldown fit into the 1.8 s, which gives
        // the second ready event.
        GiveTower(Record(72, AbilityType.ICE_AGE, start: 0.9f, cooldown: 1f, time: 0.1f).ID);
        var c = Controller(BuildTower());
        host.RunSeconds(0.6);
        Assert.True(Icon(c).highlight!.Active);
        Assert.True(Profile.highlightSkill);
        Assert.Equal(71, RunningTutorial);

        c.Activate();
        Assert.False(Icon(c).highlight!.Active);
        host.RunSeconds(1.8);
        Assert.Equal(2, Named("Ulta_ready").Count);
        Assert.False(Icon(c).highlight!.Active);
    }

    [Fact]
    public void A_charge_that_starts_full_opens_its_icon()
    {
        // A charge that is already 1 raises no charge event when advanced, so the icon has to open
        // without waiting for one.
        GiveTower(Record(73, AbilityType.ICE_AGE, start: 1f).ID);
        var c = Controller(BuildTower());
        host.RunSeconds(0.35);
        Assert.Equal(1f, Icon(c).Object.LocalScale.Y);
        Assert.True(c.isForward);
        Assert.Single(Named("Ulta_ready"));
    }

    [Fact]
    public void The_pause_flag_stops_the_charge()
    {
        GiveTower(Record(74, AbilityType.ICE_AGE, start: 0f, cooldown: 1f).ID);
        var c = Controller(BuildTower());
        Battle.isPause = true;
        float before = c.activeAbility!.Charge;
        host.RunSeconds(2);
        Assert.Equal(before, c.activeAbility.Charge);
        Battle.isPause = false;
        host.RunSeconds(0.5);
        // Half a second on a cooldown of 1 s gives about 0.5; the range leaves room for frame
        // rounding.
        Assert.InRange(c.activeAbility.Charge, 0.4f, 0.6f);
    }

    [Fact]
    public void Kinds_without_a_battle_class_are_left_out_and_only_the_first_firable_ability_gets_an_icon()
    {
        // The four records part ways: the machine gun only logs a warning, the inactive ice age is
        // kept in the list but passed over for the icon, the thunderbolt is the first active one
        // and gets it, and the lake charges without one.
        GiveTower(
            Record(75, AbilityType.MACHINE_GUN).ID,
            Record(76, AbilityType.ICE_AGE, active: false).ID,
            Record(77, AbilityType.THUNDERBOLT, start: 0.9f).ID,
            Record(78, AbilityType.FIRE_LAKE, start: 0.9f).ID);
        var c = Controller(BuildTower());
        Assert.True(host.Log.Contains("MACHINE_GUN", LogLevel.Warning));
        Assert.Equal(new[] { typeof(IceAgeAbility), typeof(ThunderboltAbility), typeof(LakeOfFireAbility) }, c.abilities.Select(a => a.GetType()));
        Assert.IsType<ThunderboltAbility>(c.activeAbility);
        Assert.Single(Scene.TutorialRoot.FindChild(Game.Scenes.BattleWindowsBuilder.ABILITY_ICONS)!.Children);
        host.RunSeconds(1);
        Assert.Equal(1f, c.abilities[2].Charge); // full, and stays so without an icon
    }

    [Fact]
    public void A_tower_that_falls_takes_its_icon_with_it()
    {
        GiveTower(Record(79, AbilityType.ICE_AGE).ID);
        var tower = BuildTower();
        // Fetched before the fall, because the controller is gone afterwards. The icon hangs under
        // the tutorial root and not under the tower, so it has to be removed separately.
        var icon = Icon(Controller(tower));
        tower.Health = 0f;
        host.Step();
        host.Step();
        Assert.False(icon.Object.Exists());
        Assert.Null(tower.GetComponent<AbilityController>());
    }
}
