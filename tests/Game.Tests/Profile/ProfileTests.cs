/*
 * Checks the player's profile: currency changes, first-start defaults, saving and loading, day and
 * session counts, and the group values reported as user properties. The tests drive Profile from
 * the PlayerState base and read the outcome from it, from the progress managers and from rec,
 * which records events, user properties and dirty marks. A restart is played by calling Save, then
 * Restart, then Load with the saved message, usually after a trip through its serialized bytes.
 * The clock must be set before Load, because the day number is worked out there; rec outlives
 * Restart, so tests clear it when only the new load's reports should count.
 */
using System.Globalization;
using Game;
using Lanehold.Schema;
using lib_enums;
using Library;
using Oru.Common;

namespace GameTests.Profile;

/// <summary>
/// Classes of one xUnit collection do not run in parallel. These tests need that, because they
/// change singletons such as LibraryManager and StoryManager that the other classes of the
/// collection use too.
/// </summary>
[Collection("library")]
public sealed class ProfileTests : PlayerState
{
    private static Library.CurrencyValue Cv(CurrencyType type, long amount) => new(type, amount);

    // soft/lives: the entry held before (null: none); energy: the expected isCompleteEnergy (null: left as it was).
    public static TheoryData<long?, long?, CurrencyType, long, long, bool, bool?> CurrencyCases => new()
    {
        { 3, null, CurrencyType.CURRENCY_SOFT, -5, 0, false, null },
        { 3, null, CurrencyType.CURRENCY_SOFT, -3, 0, true, null },
        { null, null, CurrencyType.CURRENCY_SOFT, -5, 0, false, null },
        { null, null, CurrencyType.CURRENCY_SOFT, 0, 0, true, null },
        { 10, null, CurrencyType.CURRENCY_SOFT, 5, 15, true, null },
        { null, 10, CurrencyType.CURRENCY_LIVE, -5, 5, true, false },
        { null, 5, CurrencyType.CURRENCY_LIVE, -1, 4, true, true },
        { null, 5, CurrencyType.CURRENCY_LIVE, -5, 0, true, true },
        { null, 3, CurrencyType.CURRENCY_LIVE, -5, 0, false, true },
        { null, null, CurrencyType.CURRENCY_LIVE, -1, 0, false, true },
        { 7, 2, CurrencyType.CURRENCY_LIVE, 3, 5, true, false },
    };

    /// <summary>
    /// A balance never ends below 0. Spending 5 of 3 soft removes the entry, while spending 3 of 3
    /// keeps it at 0, and adding 0 to a missing currency creates an entry of 0. For lives the flag
    /// follows the new balance against a maximum of 5: 10 - 5 = 5 turns it off, 5 - 1 = 4 turns it
    /// on.
    /// </summary>
    [Theory]
    [MemberData(nameof(CurrencyCases))]
    public void ChangeCurrencyRules(long? soft, long? lives, CurrencyType type, long change, long balance, bool entry, bool? energy)
    {
        // A null in the table means no entry at all, which the profile treats differently from an
        // entry of 0.
        if (soft is long s) Profile.currencies.Add(Cv(CurrencyType.CURRENCY_SOFT, s));
        if (lives is long l) Profile.currencies.Add(Cv(CurrencyType.CURRENCY_LIVE, l));
        // The flag starts as the opposite of what is expected, so a change that fails to write it
        // is caught. When no value is expected it starts true and has to stay true, as a soft
        // change must not touch it.
        bool before = energy is bool e ? !e : true;
        Profile.statisticData.isCompleteEnergy = before;
        int notices = 0;
        Profile.OnChangeCurrencies += () => notices++;
        // Read before the change to prove that the other currency keeps its balance, for example
        // the 7 soft held while 3 lives are added.
        long otherBefore = Profile.GetCurrency(type == CurrencyType.CURRENCY_SOFT ? CurrencyType.CURRENCY_LIVE : CurrencyType.CURRENCY_SOFT);

        // The result is false in every case of the table, covered or not, so callers cannot read
        // it as success. They have to ask IsEnoughtCurrency beforehand.
        Assert.False(Profile.ChangeCurrency(Cv(type, change)));

        Assert.Equal(balance, Profile.GetCurrency(type));
        // The balance alone cannot tell a removed entry from one at 0, since GetCurrency gives 0
        // for both.
        Assert.Equal(entry, Profile.currencies.Any(c => c.type == type));
        Assert.Equal(otherBefore, Profile.GetCurrency(type == CurrencyType.CURRENCY_SOFT ? CurrencyType.CURRENCY_LIVE : CurrencyType.CURRENCY_SOFT));
        Assert.Equal(energy ?? before, Profile.statisticData.isCompleteEnergy);
        // The event goes out once when a change of lives ends below the maximum, even if the entry
        // is removed by it. It stays away at exactly 5 and for soft currency.
        Assert.Equal(energy == true ? 1 : 0, rec.Count("EnergyFinished"));
        // One change makes one dirty mark and one notice, also when the amount is 0 or the entry
        // is dropped.
        Assert.Equal(1, rec.DirtyMarks);
        Assert.Equal(1, notices);
        // A removed entry reads 0 but is not "enough" even for nothing.
        Assert.Equal(entry, Profile.IsEnoughtCurrency(Cv(type, 0)));
    }

