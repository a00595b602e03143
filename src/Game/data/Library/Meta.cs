/*
 * Holds currency amounts, episodes, shops and the balance settings as records and converts them
 * from and to their messages. The episode and shop containers go through SectionList.Fill, which
 * gives each record its id before its Load runs; amounts, currency data and settings have no id.
 * Save builds new messages and writes empty strings for null texts. An absent amount, currency
 * info, regeneration config or soft price leaves the old value in place, so loading into a used
 * object can give a different result from loading into a new one.
 */
using lib_enums;
using Oru.Common;

namespace Library;

/// <summary>An amount of one currency.</summary>
public class CurrencyValue
{
    public CurrencyType type = CurrencyType.CURRENCY_NONE;
    public long val;

    public CurrencyValue()
    {
    }

    /// <summary>
    /// An absent message gives CURRENCY_NONE and 0, because Load returns early and the field
    /// defaults stay.
    /// </summary>
    public CurrencyValue(lib_currency.CurrencyValue? message)
    {
        Load(message);
    }

    /// <summary>
    /// An independent copy: type and val are the whole state, so changing one object does not
    /// change the other.
    /// </summary>
    public CurrencyValue(CurrencyValue source)
    {
        ArgumentNullException.ThrowIfNull(source);
        type = source.type;
        val = source.val;
    }

    public CurrencyValue(CurrencyType type)
    {
        this.type = type;
    }

    public CurrencyValue(CurrencyType type, long amount)
    {
        this.type = type;
        val = amount;
    }

    /// <summary>The id is not kept.</summary>
    public CurrencyValue(CurrencyType type, int id, long amount) : this(type, amount)
    {
    }

    public CurrencyType Type
    {
        get => type;
        set => type = value;
    }

    public long Value
    {
        get => val;
        set => val = value;
    }

    /// <summary>
    /// On an object already in use, null leaves the present type and value as they are instead of
    /// clearing them.
    /// </summary>
    public void Load(lib_currency.CurrencyValue? message)
    {
        if (message is null) return;
        type = message.type;
        val = message.lval;
    }

    public lib_currency.CurrencyValue Save() => new() { type = type, lval = val };
}

public class LibEpisodes
{
    public List<LibEpisode> episodes = new();

    public LibEpisodes()
    {
    }

    public LibEpisodes(lib_episode.LibEpisodes message)
    {
        Load(message);
    }

    public void Load(lib_episode.LibEpisodes message)
    {
        SectionList.Fill(episodes, message.episodes, "episodes", m => m.libId, (id, m) =>
        {
            var r = new LibEpisode(id);
            r.Load(m);
            return r;
        });
    }

    public lib_episode.LibEpisodes Save() => new() { episodes = SectionList.Save(episodes, e => e.Save()) };
}

/// <summary>One episode of the story map; its missions are level ids in play order.</summary>
public class LibEpisode : LibID
{
    /// <summary>
    /// Null until loaded or set. Save writes an empty string for null, so null does not survive a
    /// save or a copy.
    /// </summary>
    public string? name;
    public string? description;
    /// <summary>
    /// Plain LibLevel ids, not references: loading does not check that such a level exists, and
    /// reordering the list changes the play order.
    /// </summary>
    public List<int> missions = new();
    public List<CurrencyValue> reward = new();

    public LibEpisode()
    {
    }

    public LibEpisode(int id) : base(id)
    {
    }

    public LibEpisode(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// Copies the source under the id that follows the list's largest: ids 1, 2 and 5 give 6. The
    /// missions list and the reward amounts are copied too, so the two episodes can be changed
    /// apart.
    /// </summary>
    public LibEpisode(LibEpisode source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        Load(source.Save());
    }

    public void Load(lib_episode.LibEpisode message)
    {
        name = message.name;
        description = message.description;
        missions = new List<int>(message.missions);
        // Reads the message's fields directly, so an absent reward entry fails here, whereas the
        // message constructor of CurrencyValue would turn it into an empty amount.
        reward = SectionList.LoadAll(message.reward, m => new CurrencyValue(m.type, m.lval));
    }

    public lib_episode.LibEpisode Save() => new()
    {
        name = name ?? "",
        description = description ?? "",
        reward = SectionList.Save(reward, r => r.Save()),
        missions = new List<int>(missions),
        libId = SaveID(),
    };
}

public class LibShops
{
    public List<LibShop> shops = new();

