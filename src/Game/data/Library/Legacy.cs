/*
 * Converts the story, tag, part, cat and mission sections between library messages and in-memory
 * records, and can evaluate a mission's tag conditions. Top-level lists go through
 * SectionList.Fill, which supplies each record's id, while nested lists go through
 * SectionList.LoadAll; Save rebuilds the messages in the same shape. PartWithPosition and
 * Condition are trees, so their Load and Save call themselves for each child. Integer lists are
 * copied in both directions, which keeps records and messages from sharing them. Strings may be
 * null in a record but are written as empty ones.
 */
using Game;
using lib_enums;

namespace Library;

// Sections the library still carries and the game never reads (story, tags, parts, cats, missions): loaded and
// written with the rest so that a library passes through the tools whole.

public class LibStory
{
    /// <summary>
    /// Null until it is set or loaded; Save writes null as an empty string, so the difference
    /// between the two does not survive a save.
    /// </summary>
    public string? name;
    public List<int> episodes = new();

    public LibStory()
    {
    }

    public LibStory(lib_story.LibStory message)
    {
        Load(message);
    }

    public void Load(lib_story.LibStory message)
    {
        name = message.name;
        // A copy, so adding an episode to the record leaves the message as it was.
        episodes = new List<int>(message.episodes);
    }

    public lib_story.LibStory Save() => new() { name = name ?? "", episodes = new List<int>(episodes) };
}

public class LibTags
{
    public List<LibTag> tags = new();

    public LibTags()
    {
    }

    public LibTags(lib_tag.LibTags message)
    {
        Load(message);
    }

    public void Load(lib_tag.LibTags message)
    {
        // Fills the list already held, so references to tags stay valid. The factory must pass the
        // id to the constructor because LibTag.Load does not read it.
        SectionList.Fill(tags, message.tags, "tags", m => m.libId, (id, m) =>
        {
            var r = new LibTag(id);
            r.Load(m);
            return r;
        });
    }

    public lib_tag.LibTags Save() => new() { tags = SectionList.Save(tags, t => t.Save()) };
}

public class LibTag : LibID
{
    public string? name;
    public string? title_id;

    public LibTag()
    {
    }

    public LibTag(int id) : base(id)
    {
    }

    public LibTag(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// Copies field by field and not through Save and Load, so a null name stays null in the new
    /// tag instead of turning into an empty string.
    /// </summary>
    public LibTag(LibTag source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        // The base constructor has already run by now, so GenID is called even when the source is
        // then rejected as null.
        ArgumentNullException.ThrowIfNull(source);
        if (source.name is not null) name = source.name;
        if (source.title_id is not null) title_id = source.title_id;
    }

    public void Load(lib_tag.LibTag message)
    {
        name = message.name;
        title_id = message.title_id;
    }

    public lib_tag.LibTag Save() => new() { name = name ?? "", title_id = title_id ?? "", libId = SaveID() };
}

/// <summary>
/// Holds the parts and the positions they can take as two lists with ids of their own; a
/// PartWithPosition names one of each through partId and partPositionId.
/// </summary>
public class LibParts
{
    public List<LibPart> parts = new();
    public List<LibPartPosition> positions = new();

    public LibParts()
    {
    }

    public LibParts(lib_part.LibParts message)
    {
        Load(message);
    }

    public void Load(lib_part.LibParts message)
    {
        SectionList.Fill(parts, message.parts, "parts", m => m.libId, (id, m) =>
        {
            var r = new LibPart(id);
            r.Load(m);
            return r;
        });
        SectionList.Fill(positions, message.positions, "positions", m => m.libId, (id, m) =>
        {
            var r = new LibPartPosition(id);
            r.Load(m);
            return r;
        });
    }

    public lib_part.LibParts Save() => new()
    {
        parts = SectionList.Save(parts, p => p.Save()),
        positions = SectionList.Save(positions, p => p.Save()),
    };
}

public class LibPart : LibID
{
    public string? name;
    public string? art;
    /// <summary>
    /// These also serve as the fallback for PartWithPosition.Tags, so a change here shows on simple
    /// placed parts that have no tags of their own.
    /// </summary>
    public List<int> tags = new();

