/*
 * Holds towers, their special attacks and the player's stat upgrades as records and converts them
 * from and to the lib_tower and lib_abilities messages. LibTowers and LibAbilities fill their
 * lists through SectionList.Fill, which gives each record its id and then has its Load read the
 * entry; Save builds the messages back. LibTower and LibAbility copy field by field, while
 * LibTowerAbility keeps a whole cloned message. TowerHelper does that cloning and also turns a
 * parameter and a level into a number. One value comes from outside the records:
 * LibTower.behaviorType looks at the player profile whenever it is read.
 */
using lib_enums;
using lib_tower;
using Oru.Common;
using AbilityParameter = lib_tower.AbilityParameter;
using BuffParameter = lib_tower.BuffParameter;

namespace Library;

public class LibTowers
{
    public List<LibTower> towers = new();
    public List<LibTowerAbility> abilities = new();

    public LibTowers()
    {
    }

    public LibTowers(lib_tower.LibTowers message)
    {
        Load(message);
    }

    /// <summary>
    /// Refills both list objects, towers first. If an ability entry fails, the new towers are
    /// already in place when the exception leaves.
    /// </summary>
    public void Load(lib_tower.LibTowers message)
    {
        SectionList.Fill(towers, message.towers, "towers", m => m.libId, (id, m) =>
        {
            var r = new LibTower(id);
            r.Load(m);
            return r;
        });
        SectionList.Fill(abilities, message.abilities, "abilities", m => m.libId, (id, m) =>
        {
            var r = new LibTowerAbility(id);
            // Load clones the message, so an ability whose parameter set is missing fails here,
            // and Fill reports it as an entry of abilities with its index and id.
            r.Load(m);
            return r;
        });
    }

    public lib_tower.LibTowers Save() => new()
    {
        towers = SectionList.Save(towers, t => t.Save()),
        abilities = SectionList.Save(abilities, a => a.Save()),
    };

    /// <summary>The lowest price among the towers; an error when there are none.</summary>
    public int GetMinTowerCost()
    {
        if (towers.Count == 0) throw new InvalidOperationException("the library has no towers");
        // Starts from the first tower instead of a constant, so the result is a price that some
        // tower has: 100, 80 and 120 give 80. Only the base price counts; priceIncrease is not
        // added.
        int min = towers[0].price;
        foreach (var t in towers) min = Math.Min(min, t.price);
        return min;
    }
}

public class LibTower : LibID
{
    public string name = "";
    public string title_id = "";
    public string desc_id = "";
    public float health = 100f;
    public float speed = 1f;
    public string prefab = "";
    public int bulletID = -1;
    public float minDistance = 1f;
    public int price = 100;
    public string icon = "";
    /// <summary>
    /// The kind as loaded. Code that needs the kind in force reads behaviorType, which may put LINE
    /// in its place; Save writes bT, so that override does not get into the library data.
    /// </summary>
    public BehaviorType bT = BehaviorType.LINE;
    public List<LibTowerLevel> levels = new();
    /// <summary>
    /// Plain numbers, copied as they are: loading does not look them up in LibTowers.abilities.
    /// </summary>
    public List<int> abilities = new();
    public List<BuffParameter> buffs = new();
    public int maxCountTowersOnField = 1;
    public int priceIncrease = 5;
    public int unlockEpisode = 1;

    public LibTower()
    {
    }

    public LibTower(int id) : base(id)
    {
    }

    public LibTower(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// Takes a new id and then reads the source through its message. Levels, stats and buffs become
    /// new objects and the abilities list a new list, so the copy can be tuned without changing the
    /// source.
    /// </summary>
    public LibTower(LibTower source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        Load(source.Save());
    }

    /// <summary>The targeting kind: every tower shoots along its own lane while the profile's tower-line group is above 0.</summary>
    public BehaviorType behaviorType => global::Game.PlayerProfile.Instance.abGroupLinetowers > 0 ? BehaviorType.LINE : bT;

    /// <summary>
    /// The level counts from 0 and is used as the list index, so it must lie between 0 and
    /// levels.Count - 1; outside that range the list throws.
    /// </summary>
    public LibTowerLevel GetLevelData(int l) => levels[l];

    public void Load(lib_tower.LibTower message)
    {
        name = message.name;
        title_id = message.title_id;
        desc_id = message.description_id;
        health = message.health;
        speed = message.speed;
        prefab = message.prefab;
        bulletID = message.bulletID;
        minDistance = message.minDistance;
        price = message.price;
        icon = message.icon;
        bT = message.behaviorType;
        levels = SectionList.LoadAll(message.levels, m => new LibTowerLevel(m));
        abilities = new List<int>(message.abilities);
        buffs = SectionList.LoadAll(message.buffs, TowerHelper.Clone);
        maxCountTowersOnField = message.maxCountTowersOnField;
        priceIncrease = message.priceIncrease;
        unlockEpisode = message.unlockEpisode;
    }

    public lib_tower.LibTower Save() => new()
    {
        name = name,
        title_id = title_id,
        description_id = desc_id,
        health = health,
        speed = speed,
        prefab = prefab,
        bulletID = bulletID,
        minDistance = minDistance,
        price = price,
        icon = icon,
        behaviorType = bT,
        levels = SectionList.Save(levels, l => l.Save()),
        abilities = new List<int>(abilities),
        buffs = SectionList.Save(buffs, TowerHelper.Clone),
        maxCountTowersOnField = maxCountTowersOnField,
        priceIncrease = priceIncrease,
        unlockEpisode = unlockEpisode,
        libId = SaveID(),
    };
}

public class LibTowerLevel
{
    public int cost = 1;
    public List<LibTowerStat> stats = new();

