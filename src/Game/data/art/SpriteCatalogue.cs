/*
 * Holds sprite names as plain strings, with no loading or drawing of its own. Names that code
 * needs one at a time are constants; names that content carries are mostly literals inside the
 * lists. Each list gathers one group, and All joins the lists into a single one, built once when
 * the class is first initialised. A name therefore reaches All only through a group list, and a
 * new group must be spread into All as well. Nothing here checks for duplicates or for a missing
 * picture.
 */
namespace Game;

/// <summary>
/// Every sprite name the battle and the menus draw, one per picture in the atlas that tools/ArtGen packs into
/// assets/sprites. Names the content carries (prefabs, effects, icons) are the content's own; the rest are named here.
/// Names are only ever added: templates and saved scenes refer to them.
/// </summary>
public static class SpriteCatalogue
{
    // ---- the field ----
    public const string Hero = "Hero";
    /// <summary>
    /// In each constant the text equals the identifier, but only the text is seen by templates and
    /// saved scenes, so renaming the identifier alone leaves them working while changing the text
    /// breaks them. The compiler also copies a constant into the code that uses it, so an assembly
    /// built against the old text keeps it until rebuilt.
    /// </summary>
    public const string Lane = "Lane";
    public const string LaneHighlight = "LaneHighlight";
    public const string ShootingBorder = "ShootingBorder";
    public const string Wall = "Wall";
    public const string TowerSlot = "TowerSlot";
    /// <summary>A soft dark ellipse under a walker.</summary>
    public const string Shadow = "Shadow";
    /// <summary>A ring around the enemy the hero aims at.</summary>
    public const string TargetMarker = "TargetMarker";
    public const string Corpse = "Corpse";

    // ---- bars (white art: tint them) ----
    public const string BarBack = "BarBack";
    /// <summary>
    /// Since the art is white, the colour has to come from whoever draws the bar; drawn without a
    /// tint, it shows up white.
    /// </summary>
    public const string BarFill = "BarFill";
    public const string BarFrame = "BarFrame";
    public const string BarHealth = "BarHealth";
    public const string BarEnemyHealth = "BarEnemyHealth";
    public const string BarCharge = "BarCharge";
    public const string BarProgress = "BarProgress";

    // ---- interface ----
    public const string ButtonGreen = "ButtonGreen";
    public const string ButtonBlue = "ButtonBlue";
    public const string ButtonRed = "ButtonRed";
    public const string ButtonGold = "ButtonGold";
    public const string ButtonGrey = "ButtonGrey";
    public const string ButtonRound = "ButtonRound";
    public const string Panel = "Panel";
    public const string PanelDark = "PanelDark";
    public const string Card = "Card";
    public const string Banner = "Banner";
    public const string Ribbon = "Ribbon";
    /// <summary>
    /// The three Background names are constants listed in Interface; the Back names, such as
    /// BackMeadow, are a separate group in Backs. A search by the prefix "Back" would match both.
    /// </summary>
    public const string BackgroundStart = "BackgroundStart";
    public const string BackgroundMenu = "BackgroundMenu";
    public const string BackgroundMap = "BackgroundMap";
    public const string MapNode = "MapNode";
    public const string MapNodeLocked = "MapNodeLocked";
    public const string MapNodeBoss = "MapNodeBoss";
    public const string MapPath = "MapPath";
    public const string TutorialHand = "TutorialHand";
    public const string TutorialArrow = "TutorialArrow";

    // ---- icons (currencies and boosters are the content's: IconCoin, IconSkull, IconStar, IconHeart, ...) ----
    public const string IconCoin = "IconCoin";
    /// <summary>
    /// IconCoin, IconSkull, IconStar and IconHeart are listed in ContentIcons, because content
    /// names them too. Their backgrounds, such as IconSkullBack, and the two booster icons have no
    /// constant and exist only as literals in that list.
    /// </summary>
    public const string IconSkull = "IconSkull";
    public const string IconStar = "IconStar";
    public const string IconHeart = "IconHeart";
    /// <summary>
    /// From here to IconHammer the icons belong to Interface, IconStarEmpty included, although the
    /// filled IconStar is in ContentIcons. Code that wants both star pictures from the lists has to
    /// look in two groups.
    /// </summary>
    public const string IconStarEmpty = "IconStarEmpty";
    public const string IconLock = "IconLock";
    public const string IconPause = "IconPause";
    public const string IconPlay = "IconPlay";
    public const string IconClose = "IconClose";
    public const string IconSettings = "IconSettings";
    public const string IconMusic = "IconMusic";
    public const string IconSound = "IconSound";
    public const string IconAdvert = "IconAdvert";
    public const string IconShop = "IconShop";
    public const string IconMap = "IconMap";
    public const string IconCastle = "IconCastle";
    public const string IconTowers = "IconTowers";
    public const string IconArrowLeft = "IconArrowLeft";
    public const string IconArrowRight = "IconArrowRight";
    public const string IconArrowUp = "IconArrowUp";
    public const string IconCheck = "IconCheck";
    public const string IconTimer = "IconTimer";
    public const string IconGift = "IconGift";
    public const string IconChest = "IconChest";
    public const string IconSword = "IconSword";
    public const string IconShield = "IconShield";
    public const string IconEnergy = "IconEnergy";
    public const string IconPlus = "IconPlus";
    public const string IconHammer = "IconHammer";