    public LibShops()
    {
    }

    public LibShops(lib_shops.LibShops message)
    {
        Load(message);
    }

    public void Load(lib_shops.LibShops message)
    {
        SectionList.Fill(shops, message.shops, "shops", m => m.libId, (id, m) =>
        {
            var r = new LibShop(id);
            r.Load(m);
            return r;
        });
    }

    public lib_shops.LibShops Save() => new() { shops = SectionList.Save(shops, s => s.Save()) };
}

public class LibShop : LibID
{
    public string? name;
    public CurrencyType type = CurrencyType.CURRENCY_SOFT;
    public List<LibShopSlot> slots = new();

    public LibShop()
    {
    }

    public LibShop(int id) : base(id)
    {
    }

    public LibShop(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// Load does not read the source's libId, and the slots with their amounts are built anew, so
    /// the copy has its own id and its own prices.
    /// </summary>
    public LibShop(LibShop source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        Load(source.Save());
    }

    public void Load(lib_shops.LibShop message)
    {
        name = message.name;
        type = message.type;
        slots = SectionList.LoadAll(message.slots, m => new LibShopSlot(m));
    }

    public lib_shops.LibShop Save() => new()
    {
        name = name ?? "",
        type = type,
        slots = SectionList.Save(slots, s => s.Save()),
        libId = SaveID(),
    };
}

public class LibShopSlot
{
    public ShopSlotType type = ShopSlotType.SST_SOFT;
    public CurrencyValue goods = new();
    public CurrencyValue softPrice = new();

    public LibShopSlot()
    {
    }

    public LibShopSlot(lib_shops.LibShopSlot message)
    {
        Load(message);
    }

    public void Load(lib_shops.LibShopSlot message)
    {
        type = message.type;
        // Goods are replaced in either case: an absent message gives a new amount of CURRENCY_NONE
        // and 0.
        goods = new CurrencyValue(message.goods);
        // An absent price keeps the present one, which in a new slot is CURRENCY_NONE with 0. Save
        // writes that amount out, so a slot loaded without a price is saved with a zero one.
        if (message.softPrice is not null) softPrice = new CurrencyValue(message.softPrice);
    }

    public lib_shops.LibShopSlot Save() => new()
    {
        type = type,
        goods = goods.Save(),
        softPrice = softPrice?.Save(),
    };
}

/// <summary>Display and regeneration data of one currency.</summary>
public class LibCurrencyInfo
{
    /// <summary>
    /// Null as long as no loaded message had a regen_config; HasRegenConfig tests for that, and
    /// Save then leaves the field unset.
    /// </summary>
    public LibCurrRegenConfig? regenConfig;
    public CurrencyType type;
    public string? title_id;
    public string? desc_id;
    public string? icon;
    public string? background;

    public LibCurrRegenConfig? RegenConfig => regenConfig;

    public bool HasRegenConfig => regenConfig is not null;

    public void Load(lib_currency.LibCurrencyInfo? message)
    {
        if (message is null) return;
        type = message.type;
        title_id = message.title_id;
        desc_id = message.desc_id;
        icon = message.icon;
        background = message.background;
        // An absent config does not clear one loaded earlier. LibGlobalSetting.Load makes a new
        // record for each entry, so nothing carries over there.
        if (message.regen_config is not null)
        {
            regenConfig = new LibCurrRegenConfig();
            regenConfig.Load(message.regen_config);
        }
    }

    public lib_currency.LibCurrencyInfo Save() => new()
    {
        type = type,
        title_id = title_id ?? "",
        desc_id = desc_id ?? "",
        icon = icon ?? "",
        background = background ?? "",
        regen_config = regenConfig?.Save(),
    };
}

/// <summary>How a currency regenerates.</summary>
public class LibCurrRegenConfig
{
    /// <summary>
    /// Held as a TimeSpan and turned into the message's duration, and back, by ProtoTimeUtils in
    /// Save and Load.
    /// </summary>
    public TimeSpan regenInterval;
    public int regenValue;
    public int maxValue;
    public int localNotificationId;

