/*
 * Checks the player's progress outside a level: missions opened by stars, tower and ability
 * upgrades paid from the profile, and the buffs held. The story, tower and ability tests first
 * call the manager's Init with saved records, or null for a first start, which aligns them with
 * the library; only then can records be looked up. Upgrades take soft currency from Profile and
 * leave their events and notices in rec. Ability builds run on the test clock and are finished by
 * the first query after their end, so the order of moving the clock and asking matters.
 */
using System.Globalization;
using Game;
using lib_enums;
using Library;
using StatType = lib_tower.StatType;

namespace GameTests.Profile;

[Collection("library")]
public sealed class StoryTests : PlayerState
{
    private static StoryManager Story => StoryManager.Instance;

    /// <summary>
    /// Builds a saved episode that is already available. The missions keep the order of the
    /// arguments, which matters because alignment matches them by position.
    /// </summary>
    private static save_data.EpisodeData Saved(int id, params (int Id, int Stars, bool Open)[] missions)
    {
        var e = new save_data.EpisodeData { episodeID = id, isAvailable = true };
        foreach (var (mid, stars, open) in missions)
            e.missions.Add(new save_data.MissionData { missionID = mid, starCount = stars, isAvailable = open });
        return e;
    }

    /// <summary>
    /// Writes an episode's missions as one character each, so "oo-" means that the first two are
    /// open and the third is closed. The episode must exist in the loaded story.
    /// </summary>
    private static string Open(int episode) =>
        string.Concat(Story.Data!.GetEpisodeByID(episode)!.missions.Select(m => m.isAvailable ? 'o' : '-'));

    /// <summary>
    /// Without a save, alignment builds the story from the library: both episodes are available and
    /// the first mission of each is open, whatever the stars say.
    /// </summary>
    [Fact]
    public void AFirstStartOpensEveryEpisodeAndItsFirstMission()
    {
        Story.Init(null);

        Assert.Equal(new[] { 8, 9 }, Story.Data!.episodes.Select(e => e.episodeID));
        Assert.All(Story.Data.episodes, e => Assert.True(e.isAvailable));
        Assert.Equal(new[] { 101, 102, 103 }, Story.Data.GetEpisodeByID(8)!.missions.Select(m => m.missionID));
        Assert.Equal(("o--", "o-"), (Open(8), Open(9)));
        // Missions opened by alignment as the first of their episode do not raise the flag; it is
        // for missions opened through stars.
        Assert.False(Story.ShowNextMission);
    }

    /// <summary>
    /// Refresh looks at the stars and opens the mission after a starred one. ShowNextMission turns
    /// true only when that opens something that was closed.
    /// </summary>
    [Fact]
    public void AStarOpensTheNextMissionAcrossEpisodes()
    {
        Story.Init(null);
        var ep8 = Story.Data!.GetEpisodeByID(8)!.missions;
        var ep9 = Story.Data.GetEpisodeByID(9)!.missions;

        ep8[0].starCount = 3;
        Story.Refresh();
        Assert.Equal("oo-", Open(8));
        Assert.True(Story.ShowNextMission);

        // Lowered by hand so that the next assertion shows whether this Refresh raises it again.
        Story.ShowNextMission = false;
        Story.Refresh(); // mission 2 has no star yet
        Assert.Equal("oo-", Open(8));
        Assert.False(Story.ShowNextMission);

        // One star is enough to open the next mission; three are not needed.
        ep8[1].starCount = 1;
        ep8[2].starCount = 3;
        Story.Refresh();
        Assert.Equal("ooo", Open(8));
        Assert.True(Story.ShowNextMission);

        // The last star of episode 8 reaches episode 9's first mission, which alignment had opened already.
        Story.ShowNextMission = false;
        ep8[2].starCount = 3;
        // Mission 3 still has its stars, but the mission after it is open already, so nothing
        // changes and the flag stays down.
        Story.Refresh();
        Assert.Equal("o-", Open(9));
        Assert.False(Story.ShowNextMission);

        // The first mission of episode 9 had no star until now. With two stars it opens the
        // second, just as in episode 8.
        ep9[0].starCount = 2;
        Story.Refresh();
        Assert.Equal("oo", Open(9));
        Assert.True(Story.ShowNextMission);
    }