    // ---- burst particles (white or light art: tint them) ----
    public const string ParticleSpark = "ParticleSpark";
    /// <summary>
    /// These names reach All through Particles; a constant added here without an entry there still
    /// compiles but is missing from All.
    /// </summary>
    public const string ParticleSmoke = "ParticleSmoke";
    public const string ParticleFlame = "ParticleFlame";
    public const string ParticleIce = "ParticleIce";
    public const string ParticleDust = "ParticleDust";
    public const string ParticleGlow = "ParticleGlow";
    public const string ParticleDebris = "ParticleDebris";
    public const string ParticleStar = "ParticleStar";

    // ---- the content's templates ----
    public static IReadOnlyList<string> Enemies { get; } =
    [
        "Grunt", "Wolf", "Bat", "Rat", "Brute", "Bloater", "Sapper", "Shade", "Shaman", "Harpy", "SiegeMantlet",
        "Skeleton", "SkeletonArcher", "Necromancer", "Wyvern", "Lich", "OgreChief",
    ];

    /// <summary>
    /// These are the towers' own pictures. Their icons in ContentIcons turn the words round,
    /// "TowerArcher" for "ArcherTower", so one name cannot be had from the other by adding a
    /// prefix.
    /// </summary>
    public static IReadOnlyList<string> Towers { get; } = ["ArcherTower", "FrostTower", "FireTower", "StormTower", "MortarTower"];

    /// <summary>
    /// Hero, tower and enemy projectiles share this one list, and nothing but the name tells them
    /// apart. "EnergyWave" is the projectile; the buff's icon is "BuffEnergyWave" in ContentIcons.
    /// </summary>
    public static IReadOnlyList<string> Bullets { get; } =
    [
        "HeroArrow", "HeroIceArrow", "HeroFireArrow", "EnergyWave", "TowerArrow", "FrostShard", "FireBolt", "SparkOrb",
        "MortarShell", "BoneArrow", "LichBolt", "WyvernSpit",
    ];

    /// <summary>
    /// "PowderKeg" is the object on the field, while "AbilityPowderKeg" in ContentIcons is its
    /// icon. The two LaneArrow names are likewise apart from the interface's IconArrowLeft and
    /// IconArrowRight.
    /// </summary>
    public static IReadOnlyList<string> FieldElements { get; } =
    [
        "Barricade", "BlessingChest", "LaneArrowLeft", "LaneArrowRight", "MirrorShrine", "PortalIn", "PortalOut",
        "PowderKeg", "RatBurrow", "SkullChest", "WarBanner",
    ];

    /// <summary>
    /// These exist only as literals, so code that needs one castle must take it from this list or
    /// from content; the constant IconCastle is a different picture.
    /// </summary>
    public static IReadOnlyList<string> Castles { get; } = ["CastleTimber", "CastleStone", "CastleCitadel"];

    public static IReadOnlyList<string> Backs { get; } = ["BackMeadow", "BackForest", "BackMarsh", "BackRuins"];

    /// <summary>The banner pictures announcing a new kind of enemy.</summary>
    public static IReadOnlyList<string> NewMonsters { get; } =
    [
        "NewMonsterGrunt", "NewMonsterWolf", "NewMonsterBat", "NewMonsterBrute", "NewMonsterBloater", "NewMonsterSapper",
        "NewMonsterShade", "NewMonsterShaman", "NewMonsterHarpy", "NewMonsterSiegeMantlet", "NewMonsterSkeletonArcher",
        "NewMonsterNecromancer", "NewMonsterWyvern", "NewMonsterLich", "NewMonsterOgreChief",
    ];

    /// <summary>Effects the content names (debuffs, explosions, teleports, casts).</summary>
    public static IReadOnlyList<string> ContentEffects { get; } =
    [
        "BurnEffect", "ChillEffect", "ShockEffect", "HealGlow", "BloaterBurst", "SapperBlast", "ShadeBlink", "SummonSmoke",
    ];