    public TimeSpan RegenInterval => regenInterval;
    public int RegenValue => regenValue;
    public int MaxValue => maxValue;
    public int LocalNotificationId => localNotificationId;

    public void Load(lib_currency.LibCurrRegenConfig message)
    {
        regenInterval = ProtoTimeUtils.TimeSpanFromProtoDuration(message.regenInterval);
        regenValue = message.regenValue;
        maxValue = message.maxValue;
        localNotificationId = message.local_notification_id;
    }

    public lib_currency.LibCurrRegenConfig Save() => new()
    {
        regenInterval = ProtoTimeUtils.ProtoDurationFromTimeSpan(regenInterval),
        regenValue = regenValue,
        maxValue = maxValue,
        local_notification_id = localNotificationId,
    };
}

/// <summary>The library's balance record (not the tuning object).</summary>
public class LibGlobalSetting
{
    /// <summary>
    /// The initial values here serve a setting made without a message. Load overwrites them with
    /// what the message holds, zeros included, apart from energyRestoreCount and
    /// energyRestoreAdCount.
    /// </summary>
    public int maxLives = 5;
    public TimeSpan timeForRegenLive = TimeSpan.FromMinutes(30);
    public List<LibCurrencyInfo> currenciesInfo = new();
    public int boosterPrice = 100;
    public int livesPrice = 100;
    public float skullSoftCoeff = 1f;
    public int secondChanceCost = 100;
    // No message field: these two always keep their values.
    public int energyRestoreCount = 25;
    public int energyRestoreAdCount = 5;
    public int timeRewardSoft = 100;
    public int timeRewardEnergy = 5;
    public int timeRewardEveryMinutes = 1;
    /// <summary>
    /// The message calls this field xpForLevel; Load and Save map the two names and copy the list,
    /// so it is not shared with the message.
    /// </summary>
    public List<float> xpFoLevel = new();

    public LibGlobalSetting()
    {
    }

    public LibGlobalSetting(lib_global_setting.LibGlobalSetting message)
    {
        Load(message);
    }

    /// <summary>
    /// Scans the list in order, so with two entries for one currency the first wins. The result is
    /// null when the currency has no entry, and callers have to expect that.
    /// </summary>
    public LibCurrencyInfo? GetCurrencyInfo(CurrencyType type)
    {
        foreach (var info in currenciesInfo)
            if (info.type == type) return info;
        return null;
    }

    public void Load(lib_global_setting.LibGlobalSetting message)
    {
        maxLives = message.maxLives;
        timeForRegenLive = ProtoTimeUtils.TimeSpanFromProtoDuration(message.timeForRegenLive);
        // A null entry becomes a record with default values, because info.Load returns at once on
        // null. No Fill surrounds this call, so other errors come out as they are, without a list
        // name or index.
        currenciesInfo = SectionList.LoadAll(message.currenciesInfo, m =>
        {
            var info = new LibCurrencyInfo();
            info.Load(m);
            return info;
        });
        boosterPrice = message.boosterPrice;
        livesPrice = message.livesPrice;
        skullSoftCoeff = message.skullSoftCoeff;
        secondChanceCost = message.secondChanceCost;
        timeRewardSoft = message.timeRewardSoft;
        timeRewardEnergy = message.timeRewardEnergy;
        timeRewardEveryMinutes = message.timeRewardEveryMinutes;
        xpFoLevel = new List<float>(message.xpForLevel);
    }

    public lib_global_setting.LibGlobalSetting Save() => new()
    {
        maxLives = maxLives,
        timeForRegenLive = ProtoTimeUtils.ProtoDurationFromTimeSpan(timeForRegenLive),
        currenciesInfo = SectionList.Save(currenciesInfo, c => c.Save()),
        boosterPrice = boosterPrice,
        livesPrice = livesPrice,
        skullSoftCoeff = skullSoftCoeff,
        secondChanceCost = secondChanceCost,
        timeRewardSoft = timeRewardSoft,
        timeRewardEnergy = timeRewardEnergy,
        timeRewardEveryMinutes = timeRewardEveryMinutes,
        xpForLevel = new List<float>(xpFoLevel),
    };
}
