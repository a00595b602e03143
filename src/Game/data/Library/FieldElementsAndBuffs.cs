/*
 * Converts the field-element, arrangement and buff sections of the library between their
 * serialized messages and the records held in memory. A section's Load hands each message list to
 * SectionList.Fill with a factory that builds a record from its id and then calls the record's own
 * Load; Save walks the same tree back, and each LibID record writes its id through SaveID. The two
 * helper classes copy message to message. BuffHelper.Clone sits on both paths of LibBuffSetting,
 * so a buff setting is rebuilt at each crossing, while a field element passes its part object
 * through unchanged.
 */
using lib_buff;
using lib_enums;
using lib_field_element;

namespace Library;

/// <summary>
/// Arrangements refer to elements by integer id and not by reference, so the two lists can be
/// loaded or edited in either order without relinking anything.
/// </summary>
public class LibFieldElements
{
    public List<LibFieldElement> elements = new();
    public List<LibArrangement> arrangements = new();

    public LibFieldElements()
    {
    }

    public LibFieldElements(lib_field_element.LibFieldElements message)
    {
        Load(message);
    }

    public void Load(lib_field_element.LibFieldElements message)
    {
        // The existing list is passed in to be filled, so code that already holds a reference to
        // elements keeps the same list object. The id reaches the factory separately because
        // LibFieldElement.Load does not read libId.
        SectionList.Fill(elements, message.elements, "elements", m => m.libId, (id, m) =>
        {
            var r = new LibFieldElement(id);
            r.Load(m);
            return r;
        });
        SectionList.Fill(arrangements, message.arrangements, "arrangements", m => m.libId, (id, m) =>
        {
            var r = new LibArrangement(id);
            r.Load(m);
            return r;
        });
    }

    public lib_field_element.LibFieldElements Save() => new()
    {
        elements = SectionList.Save(elements, e => e.Save()),
        arrangements = SectionList.Save(arrangements, a => a.Save()),
    };
}

/// <summary>One kind of object placed on the lanes. Only the part of its own kind is kept: the message's own object.</summary>
public class LibFieldElement : LibID
{
    /// <summary>
    /// Decides which one of the part fields below Load and Save carry. A newly built element is a
    /// WALL whose wall part is still null.
    /// </summary>
    public lib_field_element.LibFieldElement.Type type = lib_field_element.LibFieldElement.Type.WALL;
    public string name = "";
    public string prefab = "";
    /// <summary>
    /// Only the part matching type is written by Save. When changing type, set the matching part
    /// too: switching from WALL to TELEPORT with teleport unset writes a TELEPORT message with a
    /// null part.
    /// </summary>
    public FieldElementLineChanger? lineChanger;
    public FieldElementTeleport? teleport;
    public FieldElementLootBox? lootBox;
    public FieldElementBombBox? bombBox;
    public FieldElementClonePoint? clonePoint;
    public FieldElementBuffPoint? buffPoint;
    public FieldElementSpawnPoint? spawnPoint;
    public FieldElementWall? wall;

    public LibFieldElement()
    {
    }

    public LibFieldElement(int id) : base(id)
    {
    }