    /// <summary>
    /// Episode 5 is not in the library and is dropped. Episode 8 keeps its one saved mission and
    /// gains 102 and 103, and episode 9 is added whole.
    /// </summary>
    [Fact]
    public void AlignmentKeepsSavedMissionsByPositionAppendsNewOnesAndDropsGoneEpisodes()
    {
        var saved = new save_data.EpisodesData();
        saved.episodes.Add(Saved(5, (501, 3, true)));
        // The saved mission id is not compared with the library's: position decides.
        saved.episodes.Add(Saved(8, (999, 2, true)));

        Story.Init(saved);

        Assert.Equal(new[] { 8, 9 }, Story.Data!.episodes.Select(e => e.episodeID));
        var ep8 = Story.Data.GetEpisodeByID(8)!.missions;
        Assert.Equal(new[] { 999, 102, 103 }, ep8.Select(m => m.missionID));
        // The two saved stars already open the second mission during Init, without a separate
        // Refresh, which also explains the raised flag.
        Assert.Equal((2, "oo-"), (ep8[0].starCount, Open(8)));
        Assert.True(Story.ShowNextMission);
        // The dropped episode must also be gone from the next save, not just from the loaded list.
        Assert.DoesNotContain(PlayerProfile.Instance.Save().storyData!.episodes, e => e.episodeID == 5);
    }

    /// <summary>
    /// An episode may name a level that the library does not hold. The mission is still created, so
    /// the positions that saves rely on do not shift.
    /// </summary>
    [Fact]
    public void AMissionWhoseLevelIsMissingKeepsItsPlaceWithAWarning()
    {
        LibraryManager.Episodes.episodes.Add(TestLibrary.Episode(10, 301));
        // The host has to exist before Init, because it collects the warning that alignment
        // writes.
        using var host = new Lanehold.Engine.Testing.HeadlessHost();

        Story.Init(null);

        Assert.Equal(301, Story.Data!.GetEpisodeByID(10)!.missions[0].missionID);
        Assert.True(host.Log.Contains("level 301"));
    }
}

[Collection("library")]
public sealed class TowerUpgradeTests : PlayerState
{
    private static TowersManager Towers => TowersManager.Instance;

    /// <summary>
    /// Builds a tower save from pairs of id and level. Ids and levels the library does not know are
    /// allowed, which the alignment tests make use of.
    /// </summary>
    private static save_data.TowersData Saved(params (int Id, int Level)[] towers)
    {
        var d = new save_data.TowersData();
        foreach (var (id, level) in towers) d.towers.Add(new save_data.TowerData { towerID = id, level = level });
        return d;
    }

    // Tower 1: health 200, speed 2, bullet damage 10, cooldown 10 with [-1, -2]; level 0 HEALTH 0, level 1 HEALTH 0.5 and
    // DAMAGE 0.25, level 2 SPEED -0.25 and DAMAGE 1.
    public static TheoryData<StatType, int, float> StatCases => new()
    {
        { StatType.HEALTH, 0, 200f },
        { StatType.HEALTH, 1, 300f },
        { StatType.HEALTH, 2, 200f },
        { StatType.HEALTH, -1, 300f },
        { StatType.DAMAGE, 0, 10f },
        { StatType.DAMAGE, 1, 12.5f },
        { StatType.DAMAGE, 2, 20f },
        { StatType.SPEED, 1, 2f },
        { StatType.SPEED, 2, 1.5f },
        { StatType.SKILL, 0, 9f },
        { StatType.SKILL, -1, 8f },
        { StatType.SKILL, 2, 10f },
        { (StatType)9, 1, 0f },
    };