    public LibTowerLevel()
    {
    }

    public LibTowerLevel(lib_tower.LibTowerLevel message)
    {
        Load(message);
    }

    public void Load(lib_tower.LibTowerLevel message)
    {
        cost = message.cost;
        // The message field is called stat, in the singular, for what is a list on both sides.
        stats = SectionList.LoadAll(message.stat, m => new LibTowerStat(m));
    }

    public lib_tower.LibTowerLevel Save() => new()
    {
        cost = cost,
        stat = SectionList.Save(stats, s => s.Save()),
    };
}

public class LibTowerStat
{
    public float coeff;
    public StatType type = StatType.DAMAGE;

    public LibTowerStat()
    {
    }

    public LibTowerStat(lib_tower.LibTowerStat message)
    {
        Load(message);
    }

    public void Load(lib_tower.LibTowerStat message)
    {
        coeff = message.coeff;
        type = message.type;
    }

    public lib_tower.LibTowerStat Save() => new() { coeff = coeff, type = type };
}

/// <summary>A tower's charged special attack; the battle reads the message copy directly.</summary>
public class LibTowerAbility : LibID
{
    /// <summary>
    /// A clone of the loaded message without its libId; the id lives in the LibID base. Its
    /// cooldown and time objects are still those of the loaded message, so assign new ones instead
    /// of editing them in place.
    /// </summary>
    public lib_tower.LibTowerAbility data = new();

    public LibTowerAbility()
    {
    }

    public LibTowerAbility(int id) : base(id)
    {
    }

    public LibTowerAbility(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    public LibTowerAbility(LibTowerAbility source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        // Save stamps the source's id on the message, and this second Clone drops it again, so
        // data carries no other record's id. The new id sits in the base.
        data = TowerHelper.Clone(source.Save());
    }

    public void Load(lib_tower.LibTowerAbility message)
    {
        data = TowerHelper.Clone(message);
    }

    public lib_tower.LibTowerAbility Save()
    {
        // A clone goes out instead of data itself, so that setting libId does not write to the
        // record.
        var message = TowerHelper.Clone(data);
        message.libId = SaveID();
        return message;
    }
}

public class LibAbilities
{
    public List<LibAbility> abilities = new();

    public LibAbilities()
    {
    }

    public LibAbilities(lib_abilities.LibAbilities message)
    {
        Load(message);
    }

    public void Load(lib_abilities.LibAbilities message)
    {
        SectionList.Fill(abilities, message.abilities, "abilities", m => m.libId, (id, m) =>
        {
            var r = new LibAbility(id);
            r.Load(m);
            return r;
        });
    }

    public lib_abilities.LibAbilities Save() => new() { abilities = SectionList.Save(abilities, a => a.Save()) };
}

/// <summary>A player stat upgrade (not a tower's special attack).</summary>
public class LibAbility : LibID
{
    public string name = "";
    public StatTypes type = StatTypes.WALL_HP;
    public string title_id = "";
    public string desc_id = "";
    public string icon = "";
    public string visibleTemplate = "";
    public int needPointsForOpen;
    public bool isOverride = true;
    public float visibleCoeff = 1f;
    public int needLevelForOpen;
    public List<LibAbilityLevel> levels = new();

    public LibAbility()
    {
    }

    public LibAbility(int id) : base(id)
    {
    }

