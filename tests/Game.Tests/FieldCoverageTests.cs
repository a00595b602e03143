/*
 * Checks that library and save records lose no field between Load and Save, and that the Clone
 * helpers keep the part belonging to an entry's kind. Filled builds a message by reflection,
 * drawing its values from a running counter; Check sends one copy through a record and compares
 * the result with a second copy. The kind tests walk an enum, set the type on a filled message and
 * compare its clone with what OnlyPart expects. The enum's number is the index into a table of
 * part names, so those tables must stay in the enum's order.
 */
using System.Collections;
using System.Reflection;
using Lanehold.Schema;
using Library;

namespace GameTests;

/// <summary>
/// Every field of a message filled with its own value must come back from the record's Load and Save, except the
/// fields the records do not carry; a field forgotten on either side shows here.
/// </summary>
public sealed class FieldCoverageTests
{
    /// <summary>
    /// The key is the message type's short name and the property name, so an entry applies at any
    /// nesting depth. The skip names given to Filled have no type and reach only the outermost
    /// message.
    /// </summary>
    private static readonly HashSet<string> NotCarried = new()
    {
        "LibWaveLine.line", "LibArrangementLine.line", "LibShopSlot.hardPrice", "LibShopSlot.hardSKU",
        "PartWithPosition.scale", "LibMission.reward",
        // The save's mission boosters are neither read nor written.
        "MissionData.timeBooster", "MissionData.liveBooster",
    };

    /// <summary>
    /// Builds a message whose values follow from the order of its properties. The counter starts at
    /// 0 and is raised before use, so the first number handed out is 1.
    /// </summary>
    internal static T Filled<T>(params string[] skip) where T : class, new()
    {
        int n = 0;
        return (T)Fill(typeof(T), ref n, 0, skip.ToHashSet());
    }