    /// <summary>
    /// The list may hold two entries of one type. They are not added together: the first one found
    /// answers for the currency and takes the change.
    /// </summary>
    [Fact]
    public void OnlyTheFirstEntryOfACurrencyIsReadOrChanged()
    {
        Profile.currencies.Add(Cv(CurrencyType.CURRENCY_SOFT, 3));
        Profile.currencies.Add(Cv(CurrencyType.CURRENCY_SOFT, 100));

        // 50 is refused although the second entry holds 100, because only the 3 of the first entry
        // counts. Exactly 3 is enough, so the comparison includes equality.
        Assert.False(Profile.IsEnoughtCurrency(Cv(CurrencyType.CURRENCY_SOFT, 50)));
        Assert.True(Profile.IsEnoughtCurrency(Cv(CurrencyType.CURRENCY_SOFT, 3)));
        Profile.ChangeCurrency(Cv(CurrencyType.CURRENCY_SOFT, 1));

        // 3 + 1 = 4 lands in the first entry and the second keeps its 100.
        Assert.Equal(new long[] { 4, 100 }, Profile.currencies.Select(c => c.val));
        // A currency without an entry is not enough even for a price of 0.
        Assert.False(Profile.IsEnoughtCurrency(Cv(CurrencyType.CURRENCY_SKULL, 0)));
    }

