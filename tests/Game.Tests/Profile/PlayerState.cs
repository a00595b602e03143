/*
 * Gives each test a known starting state and a record of what the game sends out. PlayerState
 * clears the process-wide library, services and singletons, links the data from TestLibrary and
 * puts a fake clock and one Recorder in place of the platform services. The game then runs against
 * these, and the test reads the Recorder's lists. Since the state is shared by the whole process,
 * tests that use it must not run in parallel.
 */
using Game;
using GameTests.Services;
using Lanehold.Engine;
using Lanehold.Engine.Testing;
using lib_enums;
using Library;
using Oru.Common;
using AbilityParameter = lib_tower.AbilityParameter;

namespace GameTests.Profile;

/// <summary>
/// A clean process-wide state for each test: a small library linked in, fresh singletons, and recording stand-ins for
/// the platform services on a fake clock. Tests using it join the serial "library" collection.
/// </summary>
public abstract class PlayerState : IDisposable
{
    public static readonly DateTime Start = new(2024, 10, 26, 10, 0, 0); // day 300 of a leap year

    protected readonly FakeClock clock = new(Start);
    protected readonly Recorder rec = new();

    /// <summary>
    /// The order matters: the reset comes first, because it would wipe the library and services set
    /// after it. A derived constructor runs later still, so it can change the linked library before
    /// its test starts.
    /// </summary>
    protected PlayerState()
    {
        ResetAll();
        LibraryManager.LinkData(TestLibrary.Build());
        GameServices.Clock = clock;
        // One recorder plays all five services, so a single Clear starts them afresh and a test
        // needs just one object to see what was sent.
        GameServices.Analytics = rec;
        GameServices.Notifications = rec;
        GameServices.Saves = rec;
        GameServices.AppVersion = rec;
        GameServices.Texts = rec;
    }

    /// <summary>Sends the game's own log lines (those not written through a world) to a sink the test reads.</summary>
    protected static MemoryLogSink CaptureLog()
    {
        // Replaces the log from this call on, so take the sink before running the code whose lines
        // the test wants.
        var sink = new MemoryLogSink();
        GameServices.Log = new Log(sink);
        return sink;
    }

    /// <summary>
    /// Resets again after the test, so that code which runs next in the process without this base
    /// class does not meet the small library or the recorder.
    /// </summary>
    public void Dispose() => ResetAll();

    protected static PlayerProfile Profile => PlayerProfile.Instance;

    private static void ResetAll()
    {
        LibraryManager.Reset();
        GameServices.Reset();
        GlobalSetting.Instance = null;
        Restart();
    }

    /// <summary>Starts the process again: fresh singletons, same library and services.</summary>
    protected static void Restart()
    {
        ProcessState.ResetSingleton<PlayerProfile>();
        ProcessState.ResetSingleton<StoryManager>();
        ProcessState.ResetSingleton<TowersManager>();
        ProcessState.ResetSingleton<AbilitiesManager>();
        ProcessState.ResetSingleton<BuffManager>();
    }
}

public sealed class Recorder : IAnalytics, INotificationSender, ISaveRequests, IAppVersion, ITextSource
{
    public readonly List<(string Name, IReadOnlyDictionary<string, object>? Props)> Events = new();
    public readonly List<(string Key, object Value)> UserProperties = new();
    public readonly List<(string Title, string Text, DateTime Time, int Id)> Sent = new();
    public readonly List<int> Cancelled = new();
    /// <summary>
    /// Holds the texts a test may add to or overwrite. Clear leaves them alone, as they are input
    /// and not something recorded.
    /// </summary>
    public readonly Dictionary<string, string> Texts = new()
    {
        ["notification_skill"] = "{0} is built",
        ["skill_wall"] = "Stone wall",
    };
    public int DirtyMarks;

    public string Version => "1.2.3";

    /// <summary>
    /// Keeps the dictionary it is given and not a copy, so a caller that changes it afterwards
    /// changes the recorded event too.
    /// </summary>
    public void SendEvent(string name, IReadOnlyDictionary<string, object>? properties) => Events.Add((name, properties));

    public void SetUserProperty(string key, object value) => UserProperties.Add((key, value));

    public void SendNotification(string title, string text, DateTime time, int id) => Sent.Add((title, text, time, id));

    /// <summary>
    /// Notes the cancelled ID but leaves Sent as it is: a notice that was sent and then cancelled
    /// appears in both lists.
    /// </summary>
    public void CancelByID(int id) => Cancelled.Add(id);

    public void MarkDirty() => DirtyMarks++;

    /// <summary>
    /// A missing text returns its key, so a test without a translation can compare against the key
    /// and never gets null.
    /// </summary>
    public string GetString(string key) => Texts.TryGetValue(key, out var t) ? t : key;

    public int Count(string evt) => Events.Count(e => e.Name == evt);

    /// <summary>The values set for a user property, in order.</summary>
    public List<object> Values(string key) => UserProperties.Where(p => p.Key == key).Select(p => p.Value).ToList();