    /// <summary>
    /// A level's coefficient applies alone and does not add to earlier ones: health is 200 * (1 +
    /// 0.5) = 300 at level 1 but 200 again at level 2, which lists no HEALTH. Level -1 stands for
    /// the tower's current level, here 1. For SKILL the level's reduction is added to the cooldown,
    /// 10 - 2 = 8, and a level past the list leaves it at 10. An unknown stat gives 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(StatCases))]
    public void StatsFollowTheLevel(StatType type, int level, float expected)
    {
        Towers.Init(Saved((1, 1)));

        Assert.Equal(expected, Towers.GetTowerByID(1)!.GetStatByTypeAndLevel(type, level));
    }

    /// <summary>
    /// Level 7 becomes 2, the last level of tower 1, and -3 becomes 0. Tower 77 has no library
    /// entry to give a range, so its 9 is kept and only two warnings are written.
    /// </summary>
    [Fact]
    public void ASavedLevelOutsideTheTowersLevelsIsBroughtIntoRangeWithAWarning()
    {
        // The log is captured before Init, since the warnings are written during alignment.
        var gameLog = CaptureLog();
        Towers.Init(Saved((1, 7), (2, -3), (77, 9)));

        Assert.Equal((2, 0, 9), (Towers.GetTowerByID(1)!.level, Towers.GetTowerByID(2)!.level, Towers.GetTowerByID(77)!.level));
        Assert.Equal(200f, Towers.GetTowerByID(1)!.GetStatByTypeAndLevel(StatType.HEALTH, -1));
        Assert.Equal(2, gameLog.Warnings.Count());
        Assert.Contains("level 7 of tower 1", gameLog.Warnings.First().Message);
    }

    /// <summary>
    /// Records without a library entry are kept, but they must answer queries without failing. They
    /// count as being at their maximum, give 0 for stats and cannot be upgraded.
    /// </summary>
    [Fact]
    public void RecordsWhoseLibraryEntryIsGoneAreInert()
    {
        Towers.Init(Saved((77, 1)));
        var tower = Towers.GetTowerByID(77)!;
        Assert.Equal((true, false), (tower.IsMaxLevel, tower.CanUpgrade));
        Assert.Equal(0f, tower.GetStatByTypeAndLevel(StatType.HEALTH, -1));
        Assert.Equal(0f, tower.GetCoeffByType(StatType.SKILL));
        Assert.False(tower.Upgrade());

        var d = new save_data.AbilitiesData();
        d.abilities.Add(new save_data.AbilityData { abilityID = 99, level = 1, isUpgrade = true, timeStartBuild = new() });
        AbilitiesManager.Instance.Init(d);
        var upgrade = AbilitiesManager.Instance.GetAbilityByID(99)!;
        // A high profile level rules out the level requirement as the reason why IsOpened is
        // false; what remains is the missing entry.
        Profile.level = 50;
        Assert.Equal((false, true, false), (upgrade.IsOpened, upgrade.IsMaxLevel, upgrade.CanUpgrade));
        // The record says that a build is running, yet without an entry there is no build time to
        // wait for, so the answer is zero.
        Assert.Equal(TimeSpan.Zero, upgrade.TimeToUpgrade);
        Assert.False(upgrade.Upgrade());
    }

    /// <summary>
    /// Tower 2 has no ability, so its cooldown is 0 instead of an error.
    /// </summary>
    [Fact]
    public void ATowerWithoutAnAbilityHasNoCooldown()
    {
        Towers.Init(null);
        Assert.Equal(0f, Towers.GetTowerByID(2)!.GetStatByTypeAndLevel(StatType.SKILL, 0));
        // For SKILL this gives the plain cooldown of 10, without the reduction of level 0 that
        // turns the stat into 9. DAMAGE has no coefficient at level 0 and gives 0.
        Assert.Equal(10f, Towers.GetTowerByID(1)!.GetCoeffByType(StatType.SKILL));
        Assert.Equal(0f, Towers.GetTowerByID(1)!.GetCoeffByType(StatType.DAMAGE));
    }

    /// <summary>
    /// The price is that of the level being reached: going from 1 to 2 costs the whole 100. Having
    /// exactly the price is enough.
    /// </summary>
    [Fact]
    public void AnUpgradePaysTheNextLevelUpToTheLast()
    {
        Profile.currencies.Add(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, 100));
        Towers.Init(Saved((1, 1)));
        var tower = Towers.GetTowerByID(1)!;
        rec.Clear();

