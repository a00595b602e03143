using System.Globalization;
using lib_enums;
using Library;
using Oru.Common;

namespace Game;

/// <summary>
/// The one in-memory record of the player: balances, castle level and experience, options, A/B groups, counters, the
/// timed reward, the tutorial position and the snapshot of an interrupted battle.
/// </summary>
public sealed class PlayerProfile : Singleton<PlayerProfile>
{
    /// <summary>Soft currency a new profile starts with.</summary>
    public const long START_SOFT = 200;

    /// <summary>The key's two letters after the date are the Cyrillic capitals A and VE.</summary>
    public const string AB_AUTOSHOT_KEY = "200212_\u0410\u0412_autoshot";

    public int version = 1;
    public CommonData commonData = new();
    public List<Library.CurrencyValue> currencies = new();
    public int tutorialIdx;
    /// <summary>Carried in the save field <c>abGroupHeroHitFrequency</c>.</summary>
    public int abGroup;
    public int countFreeRecovery = 3;
    public TimeRewardsData timeRewardsData = new();
    public int level;
    public int xpCount;
    /// <summary>True only in the run that created the profile, until the start controller clears it; not saved.</summary>
    public bool isFirstStart;
    public int abGroupAutoshot;
    public int abGroupLinetowers;
    public int abGroupTutorial;
    public int abGroupDifficulty;
    public int abGroupContents;
    public int abGroupFieldElements;
    public bool highlightTower;
    public bool highlightSkill;
    /// <summary>The tutorial position, held as the message itself; the tutorial manager owns its contents.</summary>
    public save_data.TutorialData? tutorialData;
    public LastStartedEpisodeData? lastStartedEpisodeData;
    public StatisticData statisticData = new();

    /// <summary>The profile was filled by <see cref="Load"/>; until then the services that act on it (lives) stay idle.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Raised after every currency change.</summary>
    public event Action? OnChangeCurrencies;

    /// <summary>The lives regeneration anchor.</summary>
    public DateTime RestoreTime
    {
        get => commonData.timeWhenStartedLifeRestore;
        set => commonData.timeWhenStartedLifeRestore = value;
    }

    /// <summary>Fills the profile at start from the save message, or as a first start when there is none.</summary>
    public void Load(save_data.SaveData? data)
    {
        if (data is null)
            FirstStart();
        else
            LoadSaved(data);
        IsLoaded = true;
    }

    private void LoadSaved(save_data.SaveData data)
    {
        var analytics = GameServices.Analytics;
        DateTime now = GameServices.Now;
        analytics.SetUserProperty("Version", GameServices.AppVersion.Version);

        version = data.version;
        if (data.commonData is not null) commonData.Load(data.commonData);
        if (data.statisticData is not null) statisticData.Load(data.statisticData);
        foreach (var c in data.currenciesData) currencies.Add(new Library.CurrencyValue(c));

        tutorialIdx = data.tutorialIdx;
        abGroup = data.abGroupHeroHitFrequency;
        countFreeRecovery = data.countFreeRecovery;
        xpCount = data.xpCount;
        level = data.level;
        abGroupAutoshot = data.abGroupAutoshot;
        abGroupLinetowers = data.abGroupLinetowers;
        abGroupTutorial = data.abGroupTutorial;
        abGroupDifficulty = data.abGroupDifficulty;
        abGroupContents = data.abGroupContent;
        abGroupFieldElements = data.abGroupFieldElements;
        highlightSkill = data.highlightSkill;
        highlightTower = data.highlightTower;

        if (data.timeRewardsData is not null)
        {
            timeRewardsData.Load(data.timeRewardsData);
        }
        else
        {
            timeRewardsData.isCompleted = false;
            timeRewardsData.timeStart = now;
        }

        SetAbAutoshot();
        SetAbTowerline();
        SetAbContent();

        tutorialData = data.tutorialData;
        lastStartedEpisodeData = data.lastEpisodesData is null ? null : new LastStartedEpisodeData(data.lastEpisodesData);

        statisticData.sessionNumber += 1;

        // A save without a start date would count days from year 1: it counts from the day it is first loaded.
        if (data.commonData?.startGameTime is null || commonData.startGameTime == DateTime.MinValue)
        {
            commonData.startGameTime = now;
            GameServices.MarkDirty();
        }
        int day = DayNumber(commonData.startGameTime, now);
        bool newDay = day != statisticData.dayNumber;
        statisticData.dayNumber = day;
        if (newDay) GameServices.LogEvent("New_day_start", statisticData.GetProperties(level));

        ReportGameStart();

        StoryManager.Instance.Init(data.storyData);
        AbilitiesManager.Instance.Init(data.abilitiesData);
        TowersManager.Instance.Init(data.towersData);
    }