    /// <summary>
    /// The sum would pass long.MaxValue by 4. The change has to throw before it writes, so that the
    /// balance does not wrap round to a negative number.
    /// </summary>
    [Fact]
    public void ABalanceThatWouldLeaveTheRangeIsRefusedAndKept()
    {
        Profile.currencies.Add(Cv(CurrencyType.CURRENCY_SOFT, long.MaxValue - 1));

        Assert.Throws<ArgumentOutOfRangeException>(() => Profile.ChangeCurrency(Cv(CurrencyType.CURRENCY_SOFT, 5)));

        Assert.Equal(long.MaxValue - 1, Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
        // No dirty mark means that the refusal comes before the profile is flagged for saving.
        Assert.Equal(0, rec.DirtyMarks);
    }

    /// <summary>
    /// Passing null to Load means that there is no save. The profile then fills in its defaults,
    /// aligns the managers with the library and sends the start events, and the assertions follow
    /// that course.
    /// </summary>
    [Fact]
    public void FirstStartBuildsTheDefaultsAndReportsThem()
    {
        Profile.Load(null);

        Assert.True(Profile.isFirstStart);
        Assert.Equal(Start, Profile.commonData.startGameTime);
        Assert.Equal(Start, Profile.timeRewardsData.timeStart);
        Assert.False(Profile.timeRewardsData.isCompleted);
        Assert.Equal(TestLibrary.LIVES_MAX, Profile.GetCurrency(CurrencyType.CURRENCY_LIVE));
        Assert.Equal(200, Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
        // The order matters as well as the amounts: the lives entry is created before the soft
        // one.
        Assert.Equal(new[] { CurrencyType.CURRENCY_LIVE, CurrencyType.CURRENCY_SOFT }, Profile.currencies.Select(c => c.type));
        // The last two groups do not start at 0. Content group 4 and field-element group 1 are
        // what give the "10x7" and "FieldElements" properties checked further down.
        Assert.Equal((0, 0, 0, 0, 4, 1), (Profile.abGroupAutoshot, Profile.abGroupLinetowers, Profile.abGroupTutorial,
            Profile.abGroupDifficulty, Profile.abGroupContents, Profile.abGroupFieldElements));
        Assert.Equal((1, 1), (Profile.statisticData.dayNumber, Profile.statisticData.sessionNumber));
        Assert.True(rec.DirtyMarks >= 1);

        // The order is part of the rule: the first start is reported before the new day, and the
        // new day before the game start.
        Assert.Equal(new[] { "FirstStart", "New_day_start", "Game_start" },
            rec.Events.Select(e => e.Name));
        Assert.Null(rec.Events[0].Props);
        Assert.Equal(1, rec.Events[1].Props!["Day number"]);
        Assert.Equal("NOT_COMPLETE", rec.Events[1].Props!["Last wave state"]);
        // "Day_number" first as the integer 1, then as text with the game-start report.
        Assert.Equal(new object[] { 1, "1" }, rec.Values("Day_number"));
        Assert.Equal(new object[] { "1.2.3" }, rec.Values("StartVersion"));
        // A first start sets StartVersion only. Version is left for loads of an existing save, as
        // the round trip test shows.
        Assert.Empty(rec.Values("Version"));
        // The date is written in the invariant culture, so the reported text does not depend on
        // the device's language.
        Assert.Equal(new object[] { Start.ToString(CultureInfo.InvariantCulture) }, rec.Values("FirstSeen"));
        // The two escaped characters are not the Latin letters they resemble. Typing a plain AB
        // here would make another key, and no value would be found under it.
        Assert.Equal(new object[] { "false" }, rec.Values("200212_\u0410\u0412_autoshot"));
        Assert.Equal(new object[] { "false" }, rec.Values("200212_tower_shot_line"));
        Assert.Equal(new object[] { "false" }, rec.Values("200214_AB_tutor"));
        Assert.Equal(new object[] { "10x7" }, rec.Values("200216_AB_dunge_size"));
        Assert.Equal(new object[] { "FieldElements" }, rec.Values("200217_AB_field_elements"));
        // The difficulty group has its default of 0 at a first start but is not reported then.
        Assert.Empty(rec.Values("200215_AB_difficulty"));
        // LastEvent may be set again with later events, so only its final value is compared.
        Assert.Equal(new object[] { "Game_start" }, rec.Values("LastEvent").TakeLast(1));

        // The progress managers were aligned with the library.
        Assert.Equal(2, StoryManager.Instance.Data!.episodes.Count);
        Assert.Equal(0, TowersManager.Instance.GetTowerByID(1)!.level);
        Assert.NotNull(AbilitiesManager.Instance.GetAbilityByID(2));
    }

    /// <summary>
    /// The starting lives come from the library's rule for that currency. When the rule is missing,
    /// Load throws an error that names the currency, before an event is sent or a currency added,
    /// so no half-built profile remains.
    /// </summary>
    [Fact]
    public void FirstStartWithoutALivesRuleIsAClearError()
    {
        LibraryManager.GlobalSetting.currenciesInfo.RemoveAll(c => c.type == CurrencyType.CURRENCY_LIVE);

        var error = Assert.Throws<InvalidDataException>(() => Profile.Load(null));
        Assert.Contains("CURRENCY_LIVE", error.Message);
        Assert.Empty(rec.Events);
        Assert.Empty(Profile.currencies);
    }

    /// <summary>
    /// Fills the profile with values that differ from the defaults, saves it, loads it after a
    /// restart and saves again. A field that Load loses shows up as a difference in the bytes, but
    /// only if it was given a non-default value here, so a new saved field should get one too.
    /// </summary>
    [Fact]
    public void SaveAndLoadRoundTripKeepsEveryField()
    {
        Profile.Load(null);
        var p = Profile;
        p.version = 4;
        p.ChangeCurrency(Cv(CurrencyType.CURRENCY_LIVE, -5)); // removes nothing: 5 - 5 = 0 stays
        p.ChangeCurrency(Cv(CurrencyType.CURRENCY_SKULL, 12));
        (p.tutorialIdx, p.abGroup, p.countFreeRecovery, p.level, p.xpCount) = (2, 7, 1, 3, 40);
        (p.abGroupAutoshot, p.abGroupLinetowers, p.abGroupTutorial, p.abGroupDifficulty) = (1, 1, 1, 2);
        (p.abGroupContents, p.abGroupFieldElements, p.highlightTower, p.highlightSkill) = (3, 2, true, true);
        p.tutorialData = new save_data.TutorialData { currentTutor = 2, currentStep = 3, isWait = true };
        // The null in the middle of the towers tests an empty slot, which must keep its place
        // between towers 1 and 2. The repeated buff 3 tests that duplicates and order survive.
        p.lastStartedEpisodeData = new LastStartedEpisodeData(101)
        {
            currentWave = 2,
            currentWaveNumver = 1,
            currentSkulls = 30,
            currentHP = 80,
            towers = { new LastStartedEpisodeData.TowerData(1, 150), null, new LastStartedEpisodeData.TowerData(2, 90) },
            buffs = { 3, 1, 3 },
        };
        var c = p.commonData;
        (c.language, c.sound, c.music, c.adsViews) = (ClientLanguage.CL_RUSSIAN, false, true, 4);
        (c.purchaseCount, c.purchaseSum, c.minutesInGame, c.totalTries) = (2, 399, 12, 5);
        // DateTime.MinValue is the lower limit of the type and has to come back exactly, so it is
        // used for three separate dates in this test.
        p.RestoreTime = DateTime.MinValue;
        p.timeRewardsData.timeStart = DateTime.MinValue;
        p.timeRewardsData.isCompleted = true;
        var st = p.statisticData;
        (st.lastDungeID, st.lastWaveID, st.lastWaveState) = (102, 4, save_data.StatisticData.WaveState.LOSE);
        (st.countStartedDunges, st.countLosesDunges, st.countRefill, st.towersAverageLevel) = (6, 2, 1, 0.5f);
        var mission = StoryManager.Instance.Data!.GetEpisodeByID(8)!.missions[0];
        (mission.starCount, mission.score) = (3, 55);
        // Opens the mission after the starred one before the first save. Loading does the same
        // from the stars, so without this call the two saves could differ in what is open.
        StoryManager.Instance.Refresh();
        TowersManager.Instance.GetTowerByID(1)!.level = 2;
        var ability = AbilitiesManager.Instance.GetAbilityByID(2)!;
        (ability.level, ability.badge, ability.timeStartBuild) = (1, true, DateTime.MinValue);
        // A build in progress whose start time is not the clock's current time, so the stored time
        // itself has to make the trip.
        var building = AbilitiesManager.Instance.GetAbilityByID(1)!;
        (building.level, building.isUpgrade, building.timeStartBuild) = (2, true, Start.AddMinutes(-3));

        byte[] first = ProtobufUtils.Serialize(p.Save());
        // Restart comes after the bytes are taken, and rec is cleared after it, so the counts
        // below belong to the load alone.
        Restart();
        rec.Clear();
        var loadedMessage = ProtobufUtils.Deserialize<save_data.SaveData>(first)!;
        Profile.Load(loadedMessage);
        var q = Profile;

        Assert.False(q.isFirstStart);
        Assert.Equal(DateTime.MinValue, q.RestoreTime);
        Assert.Equal(DateTime.MinValue, q.timeRewardsData.timeStart);
        Assert.Equal(DateTime.MinValue, AbilitiesManager.Instance.GetAbilityByID(2)!.timeStartBuild);
        // The tutorial record is taken over by reference, not copied. Changing it in the profile
        // therefore also changes the message it was loaded from.
        Assert.Same(loadedMessage.tutorialData, q.tutorialData);
        var slots = q.lastStartedEpisodeData!.towers;
        // The empty slot comes back as a tower with id -1 and 0 health rather than as null, and
        // the towers around it keep their positions.
        Assert.Equal(new[] { 1, -1, 2 }, slots.Select(t => t!.id));
        Assert.Equal(new[] { 150, 0, 90 }, slots.Select(t => t!.hp));
        Assert.Equal(2, q.statisticData.sessionNumber);
        Assert.Equal(new object[] { "1.2.3" }, rec.Values("Version"));
        Assert.Equal(0, rec.Count("New_day_start")); // the same day

        // Written again, only the session count differs.
        var again = q.Save();
        Assert.Equal(2, again.statisticData!.sessionNumber);
        // The load raised the count from 1 to 2. Setting it back leaves no permitted difference,
        // so the remaining bytes must match exactly.
        again.statisticData.sessionNumber = 1;
        Assert.Equal(Convert.ToHexString(first), Convert.ToHexString(ProtobufUtils.Serialize(again)));
    }

    /// <summary>
    /// A message that exists but lacks its records is not a first start. The missing time rewards,
    /// common data and statistics get defaults, while the last episode and the tutorial stay null.
    /// </summary>
    [Fact]
    public void AnOldSaveWithoutRecordsLoadsTheirDefaults()
    {
        Profile.Load(new save_data.SaveData { level = 2 });

        Assert.Equal(Start, Profile.timeRewardsData.timeStart);
        Assert.False(Profile.timeRewardsData.isCompleted);
        Assert.True(Profile.commonData.sound);
        Assert.Equal(-1, Profile.statisticData.lastDungeID);
        Assert.Null(Profile.lastStartedEpisodeData);
        Assert.Null(Profile.tutorialData);
        // Missing statistics count as one session already played, so this load is the second.
        Assert.Equal(2, Profile.statisticData.sessionNumber);
        Assert.Equal(2, TowersManager.Instance.Data!.towers.Count);
    }

    // first start, load time, expected day number, whether "New_day_start" goes out at the load
    public static TheoryData<DateTime, DateTime, int, bool> DayCases => new()
    {
        { new DateTime(2024, 10, 26, 10, 0, 0), new DateTime(2024, 10, 28, 9, 0, 0), 3, true },
        { new DateTime(2024, 10, 26, 10, 0, 0), new DateTime(2024, 10, 26, 23, 59, 0), 1, false },
        { new DateTime(2024, 10, 26, 23, 59, 0), new DateTime(2024, 10, 27, 0, 1, 0), 2, true },
        // Across a new year the count goes on (by day of the year alone it would fall to -358).
        { new DateTime(2024, 12, 30, 12, 0, 0), new DateTime(2025, 1, 2, 12, 0, 0), 4, true },
        { new DateTime(2024, 10, 26, 10, 0, 0), new DateTime(2025, 10, 26, 10, 0, 0), 366, true },
    };

    /// <summary>
    /// Days are counted by calendar date, starting at 1, not by elapsed hours. From 23:59 to 00:01
    /// is only two minutes but gives day 2, and 30 December to 2 January gives 3 + 1 = 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(DayCases))]
    public void DayAndSessionNumbersFollowTheClock(DateTime firstStart, DateTime load, int day, bool newDay)
    {
        clock.Now = firstStart;
        Profile.Load(null);
        byte[] saved = ProtobufUtils.Serialize(Profile.Save());

        Restart();
        rec.Clear();
        // The clock has to move before Load, which compares it with the first start kept in the
        // save.
        clock.Now = load;
        Profile.Load(ProtobufUtils.Deserialize<save_data.SaveData>(saved));

        Assert.Equal(day, Profile.statisticData.dayNumber);
        Assert.Equal(2, Profile.statisticData.sessionNumber);
        Assert.Equal(newDay ? 1 : 0, rec.Count("New_day_start"));
        // On a later load the day is set only as text, even when a new day begins. The integer
        // form that a first start also sets does not appear.
        Assert.Equal(new object[] { day.ToString(CultureInfo.InvariantCulture) }, rec.Values("Day_number"));
        Assert.Equal(new object[] { "2" }, rec.Values("Session_number"));
        Assert.Equal(1, rec.Count("Game_start"));

        // Loaded again the same day: the next session, no new day.
        saved = ProtobufUtils.Serialize(Profile.Save());
        Restart();
        rec.Clear();
        Profile.Load(ProtobufUtils.Deserialize<save_data.SaveData>(saved));
        // The session number grows with every load, from 2 to 3 here, while the day number stays
        // because the clock has not moved.
        Assert.Equal((day, 3), (Profile.statisticData.dayNumber, Profile.statisticData.sessionNumber));
        Assert.Equal(0, rec.Count("New_day_start"));
    }

    /// <summary>
    /// An absent record, an absent date and the minimum date are handled alike: the current time
    /// becomes the first start and the count begins again at 1.
    /// </summary>
    [Theory]
    [InlineData("no common record")]
    [InlineData("no start date")]
    [InlineData("the minimum date")]
    public void ASaveWithoutAStartDateCountsDaysFromItsFirstLoad(string kind)
    {
        // The saved day 3 has nothing to be counted from and must give way to 1. That change of
        // day is also why New_day_start is expected once.
        var message = new save_data.SaveData { statisticData = new save_data.StatisticData { dayNumber = 3, sessionNumber = 4 } };
        if (kind != "no common record") message.commonData = new save_data.CommonData();
        if (kind == "the minimum date") message.commonData!.startGameTime = ProtoTimeUtils.ProtoTimePointFromDateTime(DateTime.MinValue);

        Profile.Load(message);

        Assert.Equal(1, Profile.statisticData.dayNumber);
        Assert.Equal(Start, Profile.commonData.startGameTime);
        Assert.Equal(1, rec.Count("New_day_start"));
        // The new start date must be marked for saving. If it were lost, the next load would begin
        // again at day 1.
        Assert.True(rec.DirtyMarks > 0);
        var stored = Profile.Save().commonData!.startGameTime!;
        clock.Now = Start.AddDays(2);
        Restart();
        // Only the stored date is handed on, without statistics, so day 3 can come from nothing
        // but the two days between that date and the clock.
        Profile.Load(new save_data.SaveData { commonData = new save_data.CommonData { startGameTime = stored } });
        Assert.Equal(3, Profile.statisticData.dayNumber);
    }

    /// <summary>
    /// Six groups are filled, but a load reports three of them. Field elements has the listed value
    /// 2, so its absence is down to the load and not to the value.
    /// </summary>
    [Fact]
    public void ALoadReportsTheAutoshotTowerLineAndContentGroups()
    {
        Profile.Load(new save_data.SaveData
        {
            abGroupAutoshot = 1, abGroupLinetowers = 0, abGroupContent = 2, abGroupTutorial = 1, abGroupDifficulty = 1, abGroupFieldElements = 2,
        });

        // The group keys share this prefix, which separates them from the version, day and session
        // properties set by the same load. The list keeps the order in which they were set.
        var ab = rec.UserProperties.Where(p => p.Key.StartsWith("2002", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [(PlayerProfile.AB_AUTOSHOT_KEY, (object)"true"), ("200212_tower_shot_line", "false"), ("200216_AB_dunge_size", "10x5")],
            ab);
    }

    [Fact]
    public void TotalTriesAndAdViewsSurviveARestart()
    {
        Profile.Load(null);
        Profile.commonData.totalTries = 9;
        Profile.commonData.adsViews = 1234;
        byte[] saved = ProtobufUtils.Serialize(Profile.Save());
        Restart();
        rec.Clear();
        Profile.Load(ProtobufUtils.Deserialize<save_data.SaveData>(saved));

        Assert.Equal(9, Profile.commonData.totalTries);
        // The number of finished ads is reported at load from adsViews, as plain text without a
        // group separator.
        Assert.Equal(new object[] { "1234" }, rec.Values("CountAdFinished"));
    }

    // group field, value, the operation, expected property value (null: nothing set)
    public static TheoryData<string, int, string?> AbReportCases => new()
    {
        { "autoshot", 1, "true" },
        { "autoshot", 2, null },
        { "towerline", 1, "true" },
        { "tutorial", 0, "false" },
        { "difficulty", 2, "3" },
        { "difficulty", 3, null },
        { "content", 1, "5x10" },
        { "content", 4, "10x7" },
        { "content", -1, null },
        { "fieldElements", 2, "Base&FieldElements" },
    };

    /// <summary>
    /// Every group has its own list of values and texts. A value off the list, such as autoshot 2
    /// or content -1, sets no property at all instead of an empty or default one.
    /// </summary>
    [Theory]
    [MemberData(nameof(AbReportCases))]
    public void AbGroupsAreReportedWhenTheyHaveAListedValue(string group, int value, string? expected)
    {
        // The switch only picks a key and builds an action; the group is written and reported when
        // report() runs. The last arm takes "fieldElements" and whatever other name is passed, so
        // a new group needs its own arm above it.
        var p = Profile;
        (string key, Action report) = group switch
        {
            "autoshot" => (PlayerProfile.AB_AUTOSHOT_KEY, (Action)(() => { p.abGroupAutoshot = value; p.SetAbAutoshot(); })),
            "towerline" => ("200212_tower_shot_line", () => { p.abGroupLinetowers = value; p.SetAbTowerline(); }),
            "tutorial" => ("200214_AB_tutor", () => { p.abGroupTutorial = value; p.SetAbTutorial(); }),
            "difficulty" => ("200215_AB_difficulty", () => { p.abGroupDifficulty = value; p.SetAbDifficulty(); }),
            "content" => ("200216_AB_dunge_size", () => { p.abGroupContents = value; p.SetAbContent(); }),
            _ => ("200217_AB_field_elements", () => { p.abGroupFieldElements = value; p.SetAbFieldElements(); }),
        };

        report();

        Assert.Equal(expected is null ? Array.Empty<object>() : new object[] { expected }, rec.Values(key));
        // The total count proves that no other key was set by mistake. It works because the
        // profile has not been loaded, which would report properties of its own.
        Assert.Equal(expected is null ? 0 : 1, rec.UserProperties.Count);
    }

    /// <summary>
    /// With a level id the wave index starts at 0, ready to play, while the wave number stays -1.
    /// Without an id the three values are -1, which marks that no level is held.
    /// </summary>
    [Fact]
    public void SnapshotOfALevelStartsAtItsFirstWave()
    {
        var fresh = new LastStartedEpisodeData(104);
        Assert.Equal((0, -1, 104), (fresh.currentWave, fresh.currentWaveNumver, fresh.currentEpisode));
        var none = new LastStartedEpisodeData();
        Assert.Equal((-1, -1, -1), (none.currentWave, none.currentWaveNumver, none.currentEpisode));
    }

    [Fact]
    public void SoundAndMusicSettersRaiseTheOptionsNotice()
    {
        int notices = 0;
        // Both setters raise the same notice, one time each, so two assignments make 2.
        Profile.commonData.OnChangeCommonData += () => notices++;
        Profile.commonData.sound = false;
        Profile.commonData.music = false;
        Assert.Equal(2, notices);
        Assert.False(Profile.Save().commonData!.sound);
    }
}
