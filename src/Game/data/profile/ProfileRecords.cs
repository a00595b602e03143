/*
 * Keeps the in-memory form of four parts of the player's save: options and counters, statistics,
 * the interrupted battle and the timed reward. Each type copies its save message into its fields
 * in Load and builds a new message in Save, so a new saved field must be added to both or it is
 * lost on the next start. PlayerProfile calls Load on the options, statistics and reward objects
 * it already holds, but constructs the battle snapshot only when the save has one. Dates go
 * through ProtoTimeUtils in both directions. Nothing here marks the profile dirty, so code that
 * changes a field has to do it.
 */
using System.Globalization;
using lib_enums;
using Oru.Common;

namespace Game;

/// <summary>The player's options and counters.</summary>
public sealed class CommonData
{
    public ClientLanguage language = ClientLanguage.CL_NONE;
    /// <summary>
    /// Sound and music start switched on. Load writes these backing fields directly, while other
    /// code goes through the properties, which raise the event.
    /// </summary>
    private bool _sound = true;
    private bool _music = true;
    public int adsViews;
    public int purchaseCount;
    public int purchaseSum;
    public int minutesInGame;
    /// <summary>The lives regeneration anchor; the minimum date while no regeneration runs.</summary>
    public DateTime timeWhenStartedLifeRestore = DateTime.MinValue;
    public int totalTries;
    /// <summary>
    /// The minimum date means that no start date is known. PlayerProfile then puts the current time
    /// here, because the day number is counted from this date.
    /// </summary>
    public DateTime startGameTime = DateTime.MinValue;

    /// <summary>Raised by the <see cref="sound"/> and <see cref="music"/> setters.</summary>
    public event Action? OnChangeCommonData;

    public CommonData()
    {
    }

    public CommonData(save_data.CommonData message)
    {
        Load(message);
    }

    public bool sound
    {
        get => _sound;
        // The event is raised on every assignment, even when the value stays the same.
        set
        {
            _sound = value;
            OnChangeCommonData?.Invoke();
        }
    }

    public bool music
    {
        get => _music;
        set
        {
            _music = value;
            OnChangeCommonData?.Invoke();
        }
    }

    /// <summary>
    /// A null message throws before any field changes. Listeners are not told of the loaded values,
    /// since the sound and music setters are bypassed.
    /// </summary>
    public void Load(save_data.CommonData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        language = message.language;
        _sound = message.sound;
        _music = message.music;
        timeWhenStartedLifeRestore = ProtoTimeUtils.DateTimeFromProtoTimePoint(message.timeWhenStartedLifeRestore);
        adsViews = message.adsViews;
        purchaseCount = message.purchaseCount;
        purchaseSum = message.purchaseSum;
        minutesInGame = message.minutesInGame;
        totalTries = message.totalTries;
        startGameTime = ProtoTimeUtils.DateTimeFromProtoTimePoint(message.startGameTime);
    }

    public save_data.CommonData Save() => new()
    {
        language = language,
        sound = _sound,
        music = _music,
        timeWhenStartedLifeRestore = ProtoTimeUtils.ProtoTimePointFromDateTime(timeWhenStartedLifeRestore),
        adsViews = adsViews,
        purchaseCount = purchaseCount,
        purchaseSum = purchaseSum,
        minutesInGame = minutesInGame,
        totalTries = totalTries,
        startGameTime = ProtoTimeUtils.ProtoTimePointFromDateTime(startGameTime),
    };
}

/// <summary>Analytics counters, saved with the profile.</summary>
public sealed class StatisticData
{
    /// <summary>
    /// The first calendar day is 1, as in PlayerProfile.DayNumber. On loading, a stored day that
    /// differs from the computed one triggers the New_day_start event.
    /// </summary>
    public int dayNumber = 1;
    /// <summary>
    /// PlayerProfile adds 1 after loading a save, so a first run reports session 1 and a run that
    /// loads that value reports 2.
    /// </summary>
    public int sessionNumber = 1;
    public int lastDungeID = -1;
    public int lastWaveID = -1;
    public save_data.StatisticData.WaveState lastWaveState = save_data.StatisticData.WaveState.NOT_COMPLETE;
    /// <summary>
    /// Set by PlayerProfile.ChangeCurrency whenever lives change: a balance of 5 gives false, a
    /// balance of 4 or less gives true, not only an empty one.
    /// </summary>
    public bool isCompleteEnergy;
    public int countStartedDunges;
    public int countLosesDunges;
    public int countRefill;
    public float towersAverageLevel = 1f;

    public StatisticData()
    {
    }

    public StatisticData(save_data.StatisticData message)
    {
        Load(message);
    }

    /// <summary>
    /// The values read here are those of the previous run; PlayerProfile then raises the session
    /// number and recomputes the day.
    /// </summary>
    public void Load(save_data.StatisticData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        dayNumber = message.dayNumber;
        sessionNumber = message.sessionNumber;
        lastDungeID = message.lastDungeID;
        lastWaveID = message.lastWaveID;
        lastWaveState = message.lastWaveState;
        isCompleteEnergy = message.isCompleteEnergy;
        countStartedDunges = message.countStartedDunges;
        countLosesDunges = message.countLosesDunges;
        countRefill = message.countRefill;
        // The save message calls this value towersLevel; Save writes it back under the same name.
        towersAverageLevel = message.towersLevel;
    }

    public save_data.StatisticData Save() => new()
    {
        dayNumber = dayNumber,
        sessionNumber = sessionNumber,
        lastDungeID = lastDungeID,
        lastWaveID = lastWaveID,
        lastWaveState = lastWaveState,
        isCompleteEnergy = isCompleteEnergy,
        countStartedDunges = countStartedDunges,
        countLosesDunges = countLosesDunges,
        countRefill = countRefill,
        towersLevel = towersAverageLevel,
    };

