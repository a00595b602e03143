/*
 * Builds the inputs of the codec benchmarks and proves that both codecs see the same content.
 * Create fills a library root and a save through ContentFactory, encodes them with ProtobufUtils,
 * then decodes those bytes with both ProtobufUtils and Google.Protobuf. The root holds each
 * section as an encoded byte field, so decoding has two levels: first the root, then each
 * section's bytes through its Section entry. CheckEquivalence afterwards encodes the Google
 * messages again and compares them byte by byte with ours.
 */
using Google.Protobuf;
using G = Gpb.configs_data;

namespace Lanehold.Schema.Bench;

/// <summary>One section of the library root: its container type on both sides and where its bytes sit in the root.</summary>
internal sealed class Section(
    string name,
    int records,
    Func<ContentFactory, int, object> make,
    Func<byte[], object> decode,
    Func<configs_data.ConfigsData, byte[]?> get,
    Action<configs_data.ConfigsData, byte[]> set,
    MessageParser googleParser,
    Func<G.ConfigsData, ByteString> googleGet,
    Action<G.ConfigsData, ByteString> googleSet)
{
    public string Name => name;
    public int Records => records;
    /// <summary>
    /// Passes the section's own record count, so callers only supply the factory.
    /// </summary>
    public object Make(ContentFactory factory) => make(factory, records);
    public object Decode(byte[] bytes) => decode(bytes);
    /// <summary>
    /// Returns the section's still encoded bytes, or null when the root has none; Decode turns them
    /// into an object.
    /// </summary>
    public byte[]? Get(configs_data.ConfigsData root) => get(root);
    public void Set(configs_data.ConfigsData root, byte[] bytes) => set(root, bytes);
    /// <summary>
    /// Held as the non-generic parser, so its results come back as plain IMessage and can share one
    /// array with the other sections.
    /// </summary>
    public MessageParser GoogleParser => googleParser;
    public ByteString GoogleGet(G.ConfigsData root) => googleGet(root);
    public void GoogleSet(G.ConfigsData root, ByteString bytes) => googleSet(root, bytes);

    /// <summary>
    /// The two type parameters are used only inside the lambdas and the parser built here. The
    /// resulting Section is not generic itself, which lets sections of different message types sit
    /// in one array and be handled by one loop. The caller must pair two types that describe the
    /// same message, and accessors that reach the same field on both roots; the compiler checks
    /// neither, but CheckEquivalence throws when the encodings differ.
    /// </summary>
    public static Section Of<TOurs, TGoogle>(
        string name,
        int records,
        Func<configs_data.ConfigsData, byte[]?> get,
        Action<configs_data.ConfigsData, byte[]> set,
        Func<G.ConfigsData, ByteString> googleGet,
        Action<G.ConfigsData, ByteString> googleSet)
        where TOurs : class, new()
        where TGoogle : IMessage<TGoogle>, new() =>
        new(name, records, (f, n) => f.Make<TOurs>(n), b => ProtobufUtils.Deserialize<TOurs>(b)!, get, set,
            new MessageParser<TGoogle>(() => new TGoogle()), googleGet, googleSet);
}

/// <summary>
/// The benchmark's inputs: a configuration library root with every section filled, and a save file of a player
/// deep into the game, both made from one seed, plus the same content parsed by Google.Protobuf.
/// </summary>
internal sealed class BenchData
{
    /// <summary>
    /// Fixed, so that timings and sizes from different runs refer to the same inputs.
    /// </summary>
    public const int Seed = 20_240_611;