        Assert.False(tower.IsMaxLevel);
        Assert.True(tower.CanUpgrade);
        // A tower's Upgrade returns false even when it succeeds, as here. The new level, not the
        // result, shows that it happened.
        Assert.False(tower.Upgrade());

        Assert.Equal(2, tower.level);
        Assert.Equal(0, Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
        // Paying down to exactly 0 keeps the currency entry; only a change that would go below 0
        // removes it.
        Assert.Contains(Profile.currencies, c => c.type == CurrencyType.CURRENCY_SOFT);
        var (name, props) = rec.Events.Single(e => e.Name == "Tower_upgraded");
        Assert.Equal(new Dictionary<string, object> { ["TowerID"] = 1, ["Cost"] = 100, ["Level"] = 2 }, props);
        Assert.True(rec.DirtyMarks >= 1);

        // Plenty of money leaves the last level as the only reason for the refusal that follows.
        Profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, 10_000));
        Assert.True(tower.IsMaxLevel);
        Assert.False(tower.CanUpgrade);
        rec.Clear();
        Assert.False(tower.Upgrade());
        // A refused upgrade sends no event, so reports count only levels that were reached.
        Assert.Empty(rec.Events);
        Assert.Equal(2, tower.level);
    }

    [Fact]
    public void TooLittleSoftCurrencyStopsTheUpgrade()
    {
        Profile.currencies.Add(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, 49));
        Towers.Init(null);
        Assert.False(Towers.GetTowerByID(1)!.CanUpgrade);
        Assert.False(Towers.GetTowerByID(1)!.Upgrade());
        // The refusal must come before payment. ChangeCurrency itself would not stop an overdraft
        // but would remove the entry, so the check in Upgrade is what protects the 49.
        Assert.Equal(49, Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
    }

    // saved records (tower 77 is one the library no longer lists), the tower upgraded, the average as text
    public static TheoryData<(int, int)[], int, string, float> AverageCases => new()
    {
        { new[] { (1, 1) }, 2, "1", 1f },
        { new[] { (1, 1), (77, 0) }, 2, "0.6666667", 2f / 3f },
        { new[] { (1, 0), (77, 3) }, 1, "1.3333334", 4f / 3f },
    };

    /// <summary>
    /// The sum includes towers the library no longer lists. In the last case tower 1 rises from 0
    /// to 1, tower 77 has 3 and tower 2 has 0, so the average is 4 / 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(AverageCases))]
    public void TheAverageLevelCountsEveryRecordInTheInvariantCulture((int, int)[] saved, int upgraded, string text, float average)
    {
        Profile.currencies.Add(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, 1000));
        Towers.Init(Saved(saved));
        Assert.Equal(0, Towers.GetTowerByID(2)!.level);
        // Alignment adds the library's tower 2 at level 0 to the saved records, which makes the
        // divisor one larger than the saved list.
        Assert.Equal(saved.Length + 1, Towers.Data!.towers.Count);

        var culture = CultureInfo.CurrentCulture;
        // German writes a comma as the decimal sign, so text made in the current culture would
        // read "0,6666667" and fail the comparison.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Towers.GetTowerByID(upgraded)!.Upgrade();
        }
        finally
        {
            // Restored even if the upgrade throws, so that the German culture does not leak into
            // code that runs afterwards.
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(new object[] { text }, rec.Values("Towers_average_level"));
        Assert.Equal(average, Profile.statisticData.towersAverageLevel);
    }
}

[Collection("library")]
public sealed class StatUpgradeTests : PlayerState
{
    private static AbilitiesManager Abilities => AbilitiesManager.Instance;

