/*
 * Builds a LibraryData from the root configuration message and turns one back into such a message.
 * The root message carries each section as its own byte string, so loading decodes in two stages:
 * the file into ConfigsData, then each section's bytes through Section into a message and on into
 * the library type. A section that is missing, does not decode or cannot be converted ends the
 * load with a LibraryLoadException naming it. Reading the file and building the library are
 * separate calls: LoadConfigsData may return null, which FromConfigsData refuses.
 */
using System.Security.Cryptography;
using configs_data;
using Lanehold.Schema;
using Library;

namespace Game;

/// <summary>The configuration library could not be built; names the section and, where one is to blame, the entry.</summary>
public sealed class LibraryLoadException : Exception
{
    /// <summary>
    /// The prefix is added here, so callers pass only the text after it. Entry looks at inner
    /// directly, so a caught LibraryEntryException must be passed as it is, not inside another
    /// exception.
    /// </summary>
    public LibraryLoadException(string? section, string message, Exception? inner = null)
        : base("configuration library: " + message, inner)
    {
        Section = section;
    }

    /// <summary>The section at fault; null when the library as a whole is.</summary>
    public string? Section { get; }

    /// <summary>The entry at fault, when one is.</summary>
    public LibraryEntryException? Entry => InnerException as LibraryEntryException;
}

/// <summary>Converts between the root message of "Configs/configs" and <see cref="LibraryData"/>, section by section in a fixed order.</summary>
public static class LibraryLoader
{
    /// <summary>
    /// Reading, writing and hashing all get this name through FilePath, so a change here affects
    /// all three.
    /// </summary>
    public const string CONFIGS_FILE = "configs.bytes";

    public static LibraryData FromConfigsData(ConfigsData cd)
    {
        ArgumentNullException.ThrowIfNull(cd);
        var data = new LibraryData { version = cd.version };
        // The first failing section throws and ends the load, so later faults stay unreported
        // until it is mended, and the caller never receives a partly filled library.
        LoadStory(cd, data);
        LoadTags(cd, data);
        LoadParts(cd, data);
        LoadCats(cd, data);
        LoadMissions(cd, data);
        LoadEpisodes(cd, data);
        LoadShops(cd, data);
        LoadGlobalSetting(cd, data);
        LoadEnemies(cd, data);
        LoadBullets(cd, data);
        LoadWaves(cd, data);
        LoadLevels(cd, data);
        LoadTowers(cd, data);
        LoadBuffs(cd, data);
        LoadDebuffs(cd, data);
        LoadAbilities(cd, data);
        LoadTutorials(cd, data);
        LoadFieldElemets(cd, data);
        return data;
    }

    /// <summary>
    /// Like the other Load methods, this replaces one field and leaves the rest of data alone. The
    /// assignment happens only after Section returns, so if it throws, the field keeps its previous
    /// value. The string is the name that errors report.
    /// </summary>
    public static void LoadStory(ConfigsData cd, LibraryData data) =>
        data.story = Section<lib_story.LibStory, LibStory>("story", cd.story, m => new LibStory(m));

    public static void LoadTags(ConfigsData cd, LibraryData data) =>
        data.tags = Section<lib_tag.LibTags, LibTags>("tags", cd.tags, m => new LibTags(m));

    public static void LoadParts(ConfigsData cd, LibraryData data) =>
        data.parts = Section<lib_part.LibParts, LibParts>("parts", cd.parts, m => new LibParts(m));

    public static void LoadCats(ConfigsData cd, LibraryData data) =>
        data.cats = Section<lib_cat.LibCats, LibCats>("cats", cd.cats, m => new LibCats(m));

    public static void LoadMissions(ConfigsData cd, LibraryData data) =>
        data.missions = Section<lib_mission.LibMissions, LibMissions>("missions", cd.missions, m => new LibMissions(m));

    public static void LoadEpisodes(ConfigsData cd, LibraryData data) =>
        data.episodes = Section<lib_episode.LibEpisodes, LibEpisodes>("episodes", cd.episodes, m => new LibEpisodes(m));

    public static void LoadShops(ConfigsData cd, LibraryData data) =>
        data.shops = Section<lib_shops.LibShops, LibShops>("shops", cd.shops, m => new LibShops(m));

    public static void LoadGlobalSetting(ConfigsData cd, LibraryData data) =>
        data.globalSetting = Section<lib_global_setting.LibGlobalSetting, LibGlobalSetting>("globalSetting", cd.globalSetting, m => new LibGlobalSetting(m));