    /// <summary>
    /// Used for a record that is created instead of loaded: the id comes from GenID, called with
    /// the given list, and the other fields keep their defaults.
    /// </summary>
    public LibFieldElement(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// Copies by saving the source and loading the result. Load ignores libId, so the new record
    /// keeps the id GenID gave it. The part object is passed by reference through both steps, so
    /// both elements then hold the same part; use FieldElementHelper.Clone on the message to get a
    /// separate one.
    /// </summary>
    public LibFieldElement(LibFieldElement source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        Load(source.Save());
    }

    public void Load(lib_field_element.LibFieldElement message)
    {
        type = message.type;
        name = message.name;
        prefab = message.prefab;
        // The part is taken by reference, so editing it through the record also edits the message
        // it came from. Parts of other kinds are not touched: after loading a TELEPORT and then a
        // WALL, teleport is still set, but Save looks at type and writes the wall alone. A new
        // element kind needs a case here, in Save and in FieldElementHelper.Clone.
        switch (type)
        {
            case lib_field_element.LibFieldElement.Type.LINE_CHANGE: lineChanger = message.lineChanger; break;
            case lib_field_element.LibFieldElement.Type.TELEPORT: teleport = message.teleport; break;
            case lib_field_element.LibFieldElement.Type.LOOT_BOX: lootBox = message.lootBox; break;
            case lib_field_element.LibFieldElement.Type.BOMB_BOX: bombBox = message.bombBox; break;
            case lib_field_element.LibFieldElement.Type.CLONE_POINT: clonePoint = message.clonePoint; break;
            case lib_field_element.LibFieldElement.Type.BUFF_POINT: buffPoint = message.buffPoint; break;
            case lib_field_element.LibFieldElement.Type.WALL: wall = message.wall; break;
            case lib_field_element.LibFieldElement.Type.SPAWN_POINT: spawnPoint = message.spawnPoint; break;
        }
    }

    public lib_field_element.LibFieldElement Save()
    {
        var message = new lib_field_element.LibFieldElement { type = type, name = name, prefab = prefab, libId = SaveID() };
        switch (type)
        {
            case lib_field_element.LibFieldElement.Type.LINE_CHANGE: message.lineChanger = lineChanger; break;
            case lib_field_element.LibFieldElement.Type.TELEPORT: message.teleport = teleport; break;
            case lib_field_element.LibFieldElement.Type.LOOT_BOX: message.lootBox = lootBox; break;
            case lib_field_element.LibFieldElement.Type.BOMB_BOX: message.bombBox = bombBox; break;
            case lib_field_element.LibFieldElement.Type.CLONE_POINT: message.clonePoint = clonePoint; break;
            case lib_field_element.LibFieldElement.Type.BUFF_POINT: message.buffPoint = buffPoint; break;
            case lib_field_element.LibFieldElement.Type.WALL: message.wall = wall; break;
            case lib_field_element.LibFieldElement.Type.SPAWN_POINT: message.spawnPoint = spawnPoint; break;
        }
        return message;
    }
}

public class LibArrangement : LibID
{
    public string name = "";
    public List<LibArrangementLine> lines = new();

    public LibArrangement()
    {
    }

    public LibArrangement(int id) : base(id)
    {
    }

    public LibArrangement(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// The copy shares no lists with its source: Save builds new line messages and each
    /// LibArrangementLine copies its ids again, so lanes can be edited on either one alone.
    /// </summary>
    public LibArrangement(LibArrangement source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        Load(source.Save());
    }

    public void Load(lib_field_element.LibArrangement message)
    {
        name = message.name;
        // Replaces the list object, unlike the section lists, which are filled in place; a
        // reference to the old lines no longer follows this arrangement.
        lines = SectionList.LoadAll(message.lines, m => new LibArrangementLine(m));
    }

    public lib_field_element.LibArrangement Save() => new()
    {
        name = name,
        lines = SectionList.Save(lines, l => l.Save()),
        libId = SaveID(),
    };
}

/// <summary>One row of an arrangement; entry i is the field-element id for lane i.</summary>
public class LibArrangementLine
{
    /// <summary>
    /// Position carries meaning, so entries must keep their order. Removing entry 1 from {5, 8, 7}
    /// moves element 7 from lane 2 to lane 1.
    /// </summary>
    public List<int> elements = new();

    public LibArrangementLine()
    {
    }

    public LibArrangementLine(lib_field_element.LibArrangementLine message)
    {
        Load(message);
    }

    public void Load(lib_field_element.LibArrangementLine message)
    {
        // Copied so that later edits to the line do not reach the message; a null list in the
        // message throws here.
        elements = new List<int>(message.elements);
    }