    /// <summary>The statistics map sent with the profile's events, with the profile's castle level.</summary>
    public Dictionary<string, object> GetProperties() => GetProperties(PlayerProfile.Instance.level);

    /// <summary>
    /// Takes the castle level as an argument, so PlayerProfile can pass its own while it is still
    /// loading. The keys are the property names sent to analytics, so rewording one starts a
    /// separate property there.
    /// </summary>
    public Dictionary<string, object> GetProperties(int castleLevel) => new()
    {
        ["Day number"] = dayNumber,
        ["Session number"] = sessionNumber,
        ["Castle level"] = castleLevel,
        ["Last dunge ID"] = lastDungeID,
        ["Last wave ID"] = lastWaveID,
        ["Last wave state"] = WaveStateName(lastWaveState),
        ["Is complete energy"] = isCompleteEnergy,
        ["Count started dunges"] = countStartedDunges,
        ["Count losed dunges"] = countLosesDunges,
        ["Count refill"] = countRefill,
        ["Tower average level"] = towersAverageLevel,
    };

    /// <summary>
    /// A number read from a save may match no defined state; it is then sent as plain digits, so an
    /// undefined 99 becomes "99".
    /// </summary>
    private static string WaveStateName(save_data.StatisticData.WaveState state) =>
        Enum.IsDefined(state) ? state.ToString() : ((int)state).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The snapshot of a battle in progress, taken at each wave boundary.</summary>
public sealed class LastStartedEpisodeData
{
    public int currentWave = -1;
    /// <summary>Count of enemy waves begun (saved as <c>currentWaveNumber</c>).</summary>
    public int currentWaveNumver = -1;
    /// <summary>The level id of the battle, despite the name.</summary>
    public int currentEpisode = -1;
    public int currentSkulls;
    public int currentHP;
    /// <summary>One entry per wall slot; none for an empty slot.</summary>
    public List<TowerData?> towers = new();
    /// <summary>Ids of the buffs chosen in that battle, in the order chosen.</summary>
    public List<int> buffs = new();

    public LastStartedEpisodeData()
    {
    }

    /// <summary>A fresh snapshot of the level's battle, at its first wave.</summary>
    public LastStartedEpisodeData(int levelId)
    {
        // Skulls and health stay 0 and both lists stay empty until the caller fills them.
        currentWave = 0;
        currentWaveNumver = -1;
        currentEpisode = levelId;
    }

    public LastStartedEpisodeData(save_data.LastStartedEpisodeData message)
    {
        Load(message);
    }

    public void Load(save_data.LastStartedEpisodeData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        currentWave = message.currentWave;
        currentWaveNumver = message.currentWaveNumber;
        currentEpisode = message.currentEpisode;
        currentSkulls = message.currentSkulls;
        currentHP = message.currentHP;
        towers = new List<TowerData?>(message.towers.Count);
        // An empty slot comes back as an entry with id -1, not as null. Code looking for empty
        // slots must therefore accept both forms.
        foreach (var t in message.towers) towers.Add(new TowerData(t));
        // Copied, so later changes to the snapshot's buffs leave the message's list as it was.
        buffs = new List<int>(message.buffs);
    }

    public save_data.LastStartedEpisodeData Save()
    {
        var message = new save_data.LastStartedEpisodeData
        {
            currentWave = currentWave,
            currentWaveNumber = currentWaveNumver,
            currentEpisode = currentEpisode,
            currentSkulls = currentSkulls,
            currentHP = currentHP,
            buffs = new List<int>(buffs),
        };
        // The position in the list is the slot, so an empty one is written as a placeholder. Null
        // followed by tower 7 is saved as -1, 7; skipping the null would move tower 7 to the first
        // slot.
        foreach (var t in towers)
            message.towers.Add(t is null ? new save_data.LastStartedEpisodeData.TowerData { towerID = -1 } : t.Save());
        return message;
    }

    /// <summary>One wall slot of the snapshot: the tower's library id and its health. Id -1 is an empty slot.</summary>
    public sealed class TowerData
    {
        public int id;
        public int hp;

        /// <summary>
        /// Leaves the id at 0, which does not count as an empty slot; only -1 does.
        /// </summary>
        public TowerData()
        {
        }

        public TowerData(int id, int hp)
        {
            this.id = id;
            this.hp = hp;
        }

        public TowerData(save_data.LastStartedEpisodeData.TowerData message)
        {
            Load(message);
        }

        public void Load(save_data.LastStartedEpisodeData.TowerData message)
        {
            ArgumentNullException.ThrowIfNull(message);
            id = message.towerID;
            hp = message.hp;
        }

        public save_data.LastStartedEpisodeData.TowerData Save() => new() { towerID = id, hp = hp };
    }
}

/// <summary>The timed reward: when its current period started, and whether it is ready to take.</summary>
public sealed class TimeRewardsData
{
    /// <summary>
    /// PlayerProfile sets this to the current time for a new profile, and for a save that has no
    /// reward record.
    /// </summary>
    public DateTime timeStart = DateTime.MinValue;
    public bool isCompleted;

    public TimeRewardsData()
    {
    }

    public TimeRewardsData(save_data.TimeRewardsData message)
    {
        Load(message);
    }

    public void Load(save_data.TimeRewardsData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        timeStart = ProtoTimeUtils.DateTimeFromProtoTimePoint(message.timeStart);
        isCompleted = message.isCompleted;
    }

    public save_data.TimeRewardsData Save() => new()
    {
        timeStart = ProtoTimeUtils.ProtoTimePointFromDateTime(timeStart),
        isCompleted = isCompleted,
    };
}