    public static void LoadEnemies(ConfigsData cd, LibraryData data) =>
        data.enemies = Section<lib_enemy.LibEnemies, LibEnemies>("enemies", cd.enemies, m => new LibEnemies(m));

    public static void LoadBullets(ConfigsData cd, LibraryData data) =>
        data.bullets = Section<lib_bullet.LibBullets, LibBullets>("bullets", cd.bullets, m => new LibBullets(m));

    public static void LoadWaves(ConfigsData cd, LibraryData data) =>
        data.waves = Section<lib_wave.LibWaves, LibWaves>("waves", cd.waves, m => new LibWaves(m));

    public static void LoadLevels(ConfigsData cd, LibraryData data) =>
        data.levels = Section<lib_level.LibLevels, LibLevels>("levels", cd.levels, m => new LibLevels(m));

    public static void LoadTowers(ConfigsData cd, LibraryData data) =>
        data.towers = Section<lib_tower.LibTowers, LibTowers>("towers", cd.towers, m => new LibTowers(m));

    public static void LoadBuffs(ConfigsData cd, LibraryData data) =>
        data.buffs = Section<lib_buff.LibBuffs, LibBuffs>("buffs", cd.buffs, m => new LibBuffs(m));

    public static void LoadDebuffs(ConfigsData cd, LibraryData data) =>
        data.debuffs = Section<lib_debuff.LibDebuffs, LibDebuffs>("debuffs", cd.debuffs, m => new LibDebuffs(m));

    public static void LoadAbilities(ConfigsData cd, LibraryData data) =>
        data.abilities = Section<lib_abilities.LibAbilities, LibAbilities>("abilities", cd.abilities, m => new LibAbilities(m));

    /// <summary>
    /// Tutorials and their dialogs travel in one section, so both lists are replaced together.
    /// </summary>
    public static void LoadTutorials(ConfigsData cd, LibraryData data) =>
        data.tutorials = Section<lib_tutorial.LibTutorials, LibTutorials>("tutorials", cd.tutorials, m => new LibTutorials(m));

    public static void LoadFieldElemets(ConfigsData cd, LibraryData data) =>
        data.fieldElements = Section<lib_field_element.LibFieldElements, LibFieldElements>("fieldElements", cd.fieldElements, m => new LibFieldElements(m));

    /// <summary>
    /// Takes one section from bytes to library object and puts its name on failures. With name
    /// "waves" and null bytes, the exception has Section "waves", a null Entry and the message
    /// "configuration library: section 'waves' is missing".
    /// </summary>
    private static TSection Section<TMsg, TSection>(string name, byte[]? bytes, Func<TMsg, TSection> load) where TMsg : class, new()
    {
        // An empty byte string is an empty section; only an absent one is missing.
        if (bytes is null) throw new LibraryLoadException(name, $"section '{name}' is missing");
        TMsg message;
        // Decoding and converting have separate try blocks so that the message can tell unreadable
        // bytes from content that the library type rejects.
        try
        {
            message = ProtobufUtils.Deserialize<TMsg>(bytes)!;
        }
        catch (Exception e) when (e is ProtoDecodeException or EndOfStreamException)
        {
            // Only the two exception types caught here are reported as a decoding failure; another
            // type leaves this method unwrapped.
            throw new LibraryLoadException(name, $"section '{name}' does not decode: {e.Message}", e);
        }
        try
        {
            // The section's constructor runs here and builds its records. If it throws a
            // LibraryEntryException, that becomes the inner exception, which is where Entry finds
            // it.
            return load(message);
        }
        catch (Exception e) when (e is not LibraryLoadException)
        {
            // A LibraryLoadException is let through by the filter, so it keeps its own section
            // name and does not get the prefix twice.
            throw new LibraryLoadException(name, $"section '{name}': {e.Message}", e);
        }
    }

    /// <summary>A new root message holding every section's encoding, in the load order. Used by the content tools.</summary>
    public static ConfigsData ToConfigsData(LibraryData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The version is carried over unchanged; raising it is left to the caller.
        var cd = new ConfigsData { version = data.version };
        SaveStory(cd, data);
        SaveTags(cd, data);
        SaveParts(cd, data);
        SaveCats(cd, data);
        SaveMissions(cd, data);
        SaveEpisodes(cd, data);
        SaveShops(cd, data);
        SaveGlobalSetting(cd, data);
        SaveEnemies(cd, data);
        SaveBullets(cd, data);
        SaveWaves(cd, data);
        SaveLevels(cd, data);
        SaveTowers(cd, data);
        SaveBuffs(cd, data);
        SaveDebuffs(cd, data);
        SaveAbilities(cd, data);
        SaveTutorials(cd, data);
        SaveFieldElements(cd, data);
        return cd;
    }