    public LibAbility(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// Rebuilds the levels as well, so source and copy can be changed apart. The id comes from the
    /// list, not from the source.
    /// </summary>
    public LibAbility(LibAbility source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        Load(source.Save());
    }

    /// <summary>
    /// Indexes from 0: with 5 levels, 4 is the last valid argument and 5 throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    public LibAbilityLevel GetLevelData(int l) => levels[l];

    public void Load(lib_abilities.LibAbility message)
    {
        name = message.name;
        type = message.statType;
        title_id = message.title_id;
        desc_id = message.desc_id;
        icon = message.icon;
        visibleTemplate = message.visibleTemplate;
        needPointsForOpen = message.needPointsForOpen;
        isOverride = message.isOverride;
        visibleCoeff = message.visibleCoeff;
        needLevelForOpen = message.needLevelForOpen;
        levels = SectionList.LoadAll(message.levels, m => new LibAbilityLevel(m));
    }

    public lib_abilities.LibAbility Save() => new()
    {
        name = name,
        statType = type,
        title_id = title_id,
        desc_id = desc_id,
        icon = icon,
        visibleTemplate = visibleTemplate,
        needPointsForOpen = needPointsForOpen,
        isOverride = isOverride,
        visibleCoeff = visibleCoeff,
        needLevelForOpen = needLevelForOpen,
        levels = SectionList.Save(levels, l => l.Save()),
        libId = SaveID(),
    };
}

public class LibAbilityLevel
{
    public float coeff = 1f;
    public int cost = 1;
    /// <summary>
    /// One second unless loaded or set. The message holds a duration, so Load and Save pass the
    /// value through ProtoTimeUtils.
    /// </summary>
    public TimeSpan time = TimeSpan.FromSeconds(1);

    public LibAbilityLevel()
    {
    }

    public LibAbilityLevel(lib_abilities.LibAbilityLevel message)
    {
        Load(message);
    }

    public void Load(lib_abilities.LibAbilityLevel message)
    {
        coeff = message.coeff;
        cost = message.cost;
        time = ProtoTimeUtils.TimeSpanFromProtoDuration(message.time);
    }

    public lib_abilities.LibAbilityLevel Save() => new()
    {
        coeff = coeff,
        cost = cost,
        time = ProtoTimeUtils.ProtoDurationFromTimeSpan(time),
    };
}

/// <summary>Parameters by level, and the copies of parameters and tower-ability messages.</summary>
public static class TowerHelper
{
    /// <summary>The base value plus the level's table entry; past the end of the table, the base value alone.</summary>
    public static float StatByLevel(AbilityParameter param, int level)
    {
        ArgumentNullException.ThrowIfNull(param);
        var table = param.valueByLevel;
        // With the base 10 and the table 0, 5, 12, level 1 gives 15 and level 2 gives 22, while
        // level 3 is past the end and gives 10. An empty table gives the base for level 0 and up;
        // a negative level passes this test and makes the index below throw.
        if (level >= table.Count) return param.baseValue;
        return param.baseValue + table[level];
    }

    /// <summary>
    /// Follows the same rule as the AbilityParameter overload, for the other message type; a change
    /// to the rule has to be made in both.
    /// </summary>
    public static float StatByLevel(BuffParameter param, int level)
    {
        ArgumentNullException.ThrowIfNull(param);
        var table = param.valueByLevel;
        if (level >= table.Count) return param.baseValue;
        return param.baseValue + table[level];
    }

    /// <summary>
    /// The length of the value table: 3 entries give 3, although the last level with an entry of
    /// its own is 2, as levels count from 0.
    /// </summary>
    public static int MaxLevel(AbilityParameter param) => param.valueByLevel.Count;

    public static int MaxLevel(BuffParameter param) => param.valueByLevel.Count;

    /// <summary>A new parameter with the base and a copy of the table; for no parameter a default one.</summary>
    public static AbilityParameter Clone(AbilityParameter? param)
    {
        // A parameter left out of a set thus becomes a default one and loading goes on, whereas a
        // set that is missing as a whole is an error.
        if (param is null) return new AbilityParameter();
        return new AbilityParameter { baseValue = param.baseValue, valueByLevel = new List<float>(param.valueByLevel) };
    }

    public static BuffParameter Clone(BuffParameter param)
    {
        // Null is refused here, where the AbilityParameter overload returns a default one, so an
        // absent buff entry stops the load of its tower.
        ArgumentNullException.ThrowIfNull(param);
        return new BuffParameter
        {
            buffType = param.buffType,
            baseValue = param.baseValue,
            valueByLevel = new List<float>(param.valueByLevel),
        };
    }

