/*
 * Checks how GlobalSetting behaves in a headless engine world: what its first frame changes, how a
 * second copy gives way, and how bases and upgrade sums combine into stats. The tests load a scene
 * through StartScene, fetch the component from GlobalSetting.Instance and call Step where frame
 * logic matters. Profile, GameServices.Tutorial and AbilitiesManager.Instance are reached
 * statically, so a test sets them before the step or query that depends on them.
 */
using Game;
using Lanehold.Engine.Testing;
using lib_enums;
using Library;

namespace GameTests.Profile;

[Collection("library")]
public sealed class TuningTests : PlayerState
{
    /// <summary>
    /// Loading the scene already fills GlobalSetting.Instance, but no frame has run when the host
    /// is returned, so a test can still change values before Step. The caller disposes the host.
    /// </summary>
    private static HeadlessHost StartScene(int copies = 1)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(0, "Start", w =>
        {
            for (int i = 0; i < copies; i++) w.CreateObject("GlobalSetting" + i).AddComponent<GlobalSetting>();
        });
        host.LoadScene(0);
        return host;
    }

    // autoshot and tutorial groups, switches before, switches after the first frame
    public static TheoryData<int, int, bool, bool, bool, bool> AbCases => new()
    {
        { 1, 0, false, true, true, false },
        { 0, 1, true, false, false, true },
        { 2, 5, true, false, true, false },
        { -1, 2, false, true, false, true },
    };

    /// <summary>
    /// Group 1 switches a feature on and group 0 switches it off; the other values tried leave the
    /// switch as it was. In the third case autoshot 2 keeps true and tutorial 5 keeps false.
    /// </summary>
    [Theory]
    [MemberData(nameof(AbCases))]
    public void TheFirstFrameAppliesTheAbGroups(int autoshot, int tutorial, bool shootingBefore, bool tutorialBefore,
        bool shootingAfter, bool tutorialAfter)
    {
        Profile.abGroupAutoshot = autoshot;
        Profile.abGroupTutorial = tutorial;
        GameServices.Tutorial.IsActive = tutorialBefore;
        using var host = StartScene();
        var setting = GlobalSetting.Instance!;
        // Set between load and step, because the groups take effect in the first frame, which also
        // moves episodeID from 1 to 8.
        setting.isActiveShooting = shootingBefore;
        Assert.Equal(1, setting.episodeID);

        host.Step();

        Assert.Equal(shootingAfter, setting.isActiveShooting);
        Assert.Equal(tutorialAfter, GameServices.Tutorial.IsActive);
        Assert.Equal(8, setting.episodeID);
        host.AssertNoErrors();
    }

    [Fact]
    public void ASecondTuningObjectDestroysItselfAndTheFirstKeepsItsValues()
    {
        // Names carry the creation index, so GlobalSetting0 must survive and GlobalSetting1 must
        // be gone after one frame.
        using var host = StartScene(copies: 2);
        host.Step();

        var setting = GlobalSetting.Instance!;
        Assert.Equal("GlobalSetting0", setting.Object.Name);
        Assert.Null(host.World.FindObject("GlobalSetting1"));
        Assert.True(setting.Object.IsPersistent);
        Assert.Equal(100f, setting.health);

        // The setter writes through to the world's time scale, so both are read back.
        setting.Timescale = 0.15f;
        Assert.Equal(0.15f, setting.Timescale);
        Assert.Equal(0.15f, host.World.Time.Scale);
        setting.Timescale = setting.globalTimeScale;
        Assert.Equal(1f, host.World.Time.Scale);
    }

    public static TheoryData<StatTypes, float, float> FormulaCases => new()
    {
        { StatTypes.WALL_HP, 0.25f, 125f },
        { StatTypes.PLAYER_ATTACK_SPEED, 0.5f, 2.94f },
        { StatTypes.PLAYER_ATTACK_DAMAGE, 1f, 2f },
        { StatTypes.PLAYER_CRITICAL_CHANCHE, 0.15f, 0.15f },
        { StatTypes.TOWER_HP, 0.25f, 1.25f },
        { StatTypes.TOWER_ATTACK_DAMAGE, 0.5f, 1.5f },
        { StatTypes.TOWER_ATTACK_SPEED, -0.5f, 0.5f },
        { (StatTypes)7, 1f, 0f },
        { (StatTypes)(-1), 1f, 0f },
    };

    /// <summary>
    /// WALL_HP at 0.25 gives 125, a base of 100 raised by a quarter, while critical chance at 0.15
    /// gives 0.15 itself. The stat numbers 7 and -1 give 0 instead of throwing.
    /// </summary>
    [Theory]
    [MemberData(nameof(FormulaCases))]
    public void StatsAddTheUpgradeSumToTheirBase(StatTypes stat, float coeff, float expected)
    {
        using var host = StartScene();
        var setting = GlobalSetting.Instance!;

        Assert.Equal(expected, setting.GetStatValue(stat, coeff));
        Assert.Equal(setting.GetBaseStatValue(stat), setting.GetStatValue(stat, 0f));
        // Without stat-upgrade records, the current value is the base.
        Assert.Equal(setting.GetBaseStatValue(stat), setting.GetStatValue(stat));
    }

    [Fact]
    public void TheCurrentStatsReadTheStatUpgrades()
    {
        using var host = StartScene();
        var setting = GlobalSetting.Instance!;
        // The two level 1 records lift the wall from 100 to 125 and towers from 1 to 1.2. Player
        // damage has no upgrade among them and stays at its base.
        var d = new save_data.AbilitiesData();
        d.abilities.Add(new save_data.AbilityData { abilityID = 1, level = 1, timeStartBuild = new() });
        d.abilities.Add(new save_data.AbilityData { abilityID = 2, level = 1, timeStartBuild = new() });
        AbilitiesManager.Instance.Init(d);

        Assert.Equal(125f, setting.GetStatValue(StatTypes.WALL_HP));
        Assert.Equal(1.2f, setting.GetStatValue(StatTypes.TOWER_HP));
        Assert.Equal(setting.playerDamage, setting.GetStatValue(StatTypes.PLAYER_ATTACK_DAMAGE));
    }
}