    /// <summary>
    /// Each Save method encodes the section as it is now and replaces the bytes in cd. Later edits
    /// to data do not reach cd until the method is called again.
    /// </summary>
    public static void SaveStory(ConfigsData cd, LibraryData data) => cd.story = ProtobufUtils.Serialize(data.story.Save());
    public static void SaveTags(ConfigsData cd, LibraryData data) => cd.tags = ProtobufUtils.Serialize(data.tags.Save());
    public static void SaveParts(ConfigsData cd, LibraryData data) => cd.parts = ProtobufUtils.Serialize(data.parts.Save());
    public static void SaveCats(ConfigsData cd, LibraryData data) => cd.cats = ProtobufUtils.Serialize(data.cats.Save());
    public static void SaveMissions(ConfigsData cd, LibraryData data) => cd.missions = ProtobufUtils.Serialize(data.missions.Save());
    public static void SaveEpisodes(ConfigsData cd, LibraryData data) => cd.episodes = ProtobufUtils.Serialize(data.episodes.Save());
    public static void SaveShops(ConfigsData cd, LibraryData data) => cd.shops = ProtobufUtils.Serialize(data.shops.Save());
    public static void SaveGlobalSetting(ConfigsData cd, LibraryData data) => cd.globalSetting = ProtobufUtils.Serialize(data.globalSetting.Save());
    public static void SaveEnemies(ConfigsData cd, LibraryData data) => cd.enemies = ProtobufUtils.Serialize(data.enemies.Save());
    public static void SaveBullets(ConfigsData cd, LibraryData data) => cd.bullets = ProtobufUtils.Serialize(data.bullets.Save());
    public static void SaveWaves(ConfigsData cd, LibraryData data) => cd.waves = ProtobufUtils.Serialize(data.waves.Save());
    public static void SaveLevels(ConfigsData cd, LibraryData data) => cd.levels = ProtobufUtils.Serialize(data.levels.Save());
    public static void SaveTowers(ConfigsData cd, LibraryData data) => cd.towers = ProtobufUtils.Serialize(data.towers.Save());
    public static void SaveBuffs(ConfigsData cd, LibraryData data) => cd.buffs = ProtobufUtils.Serialize(data.buffs.Save());
    public static void SaveDebuffs(ConfigsData cd, LibraryData data) => cd.debuffs = ProtobufUtils.Serialize(data.debuffs.Save());
    public static void SaveAbilities(ConfigsData cd, LibraryData data) => cd.abilities = ProtobufUtils.Serialize(data.abilities.Save());
    /// <summary>
    /// Encodes the tutorials and the dialogs together, matching LoadTutorials.
    /// </summary>
    public static void SaveTutorials(ConfigsData cd, LibraryData data) => cd.tutorials = ProtobufUtils.Serialize(data.tutorials.Save());
    public static void SaveFieldElements(ConfigsData cd, LibraryData data) => cd.fieldElements = ProtobufUtils.Serialize(data.fieldElements.Save());

    /// <summary>The root message in <paramref name="path"/>/configs.bytes; null when the file is missing or does not decode (logged).</summary>
    public static ConfigsData? LoadConfigsData(string path) => ProtobufUtils.LoadFromResources<ConfigsData>(FilePath(path));

    /// <summary>
    /// Writes the section bytes that data already holds. Edits made in a LibraryData must first go
    /// through ToConfigsData or the matching Save method, or the file will not contain them.
    /// </summary>
    public static void SaveConfigsData(string path, ConfigsData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ProtobufUtils.SaveToResources(FilePath(path), data);
    }

    /// <summary>The MD5 digest of <paramref name="path"/>/configs.bytes in lowercase hexadecimal; "" when there is no such file.</summary>
    public static string GetMd5ForFolder(string path)
    {
        string file = FilePath(path);
        // A missing file is an ordinary result here, not an error. A real digest has 32
        // characters, so the two cases cannot be confused.
        if (!File.Exists(file)) return "";
        using var stream = File.OpenRead(file);
        // Hashes the file's bytes as stored, without decoding them, so the digest follows the
        // encoding and not just the content. The 16 bytes of the digest become 32 hexadecimal
        // digits.
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    private static string FilePath(string path)
    {
        // Without this test a null path would be joined as if it were empty and silently give
        // "/configs.bytes". A path of "Configs" gives "Configs/configs.bytes".
        ArgumentNullException.ThrowIfNull(path);
        return path + "/" + CONFIGS_FILE;
    }
}