    public LibPart()
    {
    }

    public LibPart(int id) : base(id)
    {
    }

    public LibPart(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    public LibPart(LibPart source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.name is not null) name = source.name;
        if (source.art is not null) art = source.art;
        // Added one by one to this part's own list, so the two parts can be retagged separately.
        foreach (var tag in source.tags) tags.Add(tag);
    }

    public void Load(lib_part.LibPart message)
    {
        name = message.name;
        art = message.art;
        tags = new List<int>(message.tags);
    }

    public lib_part.LibPart Save() => new() { name = name ?? "", art = art ?? "", tags = new List<int>(tags), libId = SaveID() };
}

public class LibPartPosition : LibID
{
    public string? name;
    /// <summary>
    /// Separate from PartWithPosition.sortingLayer, which is loaded from the placement's own
    /// message and not from this record.
    /// </summary>
    public int sortingLayer;

    public LibPartPosition()
    {
    }

    public LibPartPosition(int id) : base(id)
    {
    }

    public LibPartPosition(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// The layer is copied as it is, and a null name stays null.
    /// </summary>
    public LibPartPosition(LibPartPosition source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.name is not null) name = source.name;
        sortingLayer = source.sortingLayer;
    }

    public void Load(lib_part.LibPartPosition message)
    {
        name = message.name;
        sortingLayer = message.sortingLayer;
    }

    public lib_part.LibPartPosition Save() => new() { name = name ?? "", sortingLayer = sortingLayer, libId = SaveID() };
}

/// <summary>A 2D placement of a cat or a placed part.</summary>
public class Transform
{
    public int x;
    public int y;
    public int rotation;
    /// <summary>
    /// The scales start at 1, so a placement missing from the message means unscaled, at the origin
    /// and without rotation.
    /// </summary>
    public float scaleX = 1f;
    public float scaleY = 1f;
    public float scaleZ = 1f;

    public Transform()
    {
    }

    public Transform(lib_cat.Transform? message)
    {
        Load(message);
    }

    /// <summary>An absent placement leaves this one as it is rather than failing the whole library.</summary>
    public void Load(lib_cat.Transform? message)
    {
        // What remains depends on the caller: a Transform just constructed keeps its defaults,
        // while one that was loaded before keeps its earlier values.
        if (message is null) return;
        x = message.x;
        y = message.y;
        rotation = message.rotation;
        scaleX = message.scaleX;
        scaleY = message.scaleY;
        scaleZ = message.scaleZ;
    }

    public lib_cat.Transform Save() => new()
    {
        x = x,
        y = y,
        rotation = rotation,
        scaleX = scaleX,
        scaleY = scaleY,
        scaleZ = scaleZ,
    };
}

/// <summary>A part placed on a cat; placed parts nest.</summary>
public class PartWithPosition
{
    /// <summary>
    /// -1 stands for no part, and likewise for no position below; both are saved unchanged.
    /// </summary>
    public int partId = -1;
    public int partPositionId = -1;
    public int sortingLayer;
    public Transform transform = new();
    public List<int> tags = new();
    public List<PartWithPosition> parts = new();
    /// <summary>
    /// The default matters to Tags: only a PT_SIMPLE placement falls back to the tags of its part
    /// record.
    /// </summary>
    public PartType type = PartType.PT_SIMPLE;

    public PartWithPosition()
    {
    }

    public PartWithPosition(lib_cat.PartWithPosition message)
    {
        Load(message);
    }

    /// <summary>
    /// A deep copy: the trip through Save and Load rebuilds the transform, the tags and every
    /// nested part.
    /// </summary>
    public PartWithPosition(PartWithPosition source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Load(source.Save());
    }

    /// <summary>Its own tags, or for a simple part without any, the tags of its part record (none when that is missing).</summary>
    public List<int> Tags
    {
        get
        {
            // Hands out the list itself, not a copy. A placement of another type with no tags also
            // stops here and returns its own empty list.
            if (tags.Count > 0 || type != PartType.PT_SIMPLE) return tags;
            // For a simple part with partId 7 and no tags, where record 7 has tags {3, 4}, this
            // returns the record's own list. Treat the result as read-only: adding to it would
            // retag part 7 for all its placements. With no such record the caller gets a new empty
            // list, and additions to it are lost.
            return LibraryManager.GetPartWithID(partId)?.tags ?? new List<int>();
        }
    }

