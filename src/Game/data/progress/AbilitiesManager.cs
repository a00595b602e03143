using System.Globalization;
using lib_enums;
using Library;
using Oru.Common;

namespace Game;

/// <summary>
/// The player's record of one stat upgrade. A bought level is built over time on the device clock and takes effect
/// at the first query after the build ends.
/// </summary>
public sealed class AbilityData
{
    /// <summary>Id of a notification of a finished build: this plus the upgrade's id.</summary>
    public const int NOTIFICATION_ID_BASE = 1000;

    /// <summary>Notices due sooner than this are sent <see cref="SHORT_BUILD_NOTICE"/> ahead instead.</summary>
    public static readonly TimeSpan MIN_NOTICE = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan SHORT_BUILD_NOTICE = TimeSpan.FromMinutes(30);

    public int abilityID = -1;
    /// <summary>The level in effect, counted from 0.</summary>
    public int level;
    /// <summary>A build of level <see cref="level"/> + 1 is running.</summary>
    public bool isUpgrade;
    public DateTime timeStartBuild = DateTime.MinValue;
    /// <summary>Carried through the save; only <see cref="AbilitiesManager.DisableBadges"/> touches it.</summary>
    public bool badge;

    public AbilityData()
    {
    }

    public AbilityData(LibAbility ability)
    {
        ArgumentNullException.ThrowIfNull(ability);
        abilityID = ability.ID;
    }

    public AbilityData(save_data.AbilityData message)
    {
        Load(message);
    }

    /// <summary>The upgrade record, looked up on every access; none for an upgrade the library no longer lists.</summary>
    public LibAbility? Lib => LibraryManager.GetAbilityByID(abilityID);

    /// <summary>The coefficient of the level in effect; 0 outside the levels (or without a library record).</summary>
    public float GetAbilityCoeff()
    {
        var lib = Lib;
        if (lib is null || level < 0 || level >= lib.levels.Count) return 0f;
        return lib.GetLevelData(level).coeff;
    }

    /// <summary>Finishes the running build when its end is not after the current time.</summary>
    public void CheckUpgrade()
    {
        if (!isUpgrade) return;
        // Without its record or the level being built there is nothing to measure the build by: it waits as it is
        // (paid for), since the next content update may bring the level back.
        if (BuildEnd() is not { } end) return;
        if (end <= GameServices.Now)
        {
            isUpgrade = false;
            level += 1;
            GameServices.MarkDirty();
        }
    }

    /// <summary>The player's castle level has reached the upgrade's opening level; never for an upgrade the library dropped.</summary>
    public bool IsOpened => Lib is { } lib && PlayerProfile.Instance.level >= lib.needLevelForOpen;

    /// <summary>At the last level; an upgrade the library dropped counts as at its maximum.</summary>
    public bool IsMaxLevel => Lib is not { } lib || level >= lib.levels.Count - 1;

    public bool CanUpgrade
    {
        get
        {
            CheckUpgrade();
            var lib = Lib;
            if (lib is null || isUpgrade || level >= lib.levels.Count - 1) return false;
            if (level + 1 < 0) return false;
            int cost = lib.GetLevelData(level + 1).cost;
            return PlayerProfile.Instance.IsEnoughtCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, cost));
        }
    }

    /// <summary>While a build runs, the time left to its end (setting the clock back makes it grow); otherwise zero.</summary>
    public TimeSpan TimeToUpgrade
    {
        get
        {
            CheckUpgrade();
            if (!isUpgrade || BuildEnd() is not { } end) return TimeSpan.Zero;
            return end - GameServices.Now;
        }
    }

    /// <summary>Pays the next level and starts its build. Returns whether it did.</summary>
    public bool Upgrade()
    {
        if (!CanUpgrade) return false;
        var lib = RequireLib();
        var profile = PlayerProfile.Instance;

        int cost = lib.GetLevelData(level + 1).cost;
        profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, -cost));
        isUpgrade = true;
        timeStartBuild = GameServices.Now;

        GameServices.LogEvent("Skill_upgraded", new Dictionary<string, object>
        {
            ["SkillID"] = abilityID,
            ["Cost"] = cost,
            ["Level"] = level + 1,
        });

        TimeSpan delay = TimeToUpgrade;
        if (delay < MIN_NOTICE) delay = SHORT_BUILD_NOTICE;
        var texts = GameServices.Texts;
        string text = FormatSafe(texts.GetString("notification_skill"), texts.GetString(lib.title_id));
        GameServices.Notifications.SendNotification("", text, TimeMath.Add(GameServices.Now, delay), NOTIFICATION_ID_BASE + abilityID);

        GameServices.Analytics.SetUserProperty("Abilities_average_level", AbilitiesManager.Instance.AverageLevel());
        GameServices.MarkDirty();
        return true;
    }

    public void Load(save_data.AbilityData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        abilityID = message.abilityID;
        level = message.level;
        isUpgrade = message.isUpgrade;
        badge = message.badge;
        timeStartBuild = ProtoTimeUtils.DateTimeFromProtoTimePoint(message.timeStartBuild);
    }

    public save_data.AbilityData Save() => new()
    {
        abilityID = abilityID,
        level = level,
        isUpgrade = isUpgrade,
        badge = badge,
        timeStartBuild = ProtoTimeUtils.ProtoTimePointFromDateTime(timeStartBuild),
    };

    /// <summary>When the running build of level + 1 ends; null when the library has no such level (or no record).</summary>
    private DateTime? BuildEnd()
    {
        var lib = Lib;
        if (lib is null || level + 1 < 0 || level + 1 >= lib.levels.Count) return null;
        return TimeMath.Add(timeStartBuild, lib.GetLevelData(level + 1).time);
    }

    private LibAbility RequireLib() =>
        Lib ?? throw new InvalidOperationException($"The library has no stat upgrade {abilityID}.");

    /// <summary>A translated format that does not fit its argument shows as it stands rather than failing the purchase.</summary>
    private static string FormatSafe(string format, string argument)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, argument);
        }
        catch (FormatException)
        {
            GameServices.Log.Warning($"The text \"{format}\" does not fit one argument; shown unformatted.");
            return format;
        }
    }
}