    public void Clear()
    {
        Events.Clear();
        UserProperties.Clear();
        Sent.Clear();
        Cancelled.Clear();
        DirtyMarks = 0;
    }
}

/// <summary>
/// Two episodes (8: levels 101-103, 9: levels 201-202); tower 1 with three levels and an ability, tower 2 with two;
/// stat upgrades 1 (wall, builds of 0 s, 2 h and 30 s) and 2 (tower health); three buffs.
/// </summary>
public static class TestLibrary
{
    public const int LIVES_MAX = 5;

    /// <summary>
    /// Builds new objects at each call, so tests may edit levels, prices or bullets freely without
    /// touching the data of the next test.
    /// </summary>
    public static LibraryData Build()
    {
        var data = new LibraryData();
        data.globalSetting.currenciesInfo.Add(new LibCurrencyInfo { type = CurrencyType.CURRENCY_SOFT });
        data.globalSetting.currenciesInfo.Add(new LibCurrencyInfo
        {
            type = CurrencyType.CURRENCY_LIVE,
            regenConfig = new LibCurrRegenConfig { maxValue = LIVES_MAX, regenInterval = TimeSpan.FromMinutes(30), regenValue = 1 },
        });

        data.episodes.episodes.Add(Episode(8, 101, 102, 103));
        data.episodes.episodes.Add(Episode(9, 201, 202));
        // Every mission ID listed in the two episodes gets a level here. An ID added to an episode
        // needs adding to this list as well.
        foreach (int id in new[] { 101, 102, 103, 201, 202 }) data.levels.levels.Add(new LibLevel(id));

        // Both towers fire this bullet, so changing its damage in a test changes the two of them.
        data.bullets.bullets.Add(new LibBullet(11) { damage = 10f });
        data.towers.abilities.Add(new LibTowerAbility(31)
        {
            data = new lib_tower.LibTowerAbility { cooldown = new AbilityParameter { baseValue = 10f, valueByLevel = { -1f, -2f } } },
        });
        data.towers.towers.Add(new LibTower(1)
        {
            health = 200f,
            speed = 2f,
            bulletID = 11,
            abilities = { 31 },
            levels =
            {
                Level(0, (lib_tower.StatType.HEALTH, 0f)),
                Level(50, (lib_tower.StatType.HEALTH, 0.5f), (lib_tower.StatType.DAMAGE, 0.25f)),
                Level(100, (lib_tower.StatType.SPEED, -0.25f), (lib_tower.StatType.DAMAGE, 1f)),
            },
        });
        // The smallest tower that can still be upgraded: one paid step and no stat changes, so its
        // second level is already the top.
        data.towers.towers.Add(new LibTower(2) { bulletID = 11, levels = { Level(0), Level(20) } });

        data.abilities.abilities.Add(new LibAbility(1)
        {
            type = StatTypes.WALL_HP,
            title_id = "skill_wall",
            levels =
            {
                AbilityLevel(0.1f, 0, TimeSpan.Zero),
                AbilityLevel(0.25f, 40, TimeSpan.Zero),
                AbilityLevel(0.5f, 60, TimeSpan.FromHours(2)),
                AbilityLevel(0.75f, 80, TimeSpan.FromSeconds(30)),
            },
        });
        data.abilities.abilities.Add(new LibAbility(2)
        {
            type = StatTypes.TOWER_HP,
            levels = { AbilityLevel(0.05f, 0, TimeSpan.Zero), AbilityLevel(0.2f, 10, TimeSpan.FromMinutes(5)) },
        });

        // Two buffs share a type and differ in strength, and the third has another type, so tests
        // can tell choosing by ID from choosing by type.
        data.buffs.buffs.Add(new LibBuff(1) { type = BuffType.PLAYER_DAMAGE, coeff = 0.25f });
        data.buffs.buffs.Add(new LibBuff(2) { type = BuffType.PLAYER_DAMAGE, coeff = 0.75f });
        data.buffs.buffs.Add(new LibBuff(3) { type = BuffType.TOWER_SPEED, coeff = 2.5f });
        return data;
    }

    public static LibEpisode Episode(int id, params int[] missions)
    {
        var e = new LibEpisode(id);
        e.missions.AddRange(missions);
        return e;
    }

    /// <summary>
    /// With no stats given, the level has an empty list and only a price, as both levels of tower 2
    /// do.
    /// </summary>
    private static LibTowerLevel Level(int cost, params (lib_tower.StatType Type, float Coeff)[] stats)
    {
        var l = new LibTowerLevel { cost = cost };
        foreach (var (type, coeff) in stats) l.stats.Add(new LibTowerStat { type = type, coeff = coeff });
        return l;
    }

    private static LibAbilityLevel AbilityLevel(float coeff, int cost, TimeSpan time) =>
        new() { coeff = coeff, cost = cost, time = time };
}