    /// <summary>Record counts per section, sized so that the root is well over a megabyte.</summary>
    public static readonly Section[] Sections =
    [
        Section.Of<lib_story.LibStory, Gpb.lib_story.LibStory>("story", 100, r => r.story, (r, b) => r.story = b, r => r.Story, (r, b) => r.Story = b),
        Section.Of<lib_tag.LibTags, Gpb.lib_tag.LibTags>("tags", 500, r => r.tags, (r, b) => r.tags = b, r => r.Tags, (r, b) => r.Tags = b),
        Section.Of<lib_part.LibParts, Gpb.lib_part.LibParts>("parts", 500, r => r.parts, (r, b) => r.parts = b, r => r.Parts, (r, b) => r.Parts = b),
        Section.Of<lib_cat.LibCats, Gpb.lib_cat.LibCats>("cats", 150, r => r.cats, (r, b) => r.cats = b, r => r.Cats, (r, b) => r.Cats = b),
        Section.Of<lib_mission.LibMissions, Gpb.lib_mission.LibMissions>("missions", 150, r => r.missions, (r, b) => r.missions = b, r => r.Missions, (r, b) => r.Missions = b),
        Section.Of<lib_global_setting.LibGlobalSetting, Gpb.lib_global_setting.LibGlobalSetting>("globalSetting", 75, r => r.globalSetting, (r, b) => r.globalSetting = b, r => r.GlobalSetting, (r, b) => r.GlobalSetting = b),
        Section.Of<lib_episode.LibEpisodes, Gpb.lib_episode.LibEpisodes>("episodes", 100, r => r.episodes, (r, b) => r.episodes = b, r => r.Episodes, (r, b) => r.Episodes = b),
        Section.Of<lib_shops.LibShops, Gpb.lib_shops.LibShops>("shops", 75, r => r.shops, (r, b) => r.shops = b, r => r.Shops, (r, b) => r.Shops = b),
        Section.Of<lib_dialogue.LibDialogues, Gpb.lib_dialogue.LibDialogues>("dialogue", 500, r => r.dialogue, (r, b) => r.dialogue = b, r => r.Dialogue, (r, b) => r.Dialogue = b),
        Section.Of<lib_enemy.LibEnemies, Gpb.lib_enemy.LibEnemies>("enemies", 300, r => r.enemies, (r, b) => r.enemies = b, r => r.Enemies, (r, b) => r.Enemies = b),
        Section.Of<lib_bullet.LibBullets, Gpb.lib_bullet.LibBullets>("bullets", 200, r => r.bullets, (r, b) => r.bullets = b, r => r.Bullets, (r, b) => r.Bullets = b),
        Section.Of<lib_wave.LibWaves, Gpb.lib_wave.LibWaves>("waves", 750, r => r.waves, (r, b) => r.waves = b, r => r.Waves, (r, b) => r.Waves = b),
        Section.Of<lib_level.LibLevels, Gpb.lib_level.LibLevels>("levels", 500, r => r.levels, (r, b) => r.levels = b, r => r.Levels, (r, b) => r.Levels = b),
        Section.Of<lib_tower.LibTowers, Gpb.lib_tower.LibTowers>("towers", 150, r => r.towers, (r, b) => r.towers = b, r => r.Towers, (r, b) => r.Towers = b),
        Section.Of<lib_buff.LibBuffs, Gpb.lib_buff.LibBuffs>("buffs", 200, r => r.buffs, (r, b) => r.buffs = b, r => r.Buffs, (r, b) => r.Buffs = b),
        Section.Of<lib_debuff.LibDebuffs, Gpb.lib_debuff.LibDebuffs>("debuffs", 200, r => r.debuffs, (r, b) => r.debuffs = b, r => r.Debuffs, (r, b) => r.Debuffs = b),
        Section.Of<lib_abilities.LibAbilities, Gpb.lib_abilities.LibAbilities>("abilities", 150, r => r.abilities, (r, b) => r.abilities = b, r => r.Abilities, (r, b) => r.Abilities = b),
        Section.Of<lib_tutorial.LibTutorials, Gpb.lib_tutorial.LibTutorials>("tutorials", 150, r => r.tutorials, (r, b) => r.tutorials = b, r => r.Tutorials, (r, b) => r.Tutorials = b),
        Section.Of<lib_field_element.LibFieldElements, Gpb.lib_field_element.LibFieldElements>("fieldElements", 200, r => r.fieldElements, (r, b) => r.fieldElements = b, r => r.FieldElements, (r, b) => r.FieldElements = b),
    ];

    /// <summary>
    /// The encoded root, with the encoded sections inside it; both decoders start from this same
    /// array.
    /// </summary>
    public required byte[] LibraryBytes { get; init; }
    public required byte[] SaveBytes { get; init; }

    /// <summary>Decoded by our codec: the root and each section (the encoders start from these).</summary>
    public required configs_data.ConfigsData Root { get; init; }
    /// <summary>
    /// Runs parallel to Sections: entry i was decoded from the bytes of Sections[i].
    /// </summary>
    public required object[] SectionObjects { get; init; }
    public required save_data.SaveData Save { get; init; }

    /// <summary>The same content parsed by Google.Protobuf.</summary>
    public required G.ConfigsData GoogleRoot { get; init; }
    /// <summary>
    /// In the order of Sections as well; CheckEquivalence relies on that when it pairs entries by
    /// index.
    /// </summary>
    public required IMessage[] GoogleSections { get; init; }
    public required Gpb.save_data.SaveData GoogleSave { get; init; }

