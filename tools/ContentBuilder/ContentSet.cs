/*
 * Holds the content in memory and describes how its parts map to files and resources. ContentSet
 * has one nullable field for each section plus the language tables; ContentLayout lists the
 * sections and builds paths; Section ties a section's name to delegates that move it between JSON,
 * message, binary and set. The reader, the dumper and Clone walk ContentLayout.Sections and go
 * through those delegates, so they need no code of their own for a single section. A null field
 * means that the part was not loaded.
 */
using configs_data;
using Lanehold.Schema;

namespace Lanehold.ContentBuilder;

/// <summary>One language's text table and the content file it came from.</summary>
public sealed class LanguageTable
{
    public LanguageTable(string name, lib_localization.LibLocalization table)
    {
        Name = name;
        Table = table;
    }

    /// <summary>The language's <c>language_name</c>: the table's resource and file name.</summary>
    public string Name { get; }

    /// <summary>
    /// Can be replaced while Name stays, so Name and the table's own language value may differ; the
    /// validator compares them.
    /// </summary>
    public lib_localization.LibLocalization Table { get; set; }

    public string File => ContentLayout.TableFile(Name);
}

/// <summary>The whole content as schema messages: the library root, its eighteen sections and the language tables.</summary>
public sealed class ContentSet
{
    /// <summary>The library root as authored: only <c>version</c> is taken from it; the sections come from their own files.</summary>
    public ConfigsData? library;

    /// <summary>
    /// A section is null until its file or bytes were read without error. A new section needs a
    /// field here, one in the library root and a row in ContentLayout.Sections, or the loops over
    /// the sections pass it by.
    /// </summary>
    public lib_story.LibStory? story;
    public lib_tag.LibTags? tags;
    public lib_part.LibParts? parts;
    public lib_cat.LibCats? cats;
    public lib_mission.LibMissions? missions;
    public lib_global_setting.LibGlobalSetting? globalSetting;
    public lib_episode.LibEpisodes? episodes;
    public lib_shops.LibShops? shops;
    public lib_enemy.LibEnemies? enemies;
    public lib_bullet.LibBullets? bullets;
    public lib_wave.LibWaves? waves;
    public lib_level.LibLevels? levels;
    public lib_tower.LibTowers? towers;
    public lib_buff.LibBuffs? buffs;
    public lib_debuff.LibDebuffs? debuffs;
    public lib_abilities.LibAbilities? abilities;
    public lib_tutorial.LibTutorials? tutorials;
    public lib_field_element.LibFieldElements? fieldElements;

    public lib_languages.LibLanguages? languages;
    public List<LanguageTable> tables = new();

    /// <summary>
    /// Exact, case-sensitive match; gives the first table of that name, or null when there is none.
    /// </summary>
    public LanguageTable? Table(string name) => tables.Find(t => t.Name == name);

    /// <summary>A deep copy, made through the encoding (tests mutate copies of the shipped content).</summary>
    public ContentSet Clone()
    {
        // The language tables are not sections, so they are copied one by one below, each into a
        // new LanguageTable; changing the copy leaves this set as it was.
        var copy = new ContentSet { library = Copy(library), languages = Copy(languages) };
        foreach (var section in ContentLayout.Sections)
            section.Set(copy, section.Copy(section.Get(this)));
        foreach (var table in tables)
            copy.tables.Add(new LanguageTable(table.Name, Copy(table.Table)!));
        return copy;
    }

    /// <summary>
    /// Encodes the message and decodes it again, so the copy shares no object with the source. Only
    /// what the encoding carries survives. Null gives null, and so a section that was not loaded
    /// stays unloaded in the copy.
    /// </summary>
    internal static T? Copy<T>(T? message) where T : class, new() =>
        message is null ? null : ProtobufUtils.Deserialize<T>(ProtobufUtils.Serialize(message));
}

/// <summary>Where each part of the content lives, and how a section moves between its file, its message and the library root.</summary>
public static class ContentLayout
{
    public const string LibraryFile = "library.json";
    public const string TextsFolder = "texts";
    public const string LanguagesFile = "texts/languages.json";

    /// <summary>
    /// Resource paths carry no extension, unlike the content file paths above.
    /// </summary>
    public const string ConfigResource = "Configs/configs";
    public const string LanguagesResource = "Localization/languages";
    public const string LocalizationFolder = "Localization";

    /// <summary>
    /// For "en" this gives "texts/en.json", while TableResource gives "Localization/en". The name
    /// goes in unchecked, so callers test it with IsResourceName first.
    /// </summary>
    public static string TableFile(string languageName) => TextsFolder + "/" + languageName + ".json";

    public static string TableResource(string languageName) => LocalizationFolder + "/" + languageName;