    /// <summary>The tower abilities' effects: the two ability templates and the global effect set.</summary>
    public static IReadOnlyList<string> AbilityEffects { get; } =
    [
        "FireLake", "WindOfArrow", "IceAgeActivate", "IceAge", "DeathFromSky", "DeathFromSkyHit", "Chain", "ChainHit",
        "Crit", "SpawnEffect", "LeftWave", "CentralWave", "RightWave", "FrownDamage", "FrownHeal", "FrownSpeed",
    ];

    /// <summary>Icons the content names: abilities, buffs, towers, upgrades, currencies and their backgrounds.</summary>
    public static IReadOnlyList<string> ContentIcons { get; } =
    [
        "AbilityIceAge", "AbilityDeathFromSky", "AbilityLakeOfFire", "AbilityWindOfArrow", "AbilityThunderbolt",
        "AbilityPowderKeg",
        "BuffBlastArrows", "BuffBloodlust", "BuffCarpenters", "BuffChainLightning", "BuffEagleEye", "BuffEnergyWave",
        "BuffFanOfArrows", "BuffFireArrows", "BuffFrenzy", "BuffFrostArrows", "BuffIronPlating", "BuffMasons",
        "BuffOiledGears", "BuffPiercingArrows", "BuffQuagmire", "BuffQuickHands", "BuffSharpArrows", "BuffShieldWall",
        "BuffSplinters", "BuffStoneRamparts", "BuffTowerFury", "BuffTwinShot", "BuffVolley",
        "TowerArcher", "TowerFrost", "TowerFire", "TowerStorm", "TowerMortar",
        "UpgradeHeroCrit", "UpgradeHeroDamage", "UpgradeHeroSpeed", "UpgradeTowerDamage", "UpgradeTowerHealth",
        "UpgradeTowerReload", "UpgradeWall",
        IconCoin, IconSkull, IconStar, IconHeart, "IconBoosterMistake", "IconBoosterTime",
        "IconCoinBack", "IconSkullBack", "IconStarBack", "IconHeartBack", "IconBoosterMistakeBack", "IconBoosterTimeBack",
    ];

    /// <summary>
    /// Built from the constants, not from repeated literals, so a changed text carries over by
    /// itself and a misspelt name does not compile.
    /// </summary>
    public static IReadOnlyList<string> Field { get; } =
        [Hero, Lane, LaneHighlight, ShootingBorder, Wall, TowerSlot, Shadow, TargetMarker, Corpse];

    /// <summary>
    /// Holds the seven Bar constants. A further bar needs the constant, an entry here and its
    /// picture in the atlas.
    /// </summary>
    public static IReadOnlyList<string> Bars { get; } =
        [BarBack, BarFill, BarFrame, BarHealth, BarEnemyHealth, BarCharge, BarProgress];

    /// <summary>
    /// Leaves out IconCoin, IconSkull, IconStar and IconHeart, which ContentIcons already holds;
    /// adding them here would put them into All twice.
    /// </summary>
    public static IReadOnlyList<string> Interface { get; } =
    [
        ButtonGreen, ButtonBlue, ButtonRed, ButtonGold, ButtonGrey, ButtonRound, Panel, PanelDark, Card, Banner, Ribbon,
        BackgroundStart, BackgroundMenu, BackgroundMap, MapNode, MapNodeLocked, MapNodeBoss, MapPath, TutorialHand,
        TutorialArrow,
        IconStarEmpty, IconLock, IconPause, IconPlay, IconClose, IconSettings, IconMusic, IconSound, IconAdvert, IconShop,
        IconMap, IconCastle, IconTowers, IconArrowLeft, IconArrowRight, IconArrowUp, IconCheck, IconTimer, IconGift,
        IconChest, IconSword, IconShield, IconEnergy, IconPlus, IconHammer,
    ];

    /// <summary>
    /// Like the other lists, this must stay above All in the source. Static initialisers run from
    /// top to bottom, so a list moved below All would still be null when All spreads it, and the
    /// first use of a list would fail with a type initialisation error. The constants are fixed at
    /// compile time and may stand anywhere.
    /// </summary>
    public static IReadOnlyList<string> Particles { get; } =
        [ParticleSpark, ParticleSmoke, ParticleFlame, ParticleIce, ParticleDust, ParticleGlow, ParticleDebris, ParticleStar];

    /// <summary>Every name, each once.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        .. Enemies, .. Towers, .. Bullets, .. FieldElements, .. Castles, .. Backs, .. NewMonsters, .. ContentEffects,
        .. AbilityEffects, .. ContentIcons, .. Field, .. Bars, .. Interface, .. Particles,
    ];
}