    /// <summary>
    /// Loads ability records and gives 1000 soft for upgrades. rec is cleared last, so reports made
    /// during alignment do not count. Call it once per test: a second call would add another soft
    /// entry, and only the first is read.
    /// </summary>
    private void Init(params (int Id, int Level)[] records)
    {
        var d = new save_data.AbilitiesData();
        foreach (var (id, level) in records)
            d.abilities.Add(new save_data.AbilityData { abilityID = id, level = level, timeStartBuild = new() });
        Abilities.Init(d);
        Profile.currencies.Add(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, 1000));
        rec.Clear();
    }

    /// <summary>
    /// No timer ends a build. The level rises when something asks for a coefficient or refreshes
    /// after the end, and until then the record keeps its old level with isUpgrade set.
    /// </summary>
    [Fact]
    public void ABuildTakesEffectAtTheFirstQueryAfterItsEnd()
    {
        Init((1, 1));
        var wall = Abilities.GetAbilityByID(1)!;

        // Unlike the towers, an ability's Upgrade returns true when the build has started.
        Assert.True(wall.Upgrade());

        Assert.Equal((1, true), (wall.level, wall.isUpgrade));
        Assert.Equal(940, Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
        // The event names the level being built, 2, although the record is still at 1.
        Assert.Equal(new Dictionary<string, object> { ["SkillID"] = 1, ["Cost"] = 60, ["Level"] = 2 },
            rec.Events.Single(e => e.Name == "Skill_upgraded").Props);
        // The notice is planned for the end of the two-hour build. Its id is 1000 plus the
        // ability's id, so notices of different abilities do not share one.
        Assert.Equal(("", "Stone wall is built", Start.AddHours(2), 1001), rec.Sent.Single());
        // While the build runs the coefficient of the old level still applies.
        Assert.Equal(0.25f, Abilities.GetCoeffByType(StatTypes.WALL_HP));

        clock.Now = Start.AddMinutes(90);
        // 120 minutes of building less 90 passed leaves 30.
        Assert.Equal(TimeSpan.FromMinutes(30), wall.TimeToUpgrade);
        Assert.False(wall.CanUpgrade);

        clock.Now = Start.AddHours(2);
        // Set back to 0 to show that the query below, although it looks like a plain read, changes
        // the record and marks the profile for saving once.
        rec.DirtyMarks = 0;
        Assert.Equal(0.5f, Abilities.GetCoeffByType(StatTypes.WALL_HP));
        Assert.Equal((2, false), (wall.level, wall.isUpgrade));
        Assert.Equal(1, rec.DirtyMarks);
        Assert.Equal(TimeSpan.Zero, wall.TimeToUpgrade);
    }

    // level before, the build time of the next level, notice delay
    public static TheoryData<int, bool, TimeSpan> NoticeCases => new()
    {
        { 0, true, TimeSpan.FromMinutes(30) },  // a build of no time finishes inside Upgrade
        { 2, false, TimeSpan.FromMinutes(30) }, // 30 seconds
        { 1, false, TimeSpan.FromHours(2) },
    };

    /// <summary>
    /// The notice is never planned sooner than 30 minutes ahead: builds of no time and of 30
    /// seconds both get 30 minutes, while two hours stays two hours. This affects only the notice,
    /// not the build.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoticeCases))]
    public void AShortBuildIsAnnouncedHalfAnHourAhead(int level, bool finishedAtOnce, TimeSpan delay)
    {
        Init((1, level));
        var wall = Abilities.GetAbilityByID(1)!;

        Assert.True(wall.Upgrade());

        // A build without duration is already over when Upgrade returns, so the level has risen
        // and isUpgrade is off. The notice is sent all the same.
        Assert.Equal(finishedAtOnce ? level + 1 : level, wall.level);
        Assert.Equal(!finishedAtOnce, wall.isUpgrade);
        var sent = rec.Sent.Single();
        Assert.Equal((Start + delay, 1001), (sent.Time, sent.Id));
    }

    /// <summary>
    /// The limit of one build is per record, not for the whole player, so ability 2 can start while
    /// ability 1 is still building.
    /// </summary>
    [Fact]
    public void OneRecordBuildsOneLevelAtATimeOthersBuildBeside()
    {
        Init((1, 1), (2, 0));
        var wall = Abilities.GetAbilityByID(1)!;
        var towerHp = Abilities.GetAbilityByID(2)!;

        Assert.True(wall.Upgrade());
        Assert.False(wall.CanUpgrade);
        Assert.False(wall.Upgrade());
        Assert.True(towerHp.CanUpgrade);
        Assert.True(towerHp.Upgrade());
        Assert.Equal(new[] { 1001, 1002 }, rec.Sent.Select(s => s.Id));

        // The clock set back makes the wait grow; set forward past the end, the next query finishes both.
        clock.Now = Start.AddHours(-1);
        // The build ends two hours after Start and the clock now stands one hour before Start, so
        // three hours remain. The wait is not capped at the build time.
        Assert.Equal(TimeSpan.FromHours(3), wall.TimeToUpgrade);
        clock.Now = Start.AddDays(1);
        // A single Refresh finishes each build that is due, without a coefficient being asked for.
        Abilities.Refresh();
        Assert.Equal((2, 1), (wall.level, towerHp.level));
        Assert.True(towerHp.IsMaxLevel);
        Assert.False(towerHp.CanUpgrade);
    }

    /// <summary>
    /// Ability 9 is not in the library but its level still counts. With level 1 the sum is 1 + 1 +
    /// 2 = 4, and 4 / 3 also gives 1.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 5)]   // 5 / 3 is 1, not the 2 that rounding would give
    public void TheAverageLevelIsTruncatedAndDroppedUpgradesAddNoCoefficient(int droppedLevel, int levels)
    {
        Init((9, droppedLevel), (2, 1), (1, 2));
        Assert.Equal(3, Abilities.Data!.abilities.Count);

        // The build has only started, so ability 1 still counts with level 2 in the average and in
        // GetCountLevels.
        Assert.True(Abilities.GetAbilityByID(1)!.Upgrade());

        Assert.Equal(new object[] { 1 }, rec.Values("Abilities_average_level"));
        Assert.Equal(levels, Abilities.GetCountLevels());
        Assert.Equal(0f, Abilities.GetCoeffByType(StatTypes.PLAYER_ATTACK_SPEED));
        Assert.Equal(0.2f, Abilities.GetCoeffByType(StatTypes.TOWER_HP));
        Assert.Null(Abilities.GetAbilityByID(9)!.Lib);
        Assert.False(Abilities.GetAbilityByID(9)!.CanUpgrade);
    }

    /// <summary>
    /// The record is building level 2, but the library ends at level 1. The build must neither
    /// finish into a level that does not exist nor be cancelled, since it has been paid for.
    /// </summary>
    [Fact]
    public void ABuildOfALevelTheLibraryDroppedWaitsPaidForUntilTheLevelReturns()
    {
        var d = new save_data.AbilitiesData();
        d.abilities.Add(new save_data.AbilityData { abilityID = 2, level = 1, isUpgrade = true, timeStartBuild = new() });
        Abilities.Init(d);
        var record = Abilities.GetAbilityByID(2)!;

        Assert.Equal(TimeSpan.Zero, record.TimeToUpgrade);
        Assert.False(record.CanUpgrade);
        // This query would finish a build that is due. Here it has no next level to move to, so
        // the coefficient of level 1 stays and the record is left as it was.
        Assert.Equal(0.2f, Abilities.GetCoeffByType(StatTypes.TOWER_HP));
        Assert.Equal((1, true), (record.level, record.isUpgrade));

        // A later content update brings the level back: the build finishes by its own start time.
        LibraryManager.GetAbilityByID(2)!.levels.Add(new LibAbilityLevel { coeff = 0.4f, time = TimeSpan.FromHours(1) });
        Assert.Equal(0.4f, Abilities.GetCoeffByType(StatTypes.TOWER_HP));
        Assert.Equal((2, false), (record.level, record.isUpgrade));
    }

    /// <summary>
    /// The text asks for a second argument that the notice does not supply, so formatting fails.
    /// The upgrade must still succeed: the raw text is sent and one warning is logged.
    /// </summary>
    [Fact]
    public void ANotificationTextThatDoesNotFitIsSentAsItStands()
    {
        var gameLog = CaptureLog();
        rec.Texts["notification_skill"] = "Built: {1}";
        Init((1, 1));

        Assert.True(Abilities.GetAbilityByID(1)!.Upgrade());
        Assert.Equal("Built: {1}", rec.Sent.Single().Text);
        Assert.Contains("\"Built: {1}\" does not fit", Assert.Single(gameLog.Warnings).Message);
    }

    [Fact]
    public void BadgesAreClearedAndOpeningFollowsTheCastleLevel()
    {
        var d = new save_data.AbilitiesData();
        d.abilities.Add(new save_data.AbilityData { abilityID = 1, badge = true, timeStartBuild = new() });
        Abilities.Init(d);
        // Raised after Init, and IsOpened still follows it, so the requirement is read from the
        // library when asked and not stored in the record.
        LibraryManager.GetAbilityByID(1)!.needLevelForOpen = 2;

        Assert.True(Abilities.IsBadge);
        // Clears the mark on the records themselves, which is why IsBadge turns false afterwards.
        Abilities.DisableBadges();
        Assert.False(Abilities.IsBadge);
        Assert.False(Abilities.GetAbilityByID(1)!.IsOpened);
        // Reaching the required level exactly is enough; the ability opens without a refresh.
        Profile.level = 2;
        Assert.True(Abilities.GetAbilityByID(1)!.IsOpened);
    }
}