    private void FirstStart()
    {
        // Checked before anything changes: a new profile starts with the lives maximum.
        var livesRule = LibraryManager.GlobalSetting.GetCurrencyInfo(CurrencyType.CURRENCY_LIVE)?.RegenConfig
            ?? throw new InvalidDataException(
                "The library's balance section has no lives currency (CURRENCY_LIVE) with a regeneration rule; a new profile cannot be made.");
        var analytics = GameServices.Analytics;
        DateTime now = GameServices.Now;
        commonData.startGameTime = now;

        GameServices.LogEvent("FirstStart");
        analytics.SetUserProperty("FirstSeen", now.ToString(CultureInfo.InvariantCulture));
        analytics.SetUserProperty("StartVersion", GameServices.AppVersion.Version);
        analytics.SetUserProperty("Day_number", 1);

        currencies.Add(new Library.CurrencyValue(CurrencyType.CURRENCY_LIVE, livesRule.maxValue));
        currencies.Add(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, START_SOFT));

        StoryManager.Instance.Init(null);
        AbilitiesManager.Instance.Init(null);
        TowersManager.Instance.Init(null);

        isFirstStart = true;
        timeRewardsData.timeStart = now;
        countFreeRecovery = 3;

        abGroupAutoshot = 0;
        SetAbAutoshot();
        abGroupLinetowers = 0;
        SetAbTowerline();
        abGroupTutorial = 0;
        SetAbTutorial();
        abGroupContents = 4;
        SetAbContent();
        abGroupFieldElements = 1;
        SetAbFieldElements();