    /// <summary>
    /// Fills one message and, through Value, the messages inside it. The counter is passed by
    /// reference so that nested messages go on counting instead of starting again, which keeps two
    /// int fields from sharing a number.
    /// </summary>
    private static object Fill(Type type, ref int n, int depth, HashSet<string> skip)
    {
        var message = Activator.CreateInstance(type)!;
        foreach (var prop in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Skipped properties keep what the constructor gave them and use up no number.
            if (!prop.CanWrite || NotCarried.Contains($"{type.Name}.{prop.Name}") || skip.Contains(prop.Name)) continue;
            var t = prop.PropertyType;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                // A list gets one element, or stays empty when Value gives null for its type or at
                // the depth limit.
                if (Value(element, ref n, depth, skip, inList: true) is { } item) list.Add(item);
                prop.SetValue(message, list);
            }
            else if (Value(t, ref n, depth, skip, inList: false) is { } value)
            {
                prop.SetValue(message, value);
            }
        }
        return message;
    }

    /// <summary>
    /// Gives a value for one property or list element, or null for a type it does not know; Fill
    /// then leaves that property as constructed.
    /// </summary>
    private static object? Value(Type t, ref int n, int depth, HashSet<string> skip, bool inList)
    {
        // The number is taken before the type is looked at, so a nested message uses one itself:
        // as the third property it takes 3, and its own first field gets 4.
        n++;
        if (t == typeof(int)) return n;
        // From n = 3 on this is 3,000,000,021 or more, too big for an int, so a record that
        // narrows the value gives a different one back.
        if (t == typeof(long)) return n * 1_000_000_007L;
        // The quarter shows a float that was cut to a whole number: 7.25 would come back as 7.
        if (t == typeof(float)) return n + 0.25f;
        if (t == typeof(bool)) return n % 2 == 0;
        if (t == typeof(string)) return "s" + n;
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            // The remainder keeps the index inside the enum: with 4 values, n = 6 picks index 2.
            return values.GetValue(n % values.Length);
        }
        // Only lists nest without end (conditions, placed parts), so only they stop at a depth.
        if (typeof(IProtoMessage).IsAssignableFrom(t)) return !inList || depth < 3 ? Fill(t, ref n, depth + 1, new HashSet<string>()) : null;
        return null;
    }

    /// <summary>
    /// Writing and reading the message back gives a separate deep copy, so changing the copy leaves
    /// the source alone.
    /// </summary>
    internal static T Copy<T>(T message) where T : class, new() => ProtobufUtils.Deserialize<T>(ProtobufUtils.Serialize(message))!;

    internal static void Same<T>(T expected, T actual) => Assert.Equal(SampleLibrary.Hex(expected), SampleLibrary.Hex(actual));

    /// <summary>
    /// One row for each record: its name, and an action that fills the message, loads it and saves
    /// it again. Where a constructor takes an id, it comes from the filled libId, which Filled sets
    /// because it is a message property. LibEnemy leaves out behaviors, as a filled behaviour has
    /// the parts of many kinds at once; EveryEnemyBehaviourKindCopiesItsWholePart covers them kind
    /// by kind.
    /// </summary>
    public static TheoryData<string, Action> Records() => new()
    {
        { "LibTower", () => Check(Filled<lib_tower.LibTower>(), m => { var r = new LibTower(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibAbility", () => Check(Filled<lib_abilities.LibAbility>(), m => { var r = new LibAbility(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibEnemy", () => Check(Filled<lib_enemy.LibEnemy>("behaviors"), m => { var r = new LibEnemy(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibBullet", () => Check(Filled<lib_bullet.LibBullet>(), m => { var r = new LibBullet(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibDebuff", () => Check(Filled<lib_debuff.LibDebuff>(), m => { var r = new LibDebuff(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibLevel", () => Check(Filled<lib_level.LibLevel>(), m => { var r = new LibLevel(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibBuffsPreset", () => Check(Filled<lib_level.LibBuffsPreset>(), m => { var r = new LibBuffsPreset(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibWave", () => Check(Filled<lib_wave.LibWave>(), m => { var r = new LibWave(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibArrangement", () => Check(Filled<lib_field_element.LibArrangement>(), m => { var r = new LibArrangement(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibBuff", () => Check(Filled<lib_buff.LibBuff>(), m => { var r = new LibBuff(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibEpisode", () => Check(Filled<lib_episode.LibEpisode>(), m => { var r = new LibEpisode(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibShop", () => Check(Filled<lib_shops.LibShop>(), m => { var r = new LibShop(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibGlobalSetting", () => Check(Filled<lib_global_setting.LibGlobalSetting>(), m => new LibGlobalSetting(m).Save()) },
        { "LibTutorial", () => Check(Filled<lib_tutorial.LibTutorial>(), m => { var r = new LibTutorial(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibDialog", () => Check(Filled<lib_tutorial.LibDialog>(), m => { var r = new LibDialog(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibStory", () => Check(Filled<lib_story.LibStory>(), m => new LibStory(m).Save()) },
        { "LibTag", () => Check(Filled<lib_tag.LibTag>(), m => { var r = new LibTag(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibPart", () => Check(Filled<lib_part.LibPart>(), m => { var r = new LibPart(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibPartPosition", () => Check(Filled<lib_part.LibPartPosition>(), m => { var r = new LibPartPosition(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibCat", () => Check(Filled<lib_cat.LibCat>(), m => { var r = new LibCat(m.libId!.id); r.Load(m); return r.Save(); }) },
        { "LibMission", () => Check(Filled<lib_mission.LibMission>(), m => { var r = new LibMission(m.libId!.id); r.Load(m); return r.Save(); }) },
        // The save's records (a round trip of a save through a save cannot see a field that Load or Save forgets).
        { "CommonData", () => Check(Filled<save_data.CommonData>(), m => { var r = new Game.CommonData(); r.Load(m); return r.Save(); }) },
        { "StatisticData", () => Check(Filled<save_data.StatisticData>(), m => new Game.StatisticData(m).Save()) },
        { "TimeRewardsData", () => Check(Filled<save_data.TimeRewardsData>(), m => new Game.TimeRewardsData(m).Save()) },
        { "LastStartedEpisodeData", () => Check(Filled<save_data.LastStartedEpisodeData>(), m => new Game.LastStartedEpisodeData(m).Save()) },
        { "EpisodesData", () => Check(Filled<save_data.EpisodesData>(), m => { var r = new Game.EpisodesData(); r.Load(m); return r.Save(); }) },
        { "TowersData", () => Check(Filled<save_data.TowersData>(), m => new Game.TowersData(m).Save()) },
        { "AbilitiesData", () => Check(Filled<save_data.AbilitiesData>(), m => new Game.AbilitiesData(m).Save()) },
    };

    /// <summary>
    /// Two separate copies are made, so a record that keeps or changes the message it was given
    /// cannot alter the expected side as well.
    /// </summary>
    private static void Check<T>(T filled, Func<T, T> loadSave) where T : class, new() => Same(Copy(filled), loadSave(Copy(filled)));

    [Theory]
    [MemberData(nameof(Records))]
    public void EveryCarriedFieldComesBack(string record, Action check)
    {
        Assert.NotEmpty(record);
        check();
    }

    /// <summary>
    /// Indexed by the number of LibTowerAbility.Type: 2 gives fireLake. The empty name at 11 stands
    /// for a kind with no parameter set. A new enum value needs an entry here, or the lookup runs
    /// past the end and the test fails.
    /// </summary>
    private static readonly string[] AbilitySets =
        { "iceAge", "deathFromSky", "fireLake", "machineGun", "windOfArrow", "repairAbility", "swamp", "wind", "defense", "wallSpikes", "mirror", "", "thunderbolt" };

    /// <summary>
    /// Indexed by the number of EnemyBehavior.Type. Kinds 9 and 14 have no part, so for them the
    /// clone is expected to carry none of these.
    /// </summary>
    private static readonly string[] BehaviorParts =
        { "movable", "portable", "ground", "air", "lineChanger", "melee", "ranged", "casting", "deathExplosion", "", "meleeExplosion", "damagePushing", "shiftLine", "teleport", "" };

    /// <summary>
    /// Indexed by the number of LibFieldElement.Type, 0 to 7; each kind here has a part.
    /// </summary>
    private static readonly string[] ElementParts =
        { "lineChanger", "teleport", "lootBox", "bombBox", "clonePoint", "buffPoint", "wall", "spawnPoint" };

    // The expected copy: the filled message with every kind part but its own removed (and no libId).
    private static T OnlyPart<T>(T filled, IEnumerable<string> parts, string keep) where T : class, new()
    {
        // Works on a copy, because the caller still passes the whole filled message to Clone.
        var expected = Copy(filled);
        // Empty names are no properties and are passed over. A name that matches no property
        // throws here, so renaming a part in the schema breaks the test instead of weakening it.
        foreach (var part in parts.Where(p => p.Length > 0 && p != keep)) typeof(T).GetProperty(part)!.SetValue(expected, null);
        // Types without a libId property are accepted and left as they are.
        typeof(T).GetProperty("libId")?.SetValue(expected, null);
        return expected;
    }

    [Fact]
    public void EveryTowerAbilityKindCopiesItsWholeParameterSet()
    {
        // Each kind starts from a message with all the parameter sets filled, so a clone that
        // copies a set of another kind fails just as one that drops a field does.
        foreach (lib_tower.LibTowerAbility.Type kind in Enum.GetValues<lib_tower.LibTowerAbility.Type>())
        {
            var filled = Filled<lib_tower.LibTowerAbility>();
            filled.type = kind;
            Same(OnlyPart(filled, AbilitySets, AbilitySets[(int)kind]), TowerHelper.Clone(filled));
        }
    }

    [Fact]
    public void EveryEnemyBehaviourKindCopiesItsWholePart()
    {
        foreach (lib_enemy.EnemyBehavior.Type kind in Enum.GetValues<lib_enemy.EnemyBehavior.Type>())
        {
            // No kind in BehaviorParts owns antiwind, so it is neither filled here nor expected in
            // the clone.
            var filled = Filled<lib_enemy.EnemyBehavior>("antiwind");
            filled.type = kind;
            Same(OnlyPart(filled, BehaviorParts.Append("antiwind"), BehaviorParts[(int)kind]), EnemyHelper.Clone(filled));
        }
    }

    [Fact]
    public void EveryCastAndFieldElementKindCopiesItsWholePart()
    {
        foreach (lib_enemy.LibCast.Type kind in Enum.GetValues<lib_enemy.LibCast.Type>())
        {
            var filled = Filled<lib_enemy.LibCast>();
            filled.type = kind;
            // Cast kind 0 keeps spawn and kind 1 keeps health.
            var parts = new[] { "spawn", "health" };
            Same(OnlyPart(filled, parts, parts[(int)kind]), EnemyHelper.Clone(filled));
        }
        foreach (lib_field_element.LibFieldElement.Type kind in Enum.GetValues<lib_field_element.LibFieldElement.Type>())
        {
            var filled = Filled<lib_field_element.LibFieldElement>();
            filled.type = kind;
            var expected = OnlyPart(filled, ElementParts, ElementParts[(int)kind]);
            Same(expected, FieldElementHelper.Clone(filled));
            var record = new LibFieldElement(filled.libId!.id);
            record.Load(filled);
            // Clone drops the libId but the record's Save writes it. The id is therefore put back
            // only after the comparison with the clone.
            expected.libId = filled.libId;
            Same(expected, record.Save());
        }
    }
}