    public lib_field_element.LibArrangementLine Save() => new() { elements = new List<int>(elements) };
}

/// <summary>
/// Works on messages alone, without creating a record. The parts are copied field by field, so a
/// field added to a part must be added here as well or the copy silently loses it.
/// </summary>
public static class FieldElementHelper
{
    /// <summary>
    /// A copy with a new part of its own kind carrying every field of the source's part; a source without that part
    /// gives a copy without it.
    /// </summary>
    public static lib_field_element.LibFieldElement Clone(lib_field_element.LibFieldElement source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // libId is not copied, so the copy has the message type's default id until the caller
        // assigns one.
        var copy = new lib_field_element.LibFieldElement { type = source.type, name = source.name, prefab = source.prefab };
        switch (source.type)
        {
            // The null test is part of the case label: a LINE_CHANGE source without its part
            // matches no case, and the copy leaves with its type set and lineChanger unset. The
            // cases below work the same way.
            case lib_field_element.LibFieldElement.Type.LINE_CHANGE when source.lineChanger is { } p:
                copy.lineChanger = new FieldElementLineChanger { isLeftDirection = p.isLeftDirection };
                break;
            case lib_field_element.LibFieldElement.Type.TELEPORT when source.teleport is { } p:
                copy.teleport = new FieldElementTeleport { isInput = p.isInput, id = p.id };
                break;
            case lib_field_element.LibFieldElement.Type.LOOT_BOX when source.lootBox is { } p:
                copy.lootBox = new FieldElementLootBox { time = p.time, isBuffReward = p.isBuffReward, skullReward = p.skullReward, buffID = p.buffID, health = p.health };
                break;
            case lib_field_element.LibFieldElement.Type.BOMB_BOX when source.bombBox is { } p:
                copy.bombBox = new FieldElementBombBox { health = p.health, abilityID = p.abilityID };
                break;
            case lib_field_element.LibFieldElement.Type.CLONE_POINT when source.clonePoint is { } p:
                copy.clonePoint = new FieldElementClonePoint { inLeft = p.inLeft, inRight = p.inRight };
                break;
            case lib_field_element.LibFieldElement.Type.BUFF_POINT when source.buffPoint is { } p:
                copy.buffPoint = new FieldElementBuffPoint { health = p.health, speed = p.speed, damage = p.damage, changeColor = p.changeColor };
                break;
            case lib_field_element.LibFieldElement.Type.WALL when source.wall is { } p:
                copy.wall = new FieldElementWall { health = p.health };
                break;
            case lib_field_element.LibFieldElement.Type.SPAWN_POINT when source.spawnPoint is { } p:
                copy.spawnPoint = new FieldElementSpawnPoint { isEnemy = p.isEnemy, enemyId = p.enemyId };
                break;
        }
        return copy;
    }
}

/// <summary>
/// Keeps the buffs and the per-type extra parameters as two separate lists; a setting is tied to a
/// buff by its buff type, as it stores no buff id.
/// </summary>
public class LibBuffs
{
    public List<LibBuff> buffs = new();
    public List<LibBuffSetting> buffSettings = new();

    public LibBuffs()
    {
    }

    public LibBuffs(lib_buff.LibBuffs message)
    {
        Load(message);
    }

    public void Load(lib_buff.LibBuffs message)
    {
        SectionList.Fill(buffs, message.buffs, "buffs", m => m.libId, (id, m) =>
        {
            var r = new LibBuff(id);
            r.Load(m);
            return r;
        });
        // The message names this list in the singular, buffSetting, and the section name passed
        // along follows the message and not the field here.
        SectionList.Fill(buffSettings, message.buffSetting, "buffSetting", m => m.libId, (id, m) =>
        {
            var r = new LibBuffSetting(id);
            r.Load(m);
            return r;
        });
    }

    public lib_buff.LibBuffs Save() => new()
    {
        buffs = SectionList.Save(buffs, b => b.Save()),
        buffSetting = SectionList.Save(buffSettings, s => s.Save()),
    };
}

/// <summary>
/// Holds only values and strings, so a copy made through Save and Load is fully independent of its
/// source.
/// </summary>
public class LibBuff : LibID
{
    public string name = "";
    public BuffType type = BuffType.PLAYER_DAMAGE;
    public float coeff;
    public float weight;
    public bool isPlayerBuff;
    public string title_id = "";
    public string desc_id = "";
    public string icon = "";