    public void Load(lib_cat.PartWithPosition message)
    {
        partId = message.partId;
        partPositionId = message.partPositionId;
        sortingLayer = message.sortingLayer;
        // Builds a new Transform, so loading a message without a placement resets this one to the
        // defaults; LibCat.Load behaves differently.
        transform = new Transform(message.transform);
        type = message.type;
        // Recurses through the constructor, one level per nesting, and ends at parts whose own
        // list is empty.
        parts = SectionList.LoadAll(message.parts, m => new PartWithPosition(m));
        tags = new List<int>(message.tags);
    }

    // A part without a position is written as it is: turning -1 into a real position would change the content.
    public lib_cat.PartWithPosition Save() => new()
    {
        partId = partId,
        partPositionId = partPositionId,
        sortingLayer = sortingLayer,
        transform = transform.Save(),
        type = type,
        parts = SectionList.Save(parts, p => p.Save()),
        tags = new List<int>(tags),
    };
}

public class LibCats
{
    public List<LibCat> cats = new();

    public LibCats()
    {
    }

    public LibCats(lib_cat.LibCats message)
    {
        Load(message);
    }

    public void Load(lib_cat.LibCats message)
    {
        SectionList.Fill(cats, message.cats, "cats", m => m.libId, (id, m) =>
        {
            var r = new LibCat(id);
            r.Load(m);
            return r;
        });
    }

    public lib_cat.LibCats Save() => new() { cats = SectionList.Save(cats, c => c.Save()) };
}

public class LibCat : LibID
{
    public string? name;
    public string? art;
    /// <summary>
    /// This older-looking set of position, rotation and scale is stored beside transform, and each
    /// is loaded and saved on its own. Changing one does not update the other.
    /// </summary>
    public int x;
    public int y;
    public int rotation;
    public float scale = 1f;
    public Transform transform = new();
    public List<int> tags = new();
    /// <summary>
    /// Kept apart from baseParts although both hold the same kind of tree; Load and Save carry each
    /// list under its own name.
    /// </summary>
    public List<PartWithPosition> parts = new();
    public List<PartWithPosition> baseParts = new();

    public LibCat()
    {
    }

    public LibCat(int id) : base(id)
    {
    }

    public LibCat(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// Goes through messages, so nested parts and tags are new objects. It also means a null name
    /// or art becomes an empty string in the copy, unlike the copies of LibTag and LibPart.
    /// </summary>
    public LibCat(LibCat source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        Load(source.Save());
    }

    public void Load(lib_cat.LibCat message)
    {
        name = message.name;
        art = message.art;
        tags = new List<int>(message.tags);
        parts = SectionList.LoadAll(message.parts, m => new PartWithPosition(m));
        baseParts = SectionList.LoadAll(message.baseParts, m => new PartWithPosition(m));
        x = message.x;
        y = message.y;
        rotation = message.rotation;
        scale = message.scale;
        // Loads into the existing object, so a message without a placement leaves the cat's
        // earlier values, and references to transform stay valid.
        transform.Load(message.transform);
    }

    public lib_cat.LibCat Save() => new()
    {
        name = name ?? "",
        art = art ?? "",
        tags = new List<int>(tags),
        parts = SectionList.Save(parts, p => p.Save()),
        baseParts = SectionList.Save(baseParts, p => p.Save()),
        x = x,
        y = y,
        rotation = rotation,
        scale = scale,
        transform = transform.Save(),
        libId = SaveID(),
    };
}

public class LibMissions
{
    public List<LibMission> missions = new();

    public LibMissions()
    {
    }

    public LibMissions(lib_mission.LibMissions message)
    {
        Load(message);
    }

