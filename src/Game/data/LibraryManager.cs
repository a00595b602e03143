using configs_data;
using Lanehold.Engine;
using Lanehold.Schema;
using lib_enums;
using Library;
using Oru.Common;

namespace Game;

/// <summary>
/// The process-wide access to the configuration library. Its state is class-wide: no instance is used. Until
/// <see cref="Load()"/> succeeds the library is empty and every lookup finds nothing.
/// </summary>
public partial class LibraryManager : Singleton<LibraryManager>
{
    public const string CONFIG_PATH = "Configs/configs";

    private static bool loaded;
    private static LibraryData libraryData = new();

    /// <summary>Where <see cref="Load()"/> reads the library; when unset, the resources of the current world.</summary>
    public static IResourceStore? Resources { get; set; }

    /// <summary>Where the load's warning goes; when unset, the log of the current world, else standard error.</summary>
    public static Log? Log { get; set; }

    /// <summary>The ids that records of the installed library name but no record has (reported once, at load).</summary>
    public static IReadOnlyList<DanglingId> DanglingIds { get; private set; } = Array.Empty<DanglingId>();

    /// <summary>Builds the library from "Configs/configs" and installs it, whole or not at all.</summary>
    /// <exception cref="LibraryLoadException">The resource is missing, or a section is missing, does not decode or holds a bad entry.</exception>
    public static void Load()
    {
        var store = Resources ?? World.Current?.Resources
            ?? throw new InvalidOperationException("no resource store to load the configuration library from: set LibraryManager.Resources or load inside a world");
        Load(store);
    }

    public static void Load(IResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.Exists(CONFIG_PATH))
            throw new LibraryLoadException(null, $"the resource '{CONFIG_PATH}' is missing");
        byte[] bytes = store.ReadAllBytes(CONFIG_PATH);
        ConfigsData root;
        try
        {
            root = ProtobufUtils.Deserialize<ConfigsData>(bytes)!;
        }
        catch (Exception e) when (e is ProtoDecodeException or EndOfStreamException)
        {
            throw new LibraryLoadException(null, $"the resource '{CONFIG_PATH}' does not decode: {e.Message}", e);
        }
        var data = LibraryLoader.FromConfigsData(root);
        var dangling = LibraryCheck.FindDanglingIds(data);
        LinkData(data);
        DanglingIds = dangling;
        if (dangling.Count > 0) Warn(LibraryCheck.Describe(dangling));
    }

    private static void Warn(string message)
    {
        var log = Log ?? World.Current?.Log;
        if (log is not null) log.Warning(message);
        else Console.Error.WriteLine("warning: " + message);
    }

    public static void LinkData(LibraryData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        libraryData = data;
        loaded = true;
    }

    public static bool IsLoaded() => loaded;

    public static LibraryData Data => libraryData;
    public static int Version => libraryData.version;

    public static LibStory Story => libraryData.story;
    public static LibTags Tags => libraryData.tags;
    public static LibParts Parts => libraryData.parts;
    public static LibCats Cats => libraryData.cats;
    public static LibMissions Missions => libraryData.missions;
    public static LibEpisodes Episodes => libraryData.episodes;
    public static LibGlobalSetting GlobalSetting => libraryData.globalSetting;
    public static LibShops Shops => libraryData.shops;
    public static LibEnemies Enemies => libraryData.enemies;
    public static LibBullets Bullets => libraryData.bullets;
    public static LibWaves Waves => libraryData.waves;
    public static LibLevels Levels => libraryData.levels;
    public static LibTowers Towers => libraryData.towers;
    public static LibBuffs Buffs => libraryData.buffs;
    public static LibDebuffs Debuffs => libraryData.debuffs;
    public static LibAbilities Abilities => libraryData.abilities;
    public static LibTutorials Tutorials => libraryData.tutorials;
    public static LibFieldElements FieldElements => libraryData.fieldElements;

    // First match in list order; no index, so a duplicate id always gives the earlier record.
    private static T? ById<T>(List<T> list, int id) where T : LibID
    {
        foreach (var item in list)
            if (item.ID == id) return item;
        return null;
    }

    public static LibLevel? GetLevelByID(int id) => ById(Levels.levels, id);
    public static LibBuffsPreset? GetBuffPresetByID(int id) => ById(Levels.presets, id);
    public static LibWave? GetWaveByID(int id) => ById(Waves.waves, id);
    public static LibTower? GetTowerByID(int id) => ById(Towers.towers, id);
    public static LibTowerAbility? GetTowerAbilityByID(int id) => ById(Towers.abilities, id);
    public static LibAbility? GetAbilityByID(int id) => ById(Abilities.abilities, id);
    public static LibEnemy? GetEnemyByID(int id) => ById(Enemies.enemies, id);
    public static LibCast? GetCastByID(int id) => ById(Enemies.castes, id);
    public static LibBullet? GetBuletByID(int id) => ById(Bullets.bullets, id);
    public static LibDebuff? GetDebuffByID(int id) => ById(Debuffs.debuffs, id);
    public static LibBuff? GetBuffByID(int id) => ById(Buffs.buffs, id);
    public static LibBuffSetting? GetBuffSettingByID(int id) => ById(Buffs.buffSettings, id);
    public static LibFieldElement? GetFieldElementByID(int id) => ById(FieldElements.elements, id);
    public static LibArrangement? GetArrangementByID(int id) => ById(FieldElements.arrangements, id);
    public static LibEpisode? GetEpisodeByID(int id) => ById(Episodes.episodes, id);
    public static LibShop? GetShopByID(int id) => ById(Shops.shops, id);
    public static LibCat? GetCatWithID(int id) => ById(Cats.cats, id);
    public static LibTag? GetTagWithID(int id) => ById(Tags.tags, id);
    public static LibPart? GetPartWithID(int id) => ById(Parts.parts, id);
    public static LibPartPosition? GetPartPositionWithID(int id) => ById(Parts.positions, id);
    public static LibMission? GetMissionWithID(int id) => ById(Missions.missions, id);
    public static LibTutorial? GetTutorialByID(int id) => ById(Tutorials.tutorials, id);
    public static LibDialog? GetDialogByID(int id) => ById(Tutorials.dialogs, id);

    public static LibBuffSetting? GetBuffSettingByType(BuffType type)
    {
        foreach (var setting in Buffs.buffSettings)
            if (setting.data.buffType == type) return setting;
        return null;
    }

    public static LibShop? GetShopByType(CurrencyType type)
    {
        foreach (var shop in Shops.shops)
            if (shop.type == type) return shop;
        return null;
    }

    // Tool operations for the content builder; the game never calls them.

    public static ConfigsData? LoadConfigsData(string path) => LibraryLoader.LoadConfigsData(path);

    public static void SaveConfigsData(string path, ConfigsData data) => LibraryLoader.SaveConfigsData(path, data);

    public static void IncVersion() => libraryData.version++;

    /// <summary>Back to the state before the first load (tests only).</summary>
    internal static void Reset()
    {
        libraryData = new LibraryData();
        loaded = false;
        DanglingIds = Array.Empty<DanglingId>();
        Resources = null;
        Log = null;
    }
}