    public LibBuff()
    {
    }

    public LibBuff(int id) : base(id)
    {
    }

    public LibBuff(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    public LibBuff(LibBuff source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        Load(source.Save());
    }

    public void Load(lib_buff.LibBuff message)
    {
        name = message.name;
        // The message calls this field buffType; Save maps it back under that name.
        type = message.buffType;
        coeff = message.coeff;
        weight = message.weight;
        isPlayerBuff = message.isPlayerBuff;
        title_id = message.title_id;
        desc_id = message.desc_id;
        icon = message.icon;
    }

    public lib_buff.LibBuff Save() => new()
    {
        name = name,
        buffType = type,
        coeff = coeff,
        weight = weight,
        isPlayerBuff = isPlayerBuff,
        title_id = title_id,
        desc_id = desc_id,
        icon = icon,
        libId = SaveID(),
    };
}

/// <summary>The extra parameters of one buff type; the bullets read the message copy directly.</summary>
public class LibBuffSetting : LibID
{
    /// <summary>
    /// Its libId is not the record's id: Clone leaves that field out, and the id held by the LibID
    /// base is written only when Save runs.
    /// </summary>
    public lib_buff.LibBuffSetting data = new();

    public LibBuffSetting()
    {
    }

    public LibBuffSetting(int id) : base(id)
    {
    }

    public LibBuffSetting(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// Cloned in source.Save() and again here, so the part is new, but the three parameter objects
    /// inside it are still the source's. Assigning another object to data.chain.chance changes this
    /// setting alone; changing the object already there changes both settings.
    /// </summary>
    public LibBuffSetting(LibBuffSetting source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        data = BuffHelper.Clone(source.Save());
    }

    public void Load(lib_buff.LibBuffSetting message)
    {
        // Assigned only after Clone returns, so a message that lacks its required part throws and
        // leaves the previous data in place.
        data = BuffHelper.Clone(message);
    }

    public lib_buff.LibBuffSetting Save()
    {
        // Stamping the id on a clone keeps data untouched and gives the caller a message whose
        // part can be replaced freely.
        var message = BuffHelper.Clone(data);
        message.libId = SaveID();
        return message;
    }
}

public static class BuffHelper
{
    /// <summary>A copy with a new part of its own type whose three parameters are the source's objects, shared.</summary>
    /// <exception cref="InvalidDataException">A chain or breaking-through setting without its part.</exception>
    public static lib_buff.LibBuffSetting Clone(lib_buff.LibBuffSetting buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        // libId is left for the caller to set, as LibBuffSetting.Save does.
        var copy = new lib_buff.LibBuffSetting { buffType = buff.buffType };
        // Types without a case are copied as the type alone: a PLAYER_DAMAGE setting that carries
        // a chain part comes out without it. A new type with parameters of its own needs a case
        // here, or they are lost on load.
        switch (buff.buffType)
        {
            case BuffType.CHAIN_SHOT:
                // Stops at once, where FieldElementHelper.Clone would accept the missing part, so
                // a chain setting held in a record after Load always has its parameters.
                var chain = buff.chain ?? throw new InvalidDataException("buff setting of type CHAIN_SHOT has no chain part");
                copy.chain = new BuffChain { countTargets = chain.countTargets, damping = chain.damping, chance = chain.chance };
                break;
            case BuffType.PLAYER_BREAKING_THROUGH:
                var through = buff.breakingThrought ?? throw new InvalidDataException("buff setting of type PLAYER_BREAKING_THROUGH has no breakingThrought part");
                copy.breakingThrought = new BuffBreakingThrought { countTargets = through.countTargets, damping = through.damping, chance = through.chance };
                break;
        }
        return copy;
    }
}