        GameServices.LogEvent("New_day_start", statisticData.GetProperties(level));
        ReportGameStart();
        GameServices.MarkDirty();
    }

    /// <summary>
    /// Days since the first start, counting the first day as 1, by calendar date. (Counting by day of the year alone
    /// would go back to 1 or below zero after a new year.)
    /// </summary>
    internal static int DayNumber(DateTime startGameTime, DateTime now)
    {
        long days = (now.Date - startGameTime.Date).Ticks / TimeSpan.TicksPerDay + 1;
        return (int)Math.Clamp(days, int.MinValue, int.MaxValue);
    }

    private void ReportGameStart()
    {
        GameServices.LogEvent("Game_start", statisticData.GetProperties(level));
        var analytics = GameServices.Analytics;
        analytics.SetUserProperty("Day_number", statisticData.dayNumber.ToString(CultureInfo.InvariantCulture));
        analytics.SetUserProperty("Session_number", statisticData.sessionNumber.ToString(CultureInfo.InvariantCulture));
        analytics.SetUserProperty("CountAdFinished", commonData.adsViews.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A new save message built from the profile and the progress managers. Changes nothing.</summary>
    public save_data.SaveData Save()
    {
        var message = new save_data.SaveData
        {
            version = version,
            commonData = commonData.Save(),
            statisticData = statisticData.Save(),
            tutorialIdx = tutorialIdx,
            abGroupHeroHitFrequency = abGroup,
            countFreeRecovery = countFreeRecovery,
            xpCount = xpCount,
            level = level,
            abGroupAutoshot = abGroupAutoshot,
            abGroupLinetowers = abGroupLinetowers,
            abGroupTutorial = abGroupTutorial,
            abGroupDifficulty = abGroupDifficulty,
            abGroupContent = abGroupContents,
            abGroupFieldElements = abGroupFieldElements,
            highlightTower = highlightTower,
            highlightSkill = highlightSkill,
            timeRewardsData = timeRewardsData.Save(),
            tutorialData = tutorialData,
            lastEpisodesData = lastStartedEpisodeData?.Save(),
            storyData = StoryManager.Instance.Data?.Save(),
            towersData = TowersManager.Instance.Data?.Save(),
            abilitiesData = AbilitiesManager.Instance.Data?.Save(),
        };
        foreach (var c in currencies) message.currenciesData.Add(c.Save());
        return message;
    }

    /// <summary>The balance of the first entry of that currency; 0 without one.</summary>
    public long GetCurrency(CurrencyType type)
    {
        var entry = Find(type);
        return entry is null ? 0 : entry.val;
    }

    /// <summary>Whether an entry of the currency exists and holds at least the amount; false without an entry.</summary>
    public bool IsEnoughtCurrency(Library.CurrencyValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return IsEnoughtCurrency(value.type, value.val);
    }

    /// <summary>Whether an entry of <paramref name="type"/> exists and holds at least <paramref name="amount"/>.</summary>
    public bool IsEnoughtCurrency(CurrencyType type, long amount)
    {
        var entry = Find(type);
        return entry is not null && entry.val >= amount;
    }

    /// <summary>Changes the balance of <paramref name="type"/> by <paramref name="amount"/>, as <see cref="ChangeCurrency(Library.CurrencyValue)"/>.</summary>
    public bool ChangeCurrency(CurrencyType type, long amount) => ChangeCurrency(new Library.CurrencyValue(type, amount));

    /// <summary>
    /// The only way to change a balance: adds the signed amount. A balance that would fall below zero loses its entry
    /// (and reads 0); a negative change to a currency without an entry is ignored. Always marks the profile dirty and
    /// raises <see cref="OnChangeCurrencies"/>. Returns false.
    /// </summary>
    public bool ChangeCurrency(Library.CurrencyValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var entry = Find(value.type);
        if (entry is not null)
        {
            long sum;
            try
            {
                sum = checked(entry.val + value.val);
            }
            catch (OverflowException)
            {
                // A wrapped sum would read as a debt and delete the balance.
                throw new ArgumentOutOfRangeException(nameof(value), value.val,
                    $"Changing the {value.type} balance {entry.val} by {value.val} leaves the 64-bit range; nothing was changed.");
            }
            if (sum < 0)
                currencies.Remove(entry);
            else
                entry.val = sum;
        }
        else if (value.val >= 0)
        {
            currencies.Add(new Library.CurrencyValue(value));
        }

        GameServices.MarkDirty();

        if (value.type == CurrencyType.CURRENCY_LIVE)
        {
            if (GetCurrency(CurrencyType.CURRENCY_LIVE) > 4)
            {
                statisticData.isCompleteEnergy = false;
            }
            else
            {
                statisticData.isCompleteEnergy = true;
                GameServices.LogEvent("EnergyFinished", statisticData.GetProperties(level));
            }
        }

        OnChangeCurrencies?.Invoke();
        return false;
    }

    private Library.CurrencyValue? Find(CurrencyType type)
    {
        foreach (var c in currencies)
            if (c.type == type) return c;
        return null;
    }

    /// <summary>Applies the A/B groups to the game's switches; the current episode becomes 8 in every case.</summary>
    public void SetAbGroupSetting()
    {
        var setting = GlobalSetting.Instance;
        if (setting is not null)
        {
            if (abGroupAutoshot == 1) setting.isActiveShooting = true;
            else if (abGroupAutoshot == 0) setting.isActiveShooting = false;
        }

        if (abGroupTutorial == 1) GameServices.Tutorial.IsActive = true;
        else if (abGroupTutorial == 0) GameServices.Tutorial.IsActive = false;

        if (setting is not null) setting.episodeID = 8;
    }

    public void SetAbAutoshot() => Report(AB_AUTOSHOT_KEY, abGroupAutoshot, "false", "true");

    public void SetAbTowerline() => Report("200212_tower_shot_line", abGroupLinetowers, "false", "true");

    public void SetAbTutorial() => Report("200214_AB_tutor", abGroupTutorial, "false", "true");

    public void SetAbDifficulty() => Report("200215_AB_difficulty", abGroupDifficulty, "1", "2", "3");

    public void SetAbContent() => Report("200216_AB_dunge_size", abGroupContents, "Base", "5x10", "10x5", "10x10", "10x7");

    public void SetAbFieldElements() =>
        Report("200217_AB_field_elements", abGroupFieldElements, "Base", "FieldElements", "Base&FieldElements");

    private static void Report(string key, int group, params string[] values)
    {
        if (group >= 0 && group < values.Length)
            GameServices.Analytics.SetUserProperty(key, values[group]);
    }
}