    /// <summary>The sections in the library's load order.</summary>
    public static readonly IReadOnlyList<Section> Sections = new Section[]
    {
        Section.Of<lib_story.LibStory>("story", s => s.story, (s, m) => s.story = m, c => c.story, (c, b) => c.story = b),
        Section.Of<lib_tag.LibTags>("tags", s => s.tags, (s, m) => s.tags = m, c => c.tags, (c, b) => c.tags = b),
        Section.Of<lib_part.LibParts>("parts", s => s.parts, (s, m) => s.parts = m, c => c.parts, (c, b) => c.parts = b),
        Section.Of<lib_cat.LibCats>("cats", s => s.cats, (s, m) => s.cats = m, c => c.cats, (c, b) => c.cats = b),
        Section.Of<lib_mission.LibMissions>("missions", s => s.missions, (s, m) => s.missions = m, c => c.missions, (c, b) => c.missions = b),
        Section.Of<lib_episode.LibEpisodes>("episodes", s => s.episodes, (s, m) => s.episodes = m, c => c.episodes, (c, b) => c.episodes = b),
        Section.Of<lib_shops.LibShops>("shops", s => s.shops, (s, m) => s.shops = m, c => c.shops, (c, b) => c.shops = b),
        Section.Of<lib_global_setting.LibGlobalSetting>("globalSetting", s => s.globalSetting, (s, m) => s.globalSetting = m, c => c.globalSetting, (c, b) => c.globalSetting = b),
        Section.Of<lib_enemy.LibEnemies>("enemies", s => s.enemies, (s, m) => s.enemies = m, c => c.enemies, (c, b) => c.enemies = b),
        Section.Of<lib_bullet.LibBullets>("bullets", s => s.bullets, (s, m) => s.bullets = m, c => c.bullets, (c, b) => c.bullets = b),
        Section.Of<lib_wave.LibWaves>("waves", s => s.waves, (s, m) => s.waves = m, c => c.waves, (c, b) => c.waves = b),
        Section.Of<lib_level.LibLevels>("levels", s => s.levels, (s, m) => s.levels = m, c => c.levels, (c, b) => c.levels = b),
        Section.Of<lib_tower.LibTowers>("towers", s => s.towers, (s, m) => s.towers = m, c => c.towers, (c, b) => c.towers = b),
        Section.Of<lib_buff.LibBuffs>("buffs", s => s.buffs, (s, m) => s.buffs = m, c => c.buffs, (c, b) => c.buffs = b),
        Section.Of<lib_debuff.LibDebuffs>("debuffs", s => s.debuffs, (s, m) => s.debuffs = m, c => c.debuffs, (c, b) => c.debuffs = b),
        Section.Of<lib_abilities.LibAbilities>("abilities", s => s.abilities, (s, m) => s.abilities = m, c => c.abilities, (c, b) => c.abilities = b),
        Section.Of<lib_tutorial.LibTutorials>("tutorials", s => s.tutorials, (s, m) => s.tutorials = m, c => c.tutorials, (c, b) => c.tutorials = b),
        Section.Of<lib_field_element.LibFieldElements>("fieldElements", s => s.fieldElements, (s, m) => s.fieldElements = m, c => c.fieldElements, (c, b) => c.fieldElements = b),
    };

    /// <summary>
    /// Compares case-sensitively and throws for an unknown name, so the result is never null.
    /// </summary>
    public static Section SectionByName(string name)
    {
        foreach (var section in Sections)
            if (section.Name == name) return section;
        throw new ArgumentException($"no section '{name}'", nameof(name));
    }
}

/// <summary>One library section: its name (the root's field name), its file, and its message type's conversions.</summary>
public sealed class Section
{
    /// <summary>
    /// Private, so that sections are made through Of, which sets the delegates; they start as null
    /// and have no fallback. The file follows from the name: "tags" is read from "tags.json".
    /// </summary>
    private Section(string name)
    {
        Name = name;
        File = name + ".json";
    }

    public string Name { get; }
    public string File { get; }

    /// <summary>
    /// The delegates work on object because sections of different message types sit in one list.
    /// Each casts back to its own type, so handing one section's message to another section's Set,
    /// WriteJson or Copy throws an InvalidCastException.
    /// </summary>
    public Func<ContentSet, object?> Get { get; private init; } = null!;
    public Action<ContentSet, object?> Set { get; private init; } = null!;
    public Func<ConfigsData, byte[]?> GetBytes { get; private init; } = null!;
    public Action<ConfigsData, byte[]?> SetBytes { get; private init; } = null!;
    public Func<byte[], string, object> ReadJson { get; private init; } = null!;
    public Func<object, string> WriteJson { get; private init; } = null!;
    public Func<byte[], object> Decode { get; private init; } = null!;
    public Func<object?, object?> Copy { get; private init; } = null!;

    /// <summary>
    /// Captures the message type T once, in the lambdas below, which is what lets callers handle a
    /// section without knowing its type. Get and Set also pass null on, for a section that was not
    /// loaded.
    /// </summary>
    public static Section Of<T>(string name, Func<ContentSet, T?> get, Action<ContentSet, T?> set,
        Func<ConfigsData, byte[]?> getBytes, Action<ConfigsData, byte[]?> setBytes) where T : class, IProtoMessage, new() =>
        new(name)
        {
            Get = s => get(s),
            Set = (s, m) => set(s, (T?)m),
            GetBytes = getBytes,
            SetBytes = setBytes,
            ReadJson = (utf8, file) => Json.Read<T>(utf8, file),
            WriteJson = m => Json.Write((T)m),
            Decode = bytes => ProtobufUtils.Deserialize<T>(bytes)!,
            Copy = m => ContentSet.Copy((T?)m),
        };
}