    /// <summary>
    /// The steps depend on each other: the sections must be encoded before the root that carries
    /// them, and the root must be decoded before its sections can be.
    /// </summary>
    public static BenchData Create()
    {
        // One factory serves the sections in turn and then the save, so any state it keeps passes
        // from call to call. Reordering Sections or these calls can therefore change the content,
        // and with it the comparison with earlier results.
        var factory = new ContentFactory(Seed);
        var root = factory.Make<configs_data.ConfigsData>(0);
        // Each section is encoded separately and stored in the root as bytes, so encoding the root
        // afterwards treats it as an opaque field.
        foreach (var section in Sections)
            section.Set(root, ProtobufUtils.Serialize(section.Make(factory)));
        byte[] library = ProtobufUtils.Serialize(root);
        byte[] save = ProtobufUtils.Serialize(MakeSave(factory));

        // The benchmark objects come from decoding the bytes, not from the factory's own objects,
        // so the encoders work on what a real decode yields.
        var decodedRoot = ProtobufUtils.Deserialize<configs_data.ConfigsData>(library)!;
        // Parses only the outer level: the sections remain ByteStrings here and are parsed one by
        // one for GoogleSections below.
        var googleRoot = G.ConfigsData.Parser.ParseFrom(library);
        return new BenchData
        {
            LibraryBytes = library,
            SaveBytes = save,
            Root = decodedRoot,
            SectionObjects = Sections.Select(s => s.Decode(s.Get(decodedRoot)!)).ToArray(),
            Save = ProtobufUtils.Deserialize<save_data.SaveData>(save)!,
            GoogleRoot = googleRoot,
            GoogleSections = Sections.Select(s => s.GoogleParser.ParseFrom(s.GoogleGet(googleRoot))).ToArray(),
            GoogleSave = Gpb.save_data.SaveData.Parser.ParseFrom(save),
        };
    }

    /// <summary>A player some 30 episodes in: every episode with its missions, every tower and ability upgraded.</summary>
    private static save_data.SaveData MakeSave(ContentFactory factory)
    {
        // Gives a complete save to start from; the parts that should be large are replaced below
        // with bigger counts.
        var save = factory.Make<save_data.SaveData>(6);
        // Drops the episodes that came with the base save, so that exactly 30 remain after the
        // loop. The story data itself has to be present, as the `!` assumes.
        save.storyData!.episodes.Clear();
        for (int i = 0; i < 30; i++)
            save.storyData.episodes.Add(factory.Make<save_data.EpisodeData>(10));
        // Replaces the whole object instead of adding to it, so nothing from the base save remains
        // in this part; the next two lines do the same.
        save.towersData = factory.Make<save_data.TowersData>(24);
        save.abilitiesData = factory.Make<save_data.AbilitiesData>(24);
        save.dialogues = factory.Make<save_data.DialogueData>(80);
        return save;
    }

    /// <summary>
    /// Each message encoded by Google from what it parsed must give our bytes back: the two sides then hold the
    /// same content, and the timings compare like with like. Returns one line per encoding with both sizes.
    /// </summary>
    public List<(string Name, int Records, int Ours, int Google)> CheckEquivalence()
    {
        // Filled only by successful comparisons: one row per section in the order of Sections,
        // then the root and the save. The first mismatch throws, so the caller gets either the
        // full list or none.
        var rows = new List<(string, int, int, int)>();
        void Compare(string name, int records, byte[] ours, IMessage google)
        {
            // Encodes the parsed message anew, so a difference in field order, default values or
            // number encoding shows up here as well as lost content.
            byte[] theirs = google.ToByteArray();
            if (!ours.AsSpan().SequenceEqual(theirs))
            {
                // The length of the common prefix is the index of the first differing byte: 1 2 3
                // against 1 2 4 gives 2. When one array is merely the start of the other, it is
                // the length of the shorter one, and the two sizes in the message show which side
                // is longer.
                int at = ours.AsSpan().CommonPrefixLength(theirs);
                throw new InvalidOperationException($"{name}: Google's encoding differs from ours at byte {at} ({ours.Length} vs {theirs.Length} bytes)");
            }
            // Both sizes are equal by now, because arrays of different length would have failed
            // the comparison.
            rows.Add((name, records, ours.Length, theirs.Length));
        }
        // Our side is the section's bytes as carried inside the decoded root, so this also covers
        // their trip through the root's encoding.
        for (int i = 0; i < Sections.Length; i++)
            Compare(Sections[i].Name, Sections[i].Records, Sections[i].Get(Root)!, GoogleSections[i]);
        // The record column holds the number of sections for the root, and 1 for the save below.
        Compare("library root", Sections.Length, LibraryBytes, GoogleRoot);
        Compare("save file", 1, SaveBytes, GoogleSave);
        return rows;
    }
}