/// <summary>The player's stat-upgrade records, in saved order, plus one per library upgrade that had none.</summary>
public sealed class AbilitiesData
{
    public List<AbilityData> abilities = new();

    public AbilitiesData()
    {
    }

    public AbilitiesData(save_data.AbilitiesData message)
    {
        Load(message);
    }

    public void Load(save_data.AbilitiesData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        abilities = new List<AbilityData>(message.abilities.Count);
        foreach (var a in message.abilities) abilities.Add(new AbilityData(a));
    }

    public save_data.AbilitiesData Save()
    {
        var message = new save_data.AbilitiesData();
        foreach (var a in abilities) message.abilities.Add(a.Save());
        return message;
    }
}

/// <summary>The player's stat upgrades and the per-stat coefficient sums the tuning object adds to its base stats.</summary>
public sealed class AbilitiesManager : Singleton<AbilitiesManager>
{
    public AbilitiesData? Data;
    public LibAbilities? Lib;

    /// <summary>Loads the saved records and adds a level-0 record for each library upgrade without one.</summary>
    public void Init(save_data.AbilitiesData? data)
    {
        Lib = LibraryManager.Abilities;
        Data = data is null ? new AbilitiesData() : new AbilitiesData(data);
        foreach (var ability in Lib.abilities)
            if (GetAbilityByID(ability.ID) is null) Data.abilities.Add(new AbilityData(ability));
        GameServices.MarkDirty();
    }

    public AbilityData? GetAbilityByID(int id)
    {
        if (Data is null) return null;
        foreach (var a in Data.abilities)
            if (a.abilityID == id) return a;
        return null;
    }

    /// <summary>Finishes every due build.</summary>
    public void Refresh()
    {
        if (Data is null) return;
        foreach (var a in Data.abilities) a.CheckUpgrade();
    }

    /// <summary>
    /// The sum of the current-level coefficients of the upgrades of that stat, after finishing due builds. Records of
    /// upgrades the library no longer lists have no stat and add nothing.
    /// </summary>
    public float GetCoeffByType(StatTypes type)
    {
        Refresh();
        if (Data is null) return 0f;
        float sum = 0f;
        foreach (var a in Data.abilities)
        {
            var lib = a.Lib;
            if (lib is not null && lib.type == type) sum += a.GetAbilityCoeff();
        }
        return sum;
    }

    public void DisableBadges()
    {
        if (Data is null) return;
        foreach (var a in Data.abilities) a.badge = false;
    }

    public bool IsBadge
    {
        get
        {
            Refresh();
            if (Data is null) return false;
            foreach (var a in Data.abilities)
                if (a.badge) return true;
            return false;
        }
    }

    public int GetCountLevels()
    {
        if (Data is null) return 0;
        int sum = 0;
        foreach (var a in Data.abilities) sum += a.level;
        return sum;
    }

    /// <summary>The mean level over every record, truncated toward zero.</summary>
    internal int AverageLevel()
    {
        if (Data is null || Data.abilities.Count == 0) return 0;
        long sum = 0;
        foreach (var a in Data.abilities) sum += a.level;
        return (int)(sum / Data.abilities.Count);
    }
}