[Collection("library")]
public sealed class BuffTests : PlayerState
{
    // Buff 1: PLAYER_DAMAGE 0.25; 2: PLAYER_DAMAGE 0.75; 3: TOWER_SPEED 2.5; 99 has no record.
    public static TheoryData<int[], int[], BuffType, float, int> SumCases => new()
    {
        { new int[0], new int[0], BuffType.PLAYER_DAMAGE, 0f, 0 },
        { new[] { 1, 1 }, new int[0], BuffType.PLAYER_DAMAGE, 0.5f, 0 },
        { new[] { 2 }, new[] { 2 }, BuffType.PLAYER_DAMAGE, 1.5f, 2 },
        { new[] { 3 }, new int[0], BuffType.TOWER_SPEED, 2.5f, 2 },
        { new[] { 1, 99 }, new[] { 99, 3 }, BuffType.PLAYER_DAMAGE, 0.25f, 0 },
        { new[] { 1, 2, 3 }, new[] { 2, 2 }, BuffType.PLAYER_DAMAGE, 2.5f, 2 },
        { new[] { 1, 2 }, new int[0], BuffType.FROZEN, 0f, 0 },
    };

    /// <summary>
    /// Coefficients add up over player and wave buffs, and a buff held twice counts twice: 0.25 +
    /// 0.75 + 0.75 + 0.75 = 2.5 in the sixth case. The level is not added up, since buff 2 held
    /// three times still gives 2. Id 99 adds nothing and causes no error, and a type without a held
    /// buff gives 0 for both.
    /// </summary>
    [Theory]
    [MemberData(nameof(SumCases))]
    public void HeldBuffsAddUpByType(int[] player, int[] wave, BuffType type, float sum, int level)
    {
        var buffs = BuffManager.Instance;
        foreach (int id in player) buffs.AddPlayerBuff(id);
        foreach (int id in wave) buffs.AddWaveBuff(id);

        Assert.Equal(sum, buffs.GetCoeffByBuffType(type));
        Assert.Equal(level, buffs.GetLevelByBuffType(type));
    }

    /// <summary>
    /// Wave buffs and player buffs are held apart. Ending a wave removes the 0.75 of buff 2 and
    /// leaves the player's 0.25.
    /// </summary>
    [Fact]
    public void ClearingWaveBuffsKeepsThePlayersChoices()
    {
        var buffs = BuffManager.Instance;
        buffs.AddPlayerBuff(1);
        buffs.AddWaveBuff(2);
        buffs.ClearWaveBuff();
        Assert.Equal(0.25f, buffs.GetCoeffByBuffType(BuffType.PLAYER_DAMAGE));
        // A wave buff is added again so that ClearAllBuff has something to remove on both sides.
        buffs.AddWaveBuff(2);
        buffs.ClearAllBuff();
        Assert.Equal(0f, buffs.GetCoeffByBuffType(BuffType.PLAYER_DAMAGE));
    }
}