    public void Load(lib_mission.LibMissions message)
    {
        // Fills the held list in place; the id goes in through the constructor, and
        // LibMission.Load sets the rest.
        SectionList.Fill(missions, message.missions, "missions", m => m.libId, (id, m) =>
        {
            var r = new LibMission(id);
            r.Load(m);
            return r;
        });
    }

    public lib_mission.LibMissions Save() => new() { missions = SectionList.Save(missions, m => m.Save()) };
}

/// <summary>A cat-finding mission record the library carries and the game never reads; not the levels the episodes list.</summary>
public class LibMission : LibID
{
    public string? name;
    public int time;
    public int availableMistake;
    public int needScore;
    public string? description;
    /// <summary>
    /// Starts as an LO_NONE node, for which Check returns true whatever the tags are.
    /// </summary>
    public Condition objectives = new();
    public List<int> correctCatTags = new();
    public MissionType type = MissionType.MT_CONDITION;
    public List<WantedItem> wantedItems = new();
    public string? desc_id;
    public string? title_id;
    public List<Cat> cats = new();

    public LibMission()
    {
    }

    public LibMission(int id) : base(id)
    {
    }

    public LibMission(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// Copied through messages, so the condition tree, wanted items and cat slots are all rebuilt,
    /// and null strings become empty.
    /// </summary>
    public LibMission(LibMission source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        Load(source.Save());
    }

    public void Load(lib_mission.LibMission message)
    {
        name = message.name;
        time = message.time;
        // The message uses the plural, availableMistakes; Save maps the value back.
        availableMistake = message.availableMistakes;
        needScore = message.needScore;
        description = message.description;
        // Objectives missing from the message leave the present tree as it is. On a new mission
        // that is the default node, so Save then writes an LO_NONE condition with tag -1 and no
        // children where the message had nothing.
        if (message.objectives is not null) objectives.Load(message.objectives);
        correctCatTags = new List<int>(message.correctCatTags);
        type = message.type;
        wantedItems = SectionList.LoadAll(message.wantedItems, m => new WantedItem(m));
        desc_id = message.desc_id;
        title_id = message.title_id;
        cats = SectionList.LoadAll(message.cats, m => new Cat(m));
    }

    public lib_mission.LibMission Save() => new()
    {
        name = name ?? "",
        time = time,
        availableMistakes = availableMistake,
        needScore = needScore,
        description = description ?? "",
        objectives = objectives.Save(),
        correctCatTags = new List<int>(correctCatTags),
        type = type,
        wantedItems = SectionList.Save(wantedItems, w => w.Save()),
        desc_id = desc_id ?? "",
        title_id = title_id ?? "",
        cats = SectionList.Save(cats, c => c.Save()),
        libId = SaveID(),
    };

    /// <summary>One cat slot of a mission.</summary>
    public class Cat
    {
        public List<int> cats = new();
        public Condition condition = new();
        public bool correctCat = true;
        /// <summary>
        /// A slot that was never loaded counts as one correct cat without restrictions, since its
        /// default condition accepts any tags.
        /// </summary>
        public int count = 1;
        public List<int> catTags = new();
        public List<PositionWithPart> staticParts = new();
        public List<PositionWithPart> fakeParts = new();
        public bool onlyCat;

        public Cat()
        {
        }

        public Cat(lib_mission.Cat message)
        {
            Load(message);
        }

        /// <summary>
        /// Save followed by Load gives the copy its own lists, parts and condition tree.
        /// </summary>
        public Cat(Cat source)
        {
            ArgumentNullException.ThrowIfNull(source);
            Load(source.Save());
        }

        public void Load(lib_mission.Cat message)
        {
            cats = new List<int>(message.cats);
            // Replaces the condition object, where LibMission.Load refills its own in place; a
            // missing condition keeps the current one.
            if (message.condition is not null) condition = new Condition(message.condition);
            correctCat = message.correctCat;
            count = message.count;
            catTags = new List<int>(message.catTags);
            staticParts = SectionList.LoadAll(message.staticParts, m => new PositionWithPart(m));
            fakeParts = SectionList.LoadAll(message.fakeParts, m => new PositionWithPart(m));
            onlyCat = message.onlyCat;
        }

        public lib_mission.Cat Save() => new()
        {
            cats = new List<int>(cats),
            condition = condition.Save(),
            correctCat = correctCat,
            count = count,
            catTags = new List<int>(catTags),
            staticParts = SectionList.Save(staticParts, p => p.Save()),
            fakeParts = SectionList.Save(fakeParts, p => p.Save()),
            onlyCat = onlyCat,
        };
    }

    public class PositionWithPart
    {
        /// <summary>
        /// Both ids start at -1, meaning unset, and are saved as they stand.
        /// </summary>
        public int positionID = -1;
        public int partID = -1;

        public PositionWithPart()
        {
        }

        public PositionWithPart(lib_mission.PositionWithPart message)
        {
            Load(message);
        }

        public void Load(lib_mission.PositionWithPart message)
        {
            positionID = message.positionID;
            partID = message.partID;
        }

        public lib_mission.PositionWithPart Save() => new() { positionID = positionID, partID = partID };
    }

    public class WantedItem
    {
        /// <summary>
        /// Starts at -1 and not 0, so an item that was never filled in differs from one with a
        /// count of zero.
        /// </summary>
        public int count = -1;
        public int partID = -1;

        public WantedItem()
        {
        }

        public WantedItem(lib_mission.WantedItem message)
        {
            Load(message);
        }

        public void Load(lib_mission.WantedItem message)
        {
            count = message.count;
            partID = message.partID;
        }

        public lib_mission.WantedItem Save() => new() { count = count, partID = partID };
    }
}

/// <summary>A node of a tag-condition tree.</summary>
public class Condition
{
    /// <summary>
    /// Decides which other field is used: tag matters only for LO_TAG, and conditions only for
    /// LO_AND, LO_OR and LO_NOT. All three are loaded and saved regardless of type.
    /// </summary>
    public LogicOperation type = LogicOperation.LO_NONE;
    public int tag = -1;
    public List<Condition> conditions = new();

