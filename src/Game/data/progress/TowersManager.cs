using System.Globalization;
using lib_enums;
using StatType = lib_tower.StatType;
using Library;
using Oru.Common;

namespace Game;

/// <summary>The player's upgrade level of one tower kind; an upgrade takes effect at once in every later battle.</summary>
public sealed class TowerData
{
    public int towerID = -1;
    /// <summary>Counted from 0; indexes the tower record's levels.</summary>
    public int level;

    public TowerData()
    {
    }

    public TowerData(LibTower tower)
    {
        ArgumentNullException.ThrowIfNull(tower);
        towerID = tower.ID;
    }

    public TowerData(save_data.TowerData message)
    {
        Load(message);
    }

    /// <summary>The tower record, looked up on every access.</summary>
    public LibTower? Lib => LibraryManager.GetTowerByID(towerID);

    /// <summary>At the last level; a record whose tower the library dropped counts as at its maximum.</summary>
    public bool IsMaxLevel => Lib is not { } lib || level >= lib.levels.Count - 1;

    public bool CanUpgrade
    {
        get
        {
            var lib = Lib;
            if (lib is null || level >= lib.levels.Count - 1) return false;
            int cost = lib.GetLevelData(level + 1).cost;
            return PlayerProfile.Instance.IsEnoughtCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, cost));
        }
    }

    /// <summary>Pays the next level in soft currency and raises the level when <see cref="CanUpgrade"/> holds. Returns false.</summary>
    public bool Upgrade()
    {
        if (!CanUpgrade) return false;
        var profile = PlayerProfile.Instance;
        int cost = RequireLib().GetLevelData(level + 1).cost;
        profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_SOFT, -cost));
        level += 1;

        GameServices.LogEvent("Tower_upgraded", new Dictionary<string, object>
        {
            ["TowerID"] = towerID,
            ["Cost"] = cost,
            ["Level"] = level,
        });

        float average = TowersManager.Instance.AverageLevel();
        GameServices.Analytics.SetUserProperty("Towers_average_level", average.ToString(CultureInfo.InvariantCulture));
        profile.statisticData.towersAverageLevel = average;

        GameServices.MarkDirty();
        return false;
    }

    /// <summary>
    /// The tower's speed, damage or health at a level (the library value plus that value times the level's
    /// coefficient of the stat), or for <c>SKILL</c> its first ability's cooldown at that level. A negative level means
    /// the current one. A record whose tower the library dropped has no stat: 0.
    /// </summary>
    public float GetStatByTypeAndLevel(StatType type, int level)
    {
        if (level < 0) level = this.level;
        if (Lib is not { } lib) return 0f;
        var stat = FirstStat(lib.GetLevelData(level), type);
        float c = stat?.coeff ?? 0f;
        switch (type)
        {
            case StatType.SPEED:
                return stat is null ? lib.speed : lib.speed + lib.speed * c;
            case StatType.HEALTH:
                return stat is null ? lib.health : lib.health + lib.health * c;
            case StatType.DAMAGE:
            {
                var bullet = LibraryManager.GetBuletByID(lib.bulletID)
                    ?? throw new InvalidDataException($"Tower {towerID} fires bullet {lib.bulletID}, which the library does not have.");
                return stat is null ? bullet.damage : bullet.damage + bullet.damage * c;
            }
            case StatType.SKILL:
            {
                var cooldown = FirstAbilityCooldown(lib);
                return cooldown is null ? 0f : TowerHelper.StatByLevel(cooldown, level);
            }
            default:
                return 0f;
        }
    }

    /// <summary>For <c>SKILL</c> the base cooldown of the first ability; otherwise the current level's coefficient of the stat.</summary>
    public float GetCoeffByType(StatType type)
    {
        if (Lib is not { } lib) return 0f;
        if (type == StatType.SKILL) return FirstAbilityCooldown(lib)?.baseValue ?? 0f;
        return FirstStat(lib.GetLevelData(level), type)?.coeff ?? 0f;
    }

    public void Load(save_data.TowerData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        towerID = message.towerID;
        level = message.level;
    }

    public save_data.TowerData Save() => new() { towerID = towerID, level = level };

    private LibTower RequireLib() =>
        Lib ?? throw new InvalidOperationException($"The library has no tower {towerID}.");

    private static LibTowerStat? FirstStat(LibTowerLevel levelData, StatType type)
    {
        foreach (var s in levelData.stats)
            if (s.type == type) return s;
        return null;
    }

    // A tower without an ability (or an ability without a cooldown) has no cooldown to show: 0.
    private static lib_tower.AbilityParameter? FirstAbilityCooldown(LibTower lib)
    {
        if (lib.abilities.Count == 0) return null;
        return LibraryManager.GetTowerAbilityByID(lib.abilities[0])?.data.cooldown;
    }
}

/// <summary>The player's tower records, in saved order, plus one per library tower that had none.</summary>
public sealed class TowersData
{
    public List<TowerData> towers = new();

    public TowersData()
    {
    }

    public TowersData(save_data.TowersData message)
    {
        Load(message);
    }

    public void Load(save_data.TowersData message)
    {
        ArgumentNullException.ThrowIfNull(message);
        towers = new List<TowerData>(message.towers.Count);
        foreach (var t in message.towers) towers.Add(new TowerData(t));
    }

    public save_data.TowersData Save()
    {
        var message = new save_data.TowersData();
        foreach (var t in towers) message.towers.Add(t.Save());
        return message;
    }
}

public sealed class TowersManager : Singleton<TowersManager>
{
    public TowersData? Data;
    public LibTowers? Lib;

    /// <summary>
    /// Loads the saved records and adds a level-0 record for each library tower without one. A saved level outside
    /// the tower's levels (a content update took levels away, or the file was edited) is brought into range with a
    /// warning, since every stat query indexes the levels by it.
    /// </summary>
    public void Init(save_data.TowersData? data)
    {
        Lib = LibraryManager.Towers;
        Data = data is null ? new TowersData() : new TowersData(data);
        foreach (var record in Data.towers)
        {
            if (record.Lib is not { levels.Count: > 0 } lib) continue;
            int kept = Math.Clamp(record.level, 0, lib.levels.Count - 1);
            if (kept == record.level) continue;
            GameServices.Log.Warning($"The saved level {record.level} of tower {record.towerID} is outside its levels 0 to {lib.levels.Count - 1}; it is set to {kept}.");
            record.level = kept;
        }
        foreach (var tower in Lib.towers)
            if (GetTowerByID(tower.ID) is null) Data.towers.Add(new TowerData(tower));
        GameServices.MarkDirty();
    }

    public TowerData? GetTowerByID(int id)
    {
        if (Data is null) return null;
        foreach (var t in Data.towers)
            if (t.towerID == id) return t;
        return null;
    }

    public void Refresh()
    {
    }

    /// <summary>The mean upgrade level over every record, saved ones of towers the library dropped included.</summary>
    internal float AverageLevel()
    {
        if (Data is null || Data.towers.Count == 0) return 0f;
        long sum = 0;
        foreach (var t in Data.towers) sum += t.level;
        return (float)sum / Data.towers.Count;
    }
}