    /// <summary>
    /// A copy with the parameter set of its own kind deep-copied; <c>cooldown</c> and <c>time</c> stay shared with the
    /// source. Other kinds' sets, the libId and unknown fields are left behind.
    /// </summary>
    /// <exception cref="InvalidDataException">The set named by <c>type</c> is absent.</exception>
    public static lib_tower.LibTowerAbility Clone(lib_tower.LibTowerAbility ability)
    {
        ArgumentNullException.ThrowIfNull(ability);
        // These fields do not depend on the kind. LibTowerAbility keeps this copy and not the
        // message, so a new common field has to be listed here or it is lost on load.
        var copy = new lib_tower.LibTowerAbility
        {
            type = ability.type,
            active = ability.active,
            name = ability.name,
            icon = ability.icon,
            onStartCharge = ability.onStartCharge,
            cooldown = ability.cooldown,
            time = ability.time,
        };
        // A kind without a case passes through with the common fields alone and no error, so a new
        // kind needs its own case here for its parameters to survive loading and saving.
        switch (ability.type)
        {
            case lib_tower.LibTowerAbility.Type.ICE_AGE:
                // Without this check a missing set would end in a NullReferenceException on the
                // next line; MissingSet names the ability, its kind and the set instead.
                var ice = ability.iceAge ?? throw MissingSet(ability, "iceAge");
                copy.iceAge = new IceAgeAbility { damage = Clone(ice.damage), groundSlow = Clone(ice.groundSlow), airSlow = Clone(ice.airSlow) };
                break;
            case lib_tower.LibTowerAbility.Type.DEATH_FROM_SKY:
                var sky = ability.deathFromSky ?? throw MissingSet(ability, "deathFromSky");
                copy.deathFromSky = new DeathFromSkyAbility { damage = Clone(sky.damage) };
                break;
            case lib_tower.LibTowerAbility.Type.FIRE_LAKE:
                var fire = ability.fireLake ?? throw MissingSet(ability, "fireLake");
                copy.fireLake = new FireLakeAbility { damage = Clone(fire.damage), everySecond = Clone(fire.everySecond) };
                break;
            case lib_tower.LibTowerAbility.Type.MACHINE_GUN:
                var gun = ability.machineGun ?? throw MissingSet(ability, "machineGun");
                copy.machineGun = new MachineGunAbility { count = Clone(gun.count), everySecond = Clone(gun.everySecond) };
                break;
            case lib_tower.LibTowerAbility.Type.WIND_OF_ARROW:
                var arrow = ability.windOfArrow ?? throw MissingSet(ability, "windOfArrow");
                // The parameters are listed one by one, so one added to the message needs a line
                // here as well; left out, it would be dropped without an error.
                copy.windOfArrow = new WindOfArrowAbility
                {
                    damage = Clone(arrow.damage),
                    airDamageMultiplier = Clone(arrow.airDamageMultiplier),
                    backDistance = Clone(arrow.backDistance),
                    distance = Clone(arrow.distance),
                    groundSlow = Clone(arrow.groundSlow),
                };
                break;
            case lib_tower.LibTowerAbility.Type.REPAIR:
                var repair = ability.repairAbility ?? throw MissingSet(ability, "repairAbility");
                copy.repairAbility = new RepairAbility { hp = Clone(repair.hp), everySecond = Clone(repair.everySecond) };
                break;
            case lib_tower.LibTowerAbility.Type.SWAMP_AURA:
                var swamp = ability.swamp ?? throw MissingSet(ability, "swamp");
                copy.swamp = new SwampAura { slow = Clone(swamp.slow) };
                break;
            case lib_tower.LibTowerAbility.Type.WIND_AURA:
                var wind = ability.wind ?? throw MissingSet(ability, "wind");
                copy.wind = new WindAura { slow = Clone(wind.slow) };
                break;
            case lib_tower.LibTowerAbility.Type.DEFENSE_AURA:
                var defense = ability.defense ?? throw MissingSet(ability, "defense");
                copy.defense = new DefenseAura { reduction = Clone(defense.reduction) };
                break;
            case lib_tower.LibTowerAbility.Type.WALL_SPIKES:
                var spikes = ability.wallSpikes ?? throw MissingSet(ability, "wallSpikes");
                copy.wallSpikes = new WallSpikesAura { damagePercent = Clone(spikes.damagePercent) };
                break;
            case lib_tower.LibTowerAbility.Type.MIRROR:
                var mirror = ability.mirror ?? throw MissingSet(ability, "mirror");
                copy.mirror = new MirrorAura { damagePercent = Clone(mirror.damagePercent) };
                break;
            case lib_tower.LibTowerAbility.Type.THUNDERBOLT:
                var bolt = ability.thunderbolt ?? throw MissingSet(ability, "thunderbolt");
                copy.thunderbolt = new ThunderboltAbility { damage = Clone(bolt.damage), targetCount = Clone(bolt.targetCount), reduce = Clone(bolt.reduce) };
                break;
        }
        // The copy carries the set of its present kind alone. Switching type to another kind
        // handled above without supplying that kind's set makes the next Save throw.
        return copy;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that it can stand after "?? throw" in the
    /// cases above. An ability named Frost of kind ICE_AGE gives "tower ability 'Frost' of kind
    /// ICE_AGE has no iceAge parameter set", and Fill uses that text as the reason in its own
    /// exception.
    /// </summary>
    private static InvalidDataException MissingSet(lib_tower.LibTowerAbility ability, string set) =>
        new($"tower ability '{ability.name}' of kind {ability.type} has no {set} parameter set");
}