    public Condition()
    {
    }

    public Condition(lib_condition.Condition message)
    {
        Load(message);
    }

    public Condition(Condition source)
    {
        ArgumentNullException.ThrowIfNull(source);
        type = source.type;
        tag = source.tag;
        // Each child is copied by this same constructor, so the new tree shares no nodes with the
        // source.
        foreach (var child in source.conditions) conditions.Add(new Condition(child));
    }

    public void Load(lib_condition.Condition message)
    {
        type = message.type;
        tag = message.tag;
        // Builds a new list of children, so loading twice does not pile up conditions from the
        // first message.
        conditions = SectionList.LoadAll(message.conditions, m => new Condition(m));
    }

    public lib_condition.Condition Save() => new()
    {
        type = type,
        tag = tag,
        conditions = SectionList.Save(conditions, c => c.Save()),
    };

    /// <summary>
    /// Evaluates the tree from this node down and changes nothing. For an LO_AND of tag 3 and
    /// LO_NOT of tag 5, the tags {3, 4} give true; {3, 5} give false, because the inner tag check
    /// succeeds and is negated.
    /// </summary>
    public bool Check(List<int> tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        switch (type)
        {
            case LogicOperation.LO_AND:
                // Stops at the first child that fails. With no children the loop is skipped and
                // the node accepts everything.
                foreach (var c in conditions)
                    if (!c.Check(tags)) return false;
                return true;
            case LogicOperation.LO_OR:
                // Stops at the first child that passes. Without children nothing can pass, so an
                // empty LO_OR rejects every tag list, the reverse of an empty LO_AND.
                foreach (var c in conditions)
                    if (c.Check(tags)) return true;
                return false;
            case LogicOperation.LO_NOT:
                // Negating nothing constrains nothing.
                return conditions.Count == 0 || !conditions[0].Check(tags);
            case LogicOperation.LO_TAG:
                // A linear search through the given tags; an empty list never matches.
                return tags.Contains(tag);
            default:
                // LO_NONE ends here and counts as satisfied, which affects its parent: under LO_OR
                // it makes the whole node true, and under LO_NOT it makes it false.
                return true;
        }
    }
}
