/*
 * Holds the table of sprites: a name, a pixel size and a callback that draws the picture. Build
 * fills the table once and draws nothing; the tool later runs each callback on a fresh SvgPicture
 * and rasterises the SVG it gives. Local functions in Build register families of sprites that
 * share a look, and the private methods after it draw shared pieces at fixed coordinates, so a
 * sprite of another size wraps them in a scaling group. Within a callback the order of calls is
 * the stacking order, the last shape lying on top.
 */
namespace Lanehold.ArtGen;

/// <summary>How one sprite is drawn: its size in pixels and its SVG.</summary>
public sealed record Recipe(string Name, int Width, int Height, Action<SvgPicture> Draw);

/// <summary>
/// The game's sprites. Characters and items are emoji from the icon set, framed and combined with shapes of our own;
/// lanes, bars, backgrounds, castles, towers and particles are drawn here from shapes alone.
/// </summary>
public static class Recipes
{
    /// <summary>
    /// The common outline colour. It is passed as the stroke, so a shape without an outline leaves
    /// it out.
    /// </summary>
    private const string Ink = "#1d1a22";

    /// <summary>
    /// Build runs once, when the type is initialised, and the same list serves later reads.
    /// </summary>
    public static IReadOnlyList<Recipe> All { get; } = Build();

    /// <summary>
    /// Names must be unique, or the tool stops with a usage error. They become file names and the
    /// first column of the blank-separated atlas index, so they hold no spaces. The order of the
    /// entries does not affect the atlas, as packing sorts by height, width and name.
    /// </summary>
    private static List<Recipe> Build()
    {
        var r = new List<Recipe>();
        // Only stores the callback. A mistake inside a drawing, such as an unknown emoji id,
        // therefore shows up when the tool draws the sprite and not while the list is built.
        void Add(string name, int w, int h, Action<SvgPicture> draw) => r.Add(new Recipe(name, w, h, draw));
        // Backgrounds are soft: drawn on a 270 x 480 page and stored smaller.
        void Page(string name, Action<SvgPicture> draw) =>
            Add(name, 216, 384, p => p.Group("transform=\"scale(0.8)\"", draw));

        // ---- enemies: the creature over a soft shadow, a badge where two would look alike ----
        void Enemy(string name, string emoji, string? badge = null, bool flip = false, double size = 100, bool flier = false)
        {
            // One call registers two sprites: "Grunt" gives Grunt at 128 x 128 and NewMonsterGrunt
            // at 256 x 96. Size and flier reach only the first, since the banner draws its
            // creatures at one size and as walkers.
            Add(name, 128, 128, p => Creature(p, emoji, badge, flip, size, flier));
            Add("NewMonster" + name, 256, 96, p => NewMonsterBanner(p, emoji, badge, flip));
        }
        // The second argument is an emoji id that the source must know. A new id needs one run
        // with --icons first, because EmojiFolder throws when the file for it is absent.
        Enemy("Grunt", "person-zombie");
        Enemy("Wolf", "wolf");
        Enemy("Bat", "bat", flier: true);
        Enemy("Brute", "troll", size: 112);
        Enemy("Bloater", "blowfish", size: 104);
        Enemy("Sapper", "ninja", badge: "bomb");
        // False is also the default, so the ghost gets the darker shadow and lower position of a
        // walker.
        Enemy("Shade", "ghost", flier: false);
        Enemy("Shaman", "woman-mage", badge: "herb");
        Enemy("Harpy", "eagle", flier: true);
        Enemy("SiegeMantlet", "shield", badge: "wood", size: 104);
        // Shares its emoji with Skeleton; the bow badge is what tells the two apart.
        Enemy("SkeletonArcher", "skull-and-crossbones", badge: "bow-and-arrow");
        Enemy("Necromancer", "man-mage", badge: "skull");
        Enemy("Wyvern", "dragon", flier: true, size: 108);
        Enemy("Lich", "skull", badge: "crown", size: 104);
        Enemy("OgreChief", "ogre", badge: "crown", size: 116);
        // Rats and skeletons come out of burrows and graves: no banner of their own.
        Add("Rat", 128, 128, p => Creature(p, "rat", null, false, 84, false));
        Add("Skeleton", 128, 128, p => Creature(p, "skull-and-crossbones", null, false, 96, false));

        // Does not use Creature: the glow goes under the shadow and the elf, and the bow comes
        // last so that it overlaps the figure at the lower right.
        Add("Hero", 128, 128, p =>
        {
            p.Circle(64, 64, 60, p.Glow("#ffe27a", 0.9, 0.5));
            p.Ellipse(64, 112, 34, 9, "#000000", opacity: 0.3);
            p.Emoji("person-elf", 62, 60, 98);
            p.Emoji("bow-and-arrow", 98, 86, 46);
        });

        // ---- towers: a stone tower with the kind's colour and emblem ----
        Add("ArcherTower", 128, 160, p => Tower(p, "#8a5a32", "#b07a48", "bow-and-arrow"));
        // Tower takes the dark roof colour first and the light one second, the reverse of Tile's
        // light then dark. Swapping them compiles and turns the gradient over.
        Add("FrostTower", 128, 160, p => Tower(p, "#3f7fc4", "#8cc7f0", "snowflake"));
        Add("FireTower", 128, 160, p => Tower(p, "#b83a22", "#f08a3a", "fire"));
        Add("StormTower", 128, 160, p => Tower(p, "#5b3ca8", "#a58cf0", "high-voltage"));
        Add("MortarTower", 128, 160, p => Tower(p, "#4a4f57", "#8d949c", "bomb"));
        // Tower draws on a 128 x 160 page; scale 0.5 and the shift by (18, 10) bring it to x 18 to
        // 82 and y 10 to 90 on the tile. The colours and emblem repeat those of ArcherTower, so a
        // change to one belongs in the other, and likewise for the four icons below.
        Add("TowerArcher", 96, 96, p => { Tile(p, "#c58b52", "#7a4a22"); p.Group("transform=\"translate(18 10) scale(0.5)\"", q => Tower(q, "#8a5a32", "#b07a48", "bow-and-arrow")); });
        Add("TowerFrost", 96, 96, p => { Tile(p, "#7fb9ea", "#2f5f9c"); p.Group("transform=\"translate(18 10) scale(0.5)\"", q => Tower(q, "#3f7fc4", "#8cc7f0", "snowflake")); });
        Add("TowerFire", 96, 96, p => { Tile(p, "#f08a5a", "#9c2f22"); p.Group("transform=\"translate(18 10) scale(0.5)\"", q => Tower(q, "#b83a22", "#f08a3a", "fire")); });
        Add("TowerStorm", 96, 96, p => { Tile(p, "#a58cf0", "#45298c"); p.Group("transform=\"translate(18 10) scale(0.5)\"", q => Tower(q, "#5b3ca8", "#a58cf0", "high-voltage")); });
        Add("TowerMortar", 96, 96, p => { Tile(p, "#a4abb3", "#3d4248"); p.Group("transform=\"translate(18 10) scale(0.5)\"", q => Tower(q, "#4a4f57", "#8d949c", "bomb")); });

        // ---- bullets: they fly towards +y (up in the picture); the game turns them ----
        Add("HeroArrow", 32, 96, p => Arrow(p, "#f4e3c1", "#8a5a32", null));
        // The arguments are head, shaft and glow colour; a null glow, as for HeroArrow, leaves the
        // halo out.
        Add("HeroIceArrow", 32, 96, p => Arrow(p, "#d8f1ff", "#3f7fc4", "#7fd3ff"));
        Add("HeroFireArrow", 32, 96, p => Arrow(p, "#fff0b0", "#c4471f", "#ff8a2a"));
        Add("TowerArrow", 24, 72, p => Arrow(p, "#d9d9d9", "#5a4030", null));
        Add("BoneArrow", 32, 80, p => Arrow(p, "#f2ecd8", "#8b8473", "#b7ff9a"));
        Add("EnergyWave", 128, 64, p =>
        {
            // Two curves between the same end points make a crescent. A quadratic curve's middle
            // lies halfway between its ends and its control point: (56 - 8) / 2 = 24 for the outer
            // edge and (56 + 18) / 2 = 37 for the inner, so the band is 13 pixels thick there and
            // tapers to points.
            p.Path("M8 56 Q64 -8 120 56 Q64 18 8 56 Z", p.Glow("#7ff6ff", 1, 0.6), null);
            p.Path("M14 54 Q64 2 114 54 Q64 24 14 54 Z", "#bffcff", "#3fd6ff", 3);
        });
        Add("FrostShard", 48, 64, p =>
        {
            p.Circle(24, 32, 23, p.Glow("#9fe4ff", 0.8));
            // The tip is at y 2, the top, because bullets point up in the picture; the widest part
            // at y 30 lies slightly nearer the tip than the tail.
            p.Polygon([(24, 2), (38, 30), (24, 62), (10, 30)], "#dff6ff", "#3f8fd4", 3);
            p.Path("M24 6 L24 58", "none", "#8fd0ff", 2);
        });
        Add("FireBolt", 48, 64, p =>
        {
            p.Circle(24, 34, 23, p.Glow("#ff9a2a", 0.9));
            p.Emoji("fire", 24, 30, 44);
        });
        Add("SparkOrb", 48, 48, p =>
        {
            p.Circle(24, 24, 23, p.Glow("#c9a6ff", 1, 0.45));
            p.Polygon(SvgPicture.Star(24, 24, 20, 6, 4, -90), "#ffffff", "#8a5cff", 1.5);
            p.Circle(24, 24, 6, "#ffffff");
        });
        Add("MortarShell", 48, 48, p => { p.Ellipse(24, 40, 14, 4, "#000000", opacity: 0.25); p.Emoji("bomb", 24, 22, 40); });
        Add("LichBolt", 48, 48, p =>
        {
            p.Circle(24, 24, 23, p.Glow("#7dff8a", 1, 0.4));
            p.Emoji("skull", 24, 24, 26);
        });
        Add("WyvernSpit", 48, 48, p =>
        {
            p.Circle(24, 24, 22, p.Glow("#b8ff3a", 0.9, 0.5));
            p.Path("M24 6 C36 18 38 30 24 42 C10 30 12 18 24 6 Z", "#8fd62a", "#3f7a12", 2.5);
            p.Circle(20, 22, 4, "#e9ffb8");
        });

        // ---- field elements ----
        Add("Barricade", 128, 128, p => { Ground(p); p.Emoji("construction", 64, 64, 104); });
        Add("BlessingChest", 128, 128, p => { Ground(p); p.Circle(64, 60, 56, p.Glow("#fff1a0", 0.9)); p.Emoji("wrapped-gift", 64, 64, 86); p.Emoji("sparkles", 100, 28, 34); });
        // The skull is drawn after the package and at less than half its size, so it reads as a
        // mark on the box.
        Add("SkullChest", 128, 128, p => { Ground(p); p.Circle(64, 60, 56, p.Glow("#b070ff", 0.7)); p.Emoji("package", 64, 68, 86); p.Emoji("skull", 64, 62, 40); });
        // Both directions come from one method, and the flag picks the outline.
        Add("LaneArrowLeft", 128, 128, p => LaneArrow(p, left: true));
        Add("LaneArrowRight", 128, 128, p => LaneArrow(p, left: false));
        Add("MirrorShrine", 128, 128, p =>
        {
            Ground(p);
            p.Circle(64, 52, 52, p.Glow("#bff3ff", 0.8));
            // The plinth comes before the mirror, which therefore stands in front of it.
            p.Rect(30, 96, 68, 22, 6, p.Linear("#c7c2b8", "#7d776c"), Ink, 3);
            p.Emoji("mirror", 64, 54, 86);
        });
        // Entry and exit differ in their two colours alone, so these must stay easy to tell apart.
        Add("PortalIn", 128, 128, p => Portal(p, "#3aa0ff", "#c8eaff"));
        Add("PortalOut", 128, 128, p => Portal(p, "#ff8a2a", "#ffe2b8"));
        Add("PowderKeg", 128, 128, p =>
        {
            Ground(p);
            p.Rect(30, 30, 68, 80, 22, p.Linear("#a0683a", "#6a3e1c", horizontal: true), Ink, 3);
            // Each hoop runs from x 28 to 100 while the barrel runs from 30 to 98, so the hoops
            // stand out by 2 pixels on either side.
            foreach (double y in new[] { 44.0, 96.0 }) p.Rect(28, y - 5, 72, 10, 4, "#5c5f66", Ink, 2);
            p.Ellipse(64, 32, 30, 8, "#c28a52", Ink, 3);
            // The fuse ends at (84, 10), and the flame after it is placed at (86, 10); move them
            // together.
            p.Path("M64 30 C70 18 78 16 84 10", "none", "#3a2a1a", 4);
            p.Emoji("fire", 86, 10, 22);
            p.Polygon(SvgPicture.Star(64, 70, 16, 7, 8), "#2a1a0a");
        });
        Add("RatBurrow", 128, 128, p =>
        {
            p.Ellipse(64, 80, 56, 30, "#6b4a2e", Ink, 3);
            // The dark hole lies inside the mound, and the rat is drawn last so that it seems to
            // climb out of it.
            p.Ellipse(64, 84, 38, 18, "#1a120c");
            p.Emoji("rat", 64, 62, 52);
        });
        Add("WarBanner", 128, 128, p =>
        {
            Ground(p);
            p.Rect(60, 10, 8, 108, 3, "#6a4a2a", Ink, 2);
            // The cloth starts at x 68, the right edge of the pole. Its far edge goes from 118 in
            // to 104 and out again, which cuts the swallowtail.
            p.Path("M68 14 L118 22 L104 42 L118 62 L68 58 Z", "#c42a2a", Ink, 3);
            p.Emoji("crossed-swords", 90, 38, 28);
            p.Circle(64, 10, 6, "#ffd23a", Ink, 2);
        });

        // ---- castles and backgrounds ----
        Add("CastleTimber", 512, 192, p => Castle(p, timber: true, "#9a6a3a", "#6a4424", "#c42a2a", towers: 2));
        // The colours are the light and dark ends of the wall gradient and then the flag. The
        // number of towers grows from 2 to 3 to 5 over the three castles.
        Add("CastleStone", 512, 192, p => Castle(p, timber: false, "#9aa0a8", "#5e646c", "#2a62c4", towers: 3));
        Add("CastleCitadel", 512, 192, p => Castle(p, timber: false, "#e6e1d6", "#a8a196", "#d4a21a", towers: 5));
        // Page scales a 270 x 480 drawing by 0.8 to the stored 216 x 384, so coordinates inside
        // the callback are page units. The arguments are the gradient's top and bottom, the patch
        // colour, the props and the lane strip's colour.
        Page("BackMeadow", p => Back(p, "#8fd16a", "#4f9a3c", "#6fb852", ["herb", "blossom", "seedling"], "#a8e07e"));
        Page("BackForest", p => Back(p, "#4f8a4a", "#1f4a2a", "#3a7040", ["evergreen-tree", "deciduous-tree", "mushroom"], "#5d9a52"));
        Page("BackMarsh", p => Back(p, "#7a9a5a", "#3a5a4a", "#5f8a6a", ["herb", "frog", "snail"], "#6aa0a8"));
        Page("BackRuins", p => Back(p, "#b0a48a", "#5e5648", "#8a7f6a", ["rock", "brick", "headstone"], "#c8bda2"));
        Page("BackgroundStart", p =>
        {
            p.Rect(0, 0, 270, 480, 0, p.Linear("#2a3f7a", "#f0a860"));
            p.Circle(200, 120, 60, p.Glow("#fff3c0", 0.9));
            p.Path("M0 380 L60 330 L120 360 L180 310 L270 350 L270 480 L0 480 Z", "#3a4a3a");
            p.Emoji("castle", 135, 360, 150);
        });
        Page("BackgroundMenu", p =>
        {
            p.Rect(0, 0, 270, 480, 0, p.Linear("#3a5a9a", "#1c2440"));
            // The dots are scattered by remainders instead of random numbers, so each run gives
            // the same picture. The remainder is taken before the addition: for i = 8, x = 17 +
            // 296 % 260 = 53, y = 20 + 568 % 300 = 288 and the radius is 1.5 + 2 = 3.5.
            for (int i = 0; i < 14; i++) p.Circle(17 + i * 37 % 260, 20 + i * 71 % 300, 1.5 + i % 3, "#ffffff", opacity: 0.6);
            p.Path("M0 420 Q135 360 270 420 L270 480 L0 480 Z", "#2a3a2a");
        });
        Page("BackgroundMap", p =>
        {
            p.Rect(0, 0, 270, 480, 0, p.Linear("#e8d7a8", "#c9b07a"));
            // The line starts at x -10 and ends at 290, outside the 270-wide page, so its round or
            // flat ends do not show. T continues the curve with the control point mirrored.
            p.Path("M-10 120 Q80 80 140 150 T290 170", "none", "#5aa0d0", 14, 0.6);
            p.Emoji("evergreen-tree", 40, 60, 40, opacity: 0.8);
            p.Emoji("mountain", 220, 300, 60, opacity: 0.8);
            p.Emoji("deciduous-tree", 60, 380, 44, opacity: 0.8);
            p.Emoji("hut", 200, 60, 36, opacity: 0.8);
        });

        // ---- effects the content names ----
        Add("BurnEffect", 128, 128, p => { p.Circle(64, 72, 56, p.Glow("#ff7a1a", 0.7)); p.Emoji("fire", 64, 60, 88); });
        Add("ChillEffect", 128, 128, p => { p.Circle(64, 64, 60, p.Glow("#9fe4ff", 0.8)); p.Emoji("snowflake", 64, 64, 76, opacity: 0.95); });
        Add("ShockEffect", 128, 128, p => { p.Circle(64, 64, 60, p.Glow("#fff17a", 0.8)); p.Emoji("high-voltage", 64, 64, 88); });
        Add("HealGlow", 128, 128, p =>
        {
            p.Circle(64, 64, 62, p.Glow("#7dff8a", 0.8, 0.5));
            // Relative steps trace a cross whose arms are 20 wide and which spans 30 to 98 in both
            // directions, so its centre is (64, 64), the same as the glow's.
            p.Path("M54 30 h20 v24 h24 v20 h-24 v24 h-20 v-24 h-24 v-20 h24 Z", "#e9ffe9", "#2a9a3a", 4);
        });
        Add("BloaterBurst", 128, 128, p => { Splat(p, "#8fd62a", "#3f7a12"); p.Emoji("collision", 64, 64, 60); });
        Add("SapperBlast", 128, 128, p => { p.Circle(64, 64, 62, p.Glow("#ffb02a", 1, 0.5)); p.Emoji("collision", 64, 64, 108); });
        Add("ShadeBlink", 128, 128, p => { p.Circle(64, 64, 62, p.Glow("#8a4cff", 0.9, 0.3)); p.Emoji("sparkles", 64, 64, 70); });
        Add("SummonSmoke", 128, 128, p =>
        {
            // Later puffs cover earlier ones. The opacity of 0.9 lets the outlines beneath show
            // faintly, which binds the four circles into one cloud.
            foreach (var (x, y, rr) in new[] { (44.0, 74.0, 30.0), (84.0, 70.0, 32.0), (64.0, 48.0, 34.0), (64.0, 84.0, 28.0) })
                p.Circle(x, y, rr, "#a89ab8", "#6a5a7a", 2, 0.9);
            p.Emoji("dizzy", 64, 60, 40);
        });

        // ---- ability effects ----
        Add("FireLake", 256, 128, p =>
        {
            p.Ellipse(128, 64, 124, 60, p.Glow("#ff4a1a", 0.9, 0.6));
            p.Ellipse(128, 66, 104, 44, "#e8541c", "#8a1a0a", 4, 0.9);
            p.Ellipse(128, 66, 70, 26, "#ffb02a", opacity: 0.9);
            // The flames are listed from back to front: the last two stand lowest on the lake and
            // are drawn over the others.
            foreach (var (x, y, s) in new[] { (60.0, 56.0, 40.0), (128.0, 46.0, 50.0), (196.0, 58.0, 40.0), (96.0, 80.0, 30.0), (164.0, 82.0, 30.0) })
                p.Emoji("fire", x, y, s);
        });
        Add("WindOfArrow", 256, 128, p =>
        {
            p.Rect(0, 0, 256, 128, 20, p.Glow("#bfe8ff", 0.7, 0.7));
            foreach (double y in new[] { 24.0, 64.0, 104.0 })
            {
                // The same curve is drawn twice, a wide pale blue line and then a narrow white
                // one, which leaves a blue rim. A change to one path must be made in both.
                p.Path($"M10 {y} C70 {y - 14} 150 {y + 14} 246 {y}", "none", "#2a6aa8", 9, 0.6);
                p.Path($"M10 {y} C70 {y - 14} 150 {y + 14} 246 {y}", "none", "#ffffff", 4);
            }
            // An arrow of 32 x 96 at scale 0.6 measures about 19 x 58, so shifting it by (-8, -30)
            // puts its middle close to the listed point.
            foreach (var (x, y) in new[] { (60.0, 44.0), (128.0, 84.0), (196.0, 44.0) })
                p.Group($"transform=\"translate({x - 8} {y - 30}) scale(0.6)\"", q => Arrow(q, "#f4e3c1", "#8a5a32", "#bff3ff"));
        });
        Add("IceAgeActivate", 128, 128, p =>
        {
            p.Circle(64, 64, 62, p.Glow("#bfefff", 0.9, 0.5));
            p.Polygon(SvgPicture.Star(64, 64, 60, 18, 6), "#e8faff", "#3f8fd4", 3);
            p.Emoji("snowflake", 64, 64, 48);
        });
        Add("IceAge", 256, 128, p =>
        {
            // At opacity 0.8 the sheet lets the field behind it show through, while the snowflakes
            // on it are drawn without that setting.
            p.Rect(2, 2, 252, 124, 24, p.Linear("#e8fbff", "#8fd0f0"), "#3f8fd4", 4, 0.8);
            foreach (var (x, y, s) in new[] { (40.0, 40.0, 30.0), (110.0, 84.0, 36.0), (180.0, 36.0, 30.0), (226.0, 90.0, 26.0), (70.0, 96.0, 22.0) })
                p.Emoji("snowflake", x, y, s);
        });
        Add("DeathFromSky", 128, 128, p => p.Emoji("comet", 64, 64, 120, rotate: 0));
        Add("DeathFromSkyHit", 128, 128, p => { p.Circle(64, 64, 62, p.Glow("#ff6a1a", 1, 0.4)); p.Emoji("collision", 64, 64, 104); });
        Add("Chain", 32, 128, p =>
        {
            p.Rect(0, 0, 32, 128, 14, p.Glow("#d9c2ff", 0.7, 0.5));
            // The bolt runs from y 0 to y 128, so it reaches both ends of the sprite. The white
            // line lies under a thinner violet one on the same path; keep the two alike.
            p.Path("M18 0 L8 30 L22 46 L10 78 L24 94 L14 128", "none", "#ffffff", 5);
            p.Path("M18 0 L8 30 L22 46 L10 78 L24 94 L14 128", "none", "#a57cff", 2);
        });
        Add("ChainHit", 96, 96, p =>
        {
            p.Circle(48, 48, 46, p.Glow("#fff27a", 1, 0.35));
            p.Polygon(SvgPicture.Star(48, 48, 44, 10, 8), "#ffffff", "#ffd21a", 2);
        });
        Add("Crit", 96, 96, p =>
        {
            p.Polygon(SvgPicture.Star(48, 48, 46, 24, 10), "#ff3a2a", Ink, 3);
            // Drawn after the star, as a shape and not as text.
            Bang(p, 48, 48, 40, "#ffffff");
        });
        Add("SpawnEffect", 128, 128, p => { p.Circle(64, 64, 62, p.Glow("#ffffff", 0.9, 0.3)); p.Emoji("sparkles", 64, 64, 90); });
        // The three waves are one arc turned about its centre. A positive angle turns clockwise in
        // SVG, so -20 leans the crown to the left and 20 to the right.
        Add("LeftWave", 128, 64, p => WaveArc(p, -20));
        Add("CentralWave", 128, 64, p => WaveArc(p, 0));
        Add("RightWave", 128, 64, p => WaveArc(p, 20));
        Add("FrownDamage", 64, 64, p => { p.Circle(32, 32, 30, p.Glow("#ff4a3a", 0.8)); p.Emoji("crossed-swords", 32, 32, 40); });
        Add("FrownHeal", 64, 64, p => { p.Circle(32, 32, 30, p.Glow("#5aff6a", 0.8)); p.Emoji("red-heart", 32, 32, 36); });
        Add("FrownSpeed", 64, 64, p => { p.Circle(32, 32, 30, p.Glow("#5ad0ff", 0.8)); p.Emoji("dashing-away", 32, 32, 40); });

        // ---- icons the content names ----
        void Icon(string name, string emoji, string light, string dark) => Add(name, 96, 96, p => { Tile(p, light, dark); p.Emoji(emoji, 48, 48, 64); });
        // The colour pair marks the group: hero upgrades share a red pair and tower upgrades a
        // blue one, while each ability has its own. A new upgrade should reuse its group's pair.
        var tiles = new (string Name, string Emoji, string Light, string Dark)[]
        {
            ("AbilityIceAge", "snowflake", "#9fdcff", "#2a6ab4"), ("AbilityDeathFromSky", "comet", "#ff9a7a", "#9c2a1a"),
            ("AbilityLakeOfFire", "fire", "#ffc07a", "#c2461a"), ("AbilityWindOfArrow", "bow-and-arrow", "#c8f0d0", "#2a8a5a"),
            ("AbilityThunderbolt", "high-voltage", "#c8b0ff", "#4a2a9c"), ("AbilityPowderKeg", "bomb", "#d8b48a", "#6a4424"),
            ("UpgradeHeroCrit", "bullseye", "#ffd0c8", "#a8322a"), ("UpgradeHeroDamage", "bow-and-arrow", "#ffd0c8", "#a8322a"),
            ("UpgradeHeroSpeed", "dashing-away", "#ffd0c8", "#a8322a"), ("UpgradeTowerDamage", "crossed-swords", "#c8dcff", "#2a52a8"),
            ("UpgradeTowerHealth", "red-heart", "#c8dcff", "#2a52a8"), ("UpgradeTowerReload", "hourglass-not-done", "#c8dcff", "#2a52a8"),
            ("UpgradeWall", "brick", "#e0d8c8", "#6a5a42"),
        };
        // Icon only registers the sprite, and the loop variables are new for each turn, so each
        // stored callback keeps its own emoji and colours.
        foreach (var (name, emoji, light, dark) in tiles) Icon(name, emoji, light, dark);
        // Buffs share one golden tile; the emoji tells them apart.
        var buffs = new (string Name, string Emoji)[]
        {
            ("BuffBlastArrows", "collision"), ("BuffBloodlust", "drop-of-blood"), ("BuffCarpenters", "carpentry-saw"),
            ("BuffChainLightning", "cloud-with-lightning"), ("BuffEagleEye", "eagle"), ("BuffEnergyWave", "water-wave"),
            ("BuffFanOfArrows", "bow-and-arrow"), ("BuffFireArrows", "fire"), ("BuffFrenzy", "angry-face-with-horns"),
            ("BuffFrostArrows", "snowflake"), ("BuffIronPlating", "nut-and-bolt"), ("BuffMasons", "brick"),
            ("BuffOiledGears", "gear"), ("BuffPiercingArrows", "bullseye"), ("BuffQuagmire", "snail"),
            ("BuffQuickHands", "stopwatch"), ("BuffSharpArrows", "dagger"), ("BuffShieldWall", "shield"),
            ("BuffSplinters", "wood"), ("BuffStoneRamparts", "rock"), ("BuffTowerFury", "flexed-biceps"),
            ("BuffTwinShot", "crossed-swords"), ("BuffVolley", "shooting-star"),
        };
        // With one colour pair for the whole table, two buffs given the same emoji would look
        // identical; the emoji in it are all different.
        foreach (var (name, emoji) in buffs) Icon(name, emoji, "#f7e2a8", "#9a6a1a");
        // Dividing by 2.0 avoids integer division for an odd size. At the default size of 96 the
        // emoji is placed at (48, 48) and drawn at 96 * 0.9 = 86.4, which leaves a small margin.
        void Plain(string name, string emoji, int size = 96) => Add(name, size, size, p => p.Emoji(emoji, size / 2.0, size / 2.0, size * 0.9));
        Plain("IconCoin", "coin");
        Plain("IconSkull", "skull");
        Plain("IconStar", "star");
        Plain("IconHeart", "red-heart");
        Plain("IconBoosterMistake", "four-leaf-clover");
        Plain("IconBoosterTime", "alarm-clock");
        // A halo and a faint ring with no picture of its own. Each is named after one of the six
        // icons above plus "Back" and has the same size, so the two line up when laid over each
        // other.
        void CurrencyBack(string name, string colour) => Add(name, 96, 96, p => { p.Circle(48, 48, 46, p.Glow(colour, 0.9, 0.55)); p.Circle(48, 48, 34, "none", "#ffffff", 3, 0.5); });
        CurrencyBack("IconCoinBack", "#ffcf3a");
        CurrencyBack("IconSkullBack", "#b070ff");
        CurrencyBack("IconStarBack", "#5ad0ff");
        CurrencyBack("IconHeartBack", "#ff5a6a");
        CurrencyBack("IconBoosterMistakeBack", "#6ae07a");
        CurrencyBack("IconBoosterTimeBack", "#ff9a3a");

        // ---- the field ----
        // Lanes are stretched along y to the field's length.
        Add("Lane", 64, 256, p =>
        {
            p.Rect(4, 0, 56, 256, 10, p.Linear("#b89a6a", "#8a6e48", horizontal: true), opacity: 0.55);
            // Straight lines along the whole length at x 6 and 58: stretching the sprite along y
            // lengthens them without bending or thickening them.
            p.Path("M6 0 V256 M58 0 V256", "none", "#5e4a30", 3, 0.5);
            // Eight pebbles 32 pixels apart fill the length of 256. Their x is 16 plus a remainder
            // below 34, so it stays between the edge lines: i = 3 gives 16 + 69 % 34 = 17.
            for (int i = 0; i < 8; i++) p.Ellipse(16 + (i * 23 % 34), 14 + i * 32, 4, 3, "#6e5638", opacity: 0.5);
        });
        Add("LaneHighlight", 64, 256, p => p.Rect(0, 0, 64, 256, 12, "#ffffff", opacity: 0.35));
        Add("ShootingBorder", 512, 24, p =>
        {
            p.Rect(0, 6, 512, 12, 6, p.Glow("#ff6a3a", 0.5, 0.8));
            // Dashes of 18 with gaps of 12; the attribute goes in as raw SVG text through extra.
            p.Path("M4 12 H508", "none", "#ffb08a", 4, extra: "stroke-dasharray=\"18 12\"");
        });
        Add("Wall", 512, 64, p =>
        {
            p.Rect(0, 8, 512, 56, 4, p.Linear("#a8a298", "#6a655c"), Ink, 3);
            // Merlons 32 wide at steps of 48 leave gaps of 16. They reach down to y 20 while the
            // wall starts at y 8, so no seam opens between them.
            for (int x = 0; x < 512; x += 48) p.Rect(x + 4, 0, 32, 20, 3, "#b8b2a8", Ink, 3);
            // The second course starts 24 further right, half of the 48-pixel step, so the upright
            // joints do not line up.
            for (int row = 0; row < 2; row++)
                for (int x = row * 24; x < 512; x += 48) p.Rect(x + 2, 26 + row * 18, 44, 16, 2, "none", "#5a554c", 2);
        });
        Add("TowerSlot", 128, 128, p =>
        {
            p.Ellipse(64, 72, 58, 40, p.Linear("#bdb6a8", "#7d776c"), Ink, 3);
            p.Ellipse(64, 66, 44, 28, "none", "#ffffff", 3, 0.4);
            // The plus sign is centred on (64, 66), the centre of the inner ring, and not on the
            // sprite's own middle.
            p.Path("M64 52 v28 M50 66 h28", "none", "#ffffff", 6, 0.8);
        });
        Add("Shadow", 64, 32, p => p.Ellipse(32, 16, 31, 15, p.Glow("#000000", 0.6, 0.5)));
        Add("TargetMarker", 128, 128, p =>
        {
            p.Circle(64, 64, 52, "none", "#ff3a2a", 6);
            // The ring's left and top points lie at 12, so a tick from 2 to 26 crosses it, with 10
            // pixels outside and 14 inside.
            foreach (var d in new[] { "M64 2 V26", "M64 102 V126", "M2 64 H26", "M102 64 H126" }) p.Path(d, "none", "#ff3a2a", 6);
        });
        Add("Corpse", 96, 96, p => { p.Ellipse(48, 70, 36, 12, "#000000", opacity: 0.3); p.Emoji("bone", 48, 56, 64, rotate: 20); });

        // ---- bars: white art that the game tints; stretched along x ----
        Add("BarBack", 128, 24, p => p.Rect(1, 1, 126, 22, 10, "#1a1a22", opacity: 0.85));
        // The frame and the coloured bars use this same rectangle, so they cover each other
        // exactly. The frame has no fill and its stroke hides the fill's edge, while BarBack is
        // one pixel larger on each side.
        Add("BarFill", 128, 24, p => p.Rect(2, 2, 124, 20, 9, p.Linear("#ffffff", "#c8c8c8")));
        Add("BarFrame", 128, 24, p => p.Rect(2, 2, 124, 20, 9, "none", "#ffffff", 3));
        // This and the next three bars carry their own colours in place of the white of BarFill.
        Add("BarHealth", 128, 24, p => p.Rect(2, 2, 124, 20, 9, p.Linear("#8aff6a", "#2a9a2a")));
        Add("BarEnemyHealth", 128, 24, p => p.Rect(2, 2, 124, 20, 9, p.Linear("#ff7a6a", "#b41e1e")));
        Add("BarCharge", 128, 24, p => p.Rect(2, 2, 124, 20, 9, p.Linear("#fff07a", "#e0a01a")));
        Add("BarProgress", 128, 24, p => p.Rect(2, 2, 124, 20, 9, p.Linear("#8ad8ff", "#2a72c4")));

        // ---- interface ----
        void Button(string name, string light, string dark) => Add(name, 192, 80, p =>
        {
            // The dark slab ends at y 76 and the face drawn over it at y 67, which leaves a lip of
            // 9 pixels that gives the button depth. The pale strip on top is the shine.
            p.Rect(3, 8, 186, 68, 20, dark, Ink, 3);
            p.Rect(3, 3, 186, 64, 20, p.Linear(light, dark), Ink, 3);
            p.Rect(16, 10, 160, 16, 8, "#ffffff", opacity: 0.3);
        });
        Button("ButtonGreen", "#8ae05a", "#3a8a2a");
        Button("ButtonBlue", "#6ab8ff", "#2a5ab4");
        Button("ButtonRed", "#ff7a6a", "#b42a22");
        Button("ButtonGold", "#ffd85a", "#c4861a");
        Button("ButtonGrey", "#c0c4ca", "#6a7078");
        Add("ButtonRound", 96, 96, p =>
        {
            // The depth comes from two equal circles, the dark one 6 pixels lower than the face.
            p.Circle(48, 52, 42, "#2a5ab4", Ink, 3);
            p.Circle(48, 46, 42, p.Linear("#6ab8ff", "#2a5ab4"), Ink, 3);
            p.Ellipse(48, 24, 26, 9, "#ffffff", opacity: 0.3);
        });
        Add("Panel", 192, 192, p =>
        {
            p.Rect(3, 3, 186, 186, 22, p.Linear("#f6e8c8", "#e2c998"), "#6a4a2a", 5);
            p.Rect(12, 12, 168, 168, 15, "none", "#b08a5a", 2.5, 0.7);
        });
        Add("PanelDark", 192, 192, p =>
        {
            p.Rect(3, 3, 186, 186, 22, p.Linear("#3a3f52", "#22252f"), "#0e1016", 5);
            p.Rect(12, 12, 168, 168, 15, "none", "#6a7088", 2.5, 0.6);
        });
        Add("Card", 160, 224, p =>
        {
            p.Rect(4, 4, 152, 216, 20, p.Linear("#fff8e6", "#e8d2a2"), "#6a4a2a", 5);
            // The tinted field takes the upper part, from y 16 to 136, and leaves the lower part
            // of the card plain.
            p.Rect(16, 16, 128, 120, 14, "#d8c08a", opacity: 0.6);
        });
        Add("Banner", 384, 96, p =>
        {
            // The two tails are drawn first. The body covers x 28 to 356 and so hides the inner 12
            // pixels of each tail, which makes them seem to fold behind it.
            p.Path("M0 20 L40 20 L40 84 L0 84 L16 52 Z", "#8a1e1e", Ink, 3);
            p.Path("M384 20 L344 20 L344 84 L384 84 L368 52 Z", "#8a1e1e", Ink, 3);
            p.Rect(28, 8, 328, 70, 10, p.Linear("#e84a3a", "#a82a22"), Ink, 4);
        });
        // Each end is cut in by 20 pixels at half height, y 40.
        Add("Ribbon", 320, 80, p => p.Path("M0 12 H320 L300 40 L320 68 H0 L20 40 Z", p.Linear("#ffd85a", "#c4861a"), Ink, 3));
        Add("MapNode", 96, 96, p => { p.Circle(48, 52, 40, "#3a6a2a", Ink, 3); p.Circle(48, 46, 40, p.Linear("#9ae07a", "#4a9a3a"), Ink, 3); });
        // The three map nodes share the geometry of MapNode and differ in colours and emoji, so a
        // change of radius or offset belongs in all of them.
        Add("MapNodeLocked", 96, 96, p => { p.Circle(48, 52, 40, "#4a4e54", Ink, 3); p.Circle(48, 46, 40, p.Linear("#b8bcc2", "#6a7078"), Ink, 3); p.Emoji("locked", 48, 46, 44); });
        Add("MapNodeBoss", 96, 96, p => { p.Circle(48, 52, 40, "#6a1a1a", Ink, 3); p.Circle(48, 46, 40, p.Linear("#ff7a6a", "#a82a22"), Ink, 3); p.Emoji("skull", 48, 46, 48); });
        Add("MapPath", 32, 32, p => p.Circle(16, 16, 10, "#6a4a2a", "#f6e8c8", 3));
        Add("TutorialHand", 96, 96, p => p.Emoji("backhand-index-pointing-up", 48, 48, 88));
        // Points down, with its tip at (32, 92).
        Add("TutorialArrow", 64, 96, p => p.Path("M32 92 L4 52 H20 V4 H44 V52 H60 Z", p.Linear("#fff07a", "#ffb01a"), Ink, 4));
        Add("IconStarEmpty", 96, 96, p => p.Polygon(SvgPicture.Star(48, 50, 44, 19, 5), "#5a5e66", "#2a2d33", 4, 0.9));
        Plain("IconLock", "locked");
        Plain("IconPause", "pause-button");
        Plain("IconPlay", "play-button");
        Plain("IconClose", "cross-mark");
        Plain("IconSettings", "gear");
        Plain("IconMusic", "musical-note");
        Plain("IconSound", "speaker-high-volume");
        Plain("IconAdvert", "clapper-board");
        Plain("IconShop", "shopping-cart");
        Plain("IconMap", "world-map");
        Plain("IconCastle", "castle");
        // At scale 0.6 the 160-high tower is exactly 96 high and fills the sprite from top to
        // bottom.
        Add("IconTowers", 96, 96, p => p.Group("transform=\"translate(18 0) scale(0.6)\"", q => Tower(q, "#8a5a32", "#b07a48", "bow-and-arrow")));
        // IconArrowRight is this outline with each x replaced by 96 - x (8 becomes 88); edit both
        // to keep them mirrored.
        Add("IconArrowLeft", 96, 96, p => p.Path("M8 48 L48 10 V32 H88 V64 H48 V86 Z", p.Linear("#fff07a", "#ffb01a"), Ink, 4));
        Add("IconArrowRight", 96, 96, p => p.Path("M88 48 L48 10 V32 H8 V64 H48 V86 Z", p.Linear("#fff07a", "#ffb01a"), Ink, 4));
        Add("IconArrowUp", 96, 96, p => p.Path("M48 8 L10 48 H32 V88 H64 V48 H86 Z", p.Linear("#9aff7a", "#3aa02a"), Ink, 4));
        Plain("IconCheck", "check-mark-button");
        Plain("IconTimer", "stopwatch");
        Plain("IconGift", "wrapped-gift");
        Plain("IconChest", "package");
        Plain("IconSword", "dagger");
        Plain("IconShield", "shield");
        Plain("IconEnergy", "high-voltage");
        Plain("IconPlus", "plus");
        Plain("IconHammer", "hammer");

        // ---- burst particles: light, to be tinted ----
        Add("ParticleSpark", 64, 64, p => { p.Circle(32, 32, 30, p.Glow("#ffffff", 0.6)); p.Polygon(SvgPicture.Star(32, 32, 30, 5, 4), "#ffffff"); });
        Add("ParticleSmoke", 64, 64, p => p.Circle(32, 32, 31, p.Glow("#e8e8e8", 0.85, 0.5)));
        Add("ParticleFlame", 64, 64, p => { p.Circle(32, 38, 26, p.Glow("#ffe8a0", 0.7)); p.Path("M32 4 C44 20 50 34 44 46 C40 56 24 56 20 46 C14 34 22 22 32 4 Z", "#fff4d0"); });
        Add("ParticleIce", 64, 64, p => p.Polygon(SvgPicture.Star(32, 32, 30, 26, 3, -90), "#f0fbff", "#ffffff", 2));
        Add("ParticleDust", 64, 64, p => p.Circle(32, 32, 28, p.Glow("#f4efe6", 0.9, 0.6)));
        Add("ParticleGlow", 64, 64, p => p.Circle(32, 32, 31, p.Glow("#ffffff", 1, 0.2)));
        // An uneven hexagon, so that turned copies look like different splinters.
        Add("ParticleDebris", 64, 64, p => p.Polygon([(10, 22), (30, 6), (56, 18), (52, 48), (24, 58), (6, 42)], "#e6e0d6", "#ffffff", 2));
        Add("ParticleStar", 64, 64, p => p.Polygon(SvgPicture.Star(32, 33, 30, 13, 5), "#ffffff"));
        return r;
    }

    // ---- pieces ------------------------------------------------------------------------------------------

    private static void Creature(SvgPicture p, string emoji, string? badge, bool flip, double size, bool flier)
    {
        // Fliers cast their shadow further down, so they read as off the ground.
        p.Ellipse(64, 118, 36, 8, "#000000", opacity: flier ? 0.18 : 0.32);
        // The shadow stays at y 118 in both cases. The gap beneath a flier comes from raising the
        // emoji by 8 pixels, and the shadow is paler, 0.18 against 0.32.
        p.Emoji(emoji, 64, flier ? 54 : 62, size, flipX: flip);
        if (badge is not null)
        {
            // The pale disc separates the badge from the creature behind it. It covers x 78 to 122
            // and y 74 to 118, so it stays inside a 128-pixel sprite with its outline.
            p.Circle(100, 96, 22, "#fff8e6", Ink, 2.5);
            p.Emoji(badge, 100, 96, 34);
        }
    }

    /// <summary>
    /// The banner is laid out on a page of 320 x 128 and squeezed to 256 x 96: 320 * 0.8 = 256 and
    /// 128 * 0.75 = 96. The two factors differ, so circles come out slightly wider than high.
    /// </summary>
    private static void NewMonsterBanner(SvgPicture p, string emoji, string? badge, bool flip) =>
        p.Group("transform=\"scale(0.8 0.75)\"", q => NewMonsterBannerAt320(q, emoji, badge, flip));

    private static void NewMonsterBannerAt320(SvgPicture p, string emoji, string? badge, bool flip)
    {
        p.Rect(4, 8, 312, 112, 22, p.Linear("#3a2a4a", "#1e1628"), "#ffd85a", 5);
        p.Circle(70, 64, 54, p.Glow("#ff6a3a", 0.8, 0.5));
        // Creature draws around x 64, and the shift by (6, -2) moves it onto the glow at x 70.
        // Size 100 and the walker's shadow are fixed here for all banners.
        p.Group("transform=\"translate(6 -2)\"", q => Creature(q, emoji, badge, flip, 100, false));
        p.Polygon(SvgPicture.Star(240, 64, 44, 30, 12), "#ffd85a", Ink, 3);
        Bang(p, 240, 64, 50, "#b42a22");
    }

    /// <summary>An exclamation mark drawn from shapes (no font is needed to rasterise it).</summary>
    private static void Bang(SvgPicture p, double cx, double cy, double height, string colour)
    {
        // Proportions follow the height. For cy = 64 and height 50 the stem is 11 wide at the top
        // and 6.6 at the foot, and runs from y 39 to 70; the dot's centre is at y 84 with a radius
        // of about 6, leaving a gap of 8.
        double w = height * 0.22;
        p.Path($"M{SvgPicture.N(cx - w / 2)} {SvgPicture.N(cy - height / 2)} h{SvgPicture.N(w)} l{SvgPicture.N(-w * 0.2)} {SvgPicture.N(height * 0.62)} h{SvgPicture.N(-w * 0.6)} Z", colour);
        p.Circle(cx, cy + height * 0.4, w * 0.55, colour);
    }

    /// <summary>
    /// Draws on a page of 128 x 160 from the ground up; callers with a smaller sprite wrap it in a
    /// scaled group.
    /// </summary>
    private static void Tower(SvgPicture p, string roof, string light, string emblem)
    {
        p.Ellipse(64, 150, 52, 9, "#000000", opacity: 0.3);
        p.Rect(24, 60, 80, 88, 6, p.Linear("#c8c2b8", "#8a8478", horizontal: true), Ink, 3);
        // Odd rows start 14 pixels further right, half the step of 28. The test x + 26 <= 104
        // keeps bricks within the wall's right edge, so each row gets two: at 24 and 52, or at 38
        // and 66.
        for (int row = 0; row < 4; row++)
            for (int x = 24 + (row % 2) * 14; x + 26 <= 104; x += 28) p.Rect(x + 2, 66 + row * 20, 24, 16, 2, "none", "#6a655c", 1.5, 0.8);
        p.Rect(16, 44, 96, 22, 4, p.Linear(light, roof), Ink, 3);
        for (int x = 16; x < 112; x += 24) p.Rect(x, 30, 16, 18, 2, p.Linear(light, roof), Ink, 3);
        p.Rect(52, 108, 24, 40, 12, "#3a2a1a", Ink, 2);
        // With its outline the disc ends at about y 107, just above the door's top at 108; a
        // larger disc would cover the door.
        p.Circle(64, 84, 22, "#fff8e6", Ink, 3);
        p.Emoji(emblem, 64, 84, 32);
    }

    private static void Arrow(SvgPicture p, string head, string shaft, string? glow)
    {
        double w = 32, h = 96;
        // Must come first, or the halo would lie over the arrow.
        if (glow is not null) p.Ellipse(16, 48, 16, 48, p.Glow(glow, 0.9, 0.5));
        // The shaft runs from y 18 to 82 and has no outline. The head's notch at y 19 and the
        // feathers from y 74 are drawn over its two ends, so neither end shows.
        p.Rect(w / 2 - 2.5, 18, 5, 64, 2, shaft);
        p.Polygon([(16, 2), (26, 24), (16, 19), (6, 24)], head, Ink, 2);
        p.Polygon([(16, 74), (26, 94), (16, 88), (6, 94)], "#e8e8e8", Ink, 1.5);
        _ = h;
    }

    private static void Tile(SvgPicture p, string light, string dark)
    {
        // The dark plate ends at y 94 and the face at y 88, so 6 pixels of it show below. Callers
        // draw the emblem after this, on top of the shine.
        p.Rect(4, 6, 88, 88, 20, dark, Ink, 3);
        p.Rect(4, 2, 88, 86, 20, p.Linear(light, dark), Ink, 3);
        p.Rect(14, 8, 68, 14, 7, "#ffffff", opacity: 0.3);
    }

    /// <summary>
    /// The contact shadow of objects standing on the field; call it before the object, which has to
    /// cover it.
    /// </summary>
    private static void Ground(SvgPicture p) => p.Ellipse(64, 116, 46, 10, "#000000", opacity: 0.3);

    private static void LaneArrow(SvgPicture p, bool left)
    {
        p.Ellipse(64, 70, 58, 44, p.Linear("#c8c2b8", "#8a8478"), Ink, 3);
        // The two outlines mirror each other about x = 64: each x becomes 128 - x, so 18 turns
        // into 110 and 56 into 72. Change them together.
        string d = left ? "M18 66 L56 30 V52 H106 V80 H56 V102 Z" : "M110 66 L72 30 V52 H22 V80 H72 V102 Z";
        p.Path(d, p.Linear("#9aff7a", "#3aa02a"), Ink, 4);
    }

    private static void Portal(SvgPicture p, string colour, string light)
    {
        p.Ellipse(64, 70, 60, 50, p.Glow(colour, 1, 0.5));
        // Four unfilled rings shrink towards the centre, with radii 50 x 40, 39 x 31, 28 x 22 and
        // 17 x 13, and alternate light and dark. A fifth would be only 6 x 4 and vanish under the
        // white core.
        for (int i = 0; i < 4; i++) p.Ellipse(64, 70, 50 - i * 11, 40 - i * 9, "none", i % 2 == 0 ? light : colour, 5);
        p.Ellipse(64, 70, 10, 8, "#ffffff");
    }

    private static void Splat(SvgPicture p, string colour, string dark)
    {
        var pts = new List<(double, double)>();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen corners, 22.5 degrees apart. Even ones are tips at radius 60, odd ones
            // notches at 38 plus a remainder: i = 1 gives 45 and i = 3 gives 39. The edge looks
            // ragged yet is the same on each run.
            double a = i * Math.PI / 8, rr = i % 2 == 0 ? 60 : 38 + (i * 7 % 10);
            pts.Add((64 + rr * Math.Cos(a), 64 + rr * Math.Sin(a)));
        }
        p.Polygon(pts, colour, dark, 3, 0.9);
    }

    private static void WaveArc(SvgPicture p, double tilt)
    {
        // Turning the group about (64, 32), the sprite's centre, keeps the glow and the bright arc
        // aligned at any tilt.
        p.Group($"transform=\"rotate({SvgPicture.N(tilt)} 64 32)\"", q =>
        {
            q.Path("M8 56 Q64 0 120 56 Q64 22 8 56 Z", q.Glow("#7ff6ff", 1, 0.6));
            q.Path("M14 54 Q64 6 114 54 Q64 26 14 54 Z", "#dffcff", "#3fd6ff", 2.5);
        });
    }

    private static void Castle(SvgPicture p, bool timber, string light, string dark, string flag, int towers)
    {
        const int w = 512, h = 192;
        // One gradient serves the wall, its merlons or stakes, and the towers.
        string wallFill = p.Linear(light, dark);
        if (timber)
        {
            for (int x = 0; x < w; x += 26)
                p.Path($"M{x + 2} {h - 4} V60 L{x + 13} 44 L{x + 24} 60 V{h - 4} Z", wallFill, Ink, 2.5);
            // The beam comes after the stakes, so it lies across them.
            p.Rect(0, 110, w, 12, 3, "#5a3a1c", Ink, 2);
        }
        else
        {
            p.Rect(0, 70, w, h - 74, 4, wallFill, Ink, 3);
            // The merlons reach from y 52 to 74 and overlap the wall, which starts at y 70, so
            // they join it without a gap.
            for (int x = 0; x < w; x += 40) p.Rect(x + 4, 52, 26, 22, 2, wallFill, Ink, 3);
            for (int row = 0; row < 5; row++)
                for (int x = (row % 2) * 24; x < w; x += 48) p.Rect(x + 2, 80 + row * 22, 44, 18, 2, "none", dark, 2, 0.8);
        }
        for (int i = 0; i < towers; i++)
        {
            // Spreads the centres evenly from 40 to 472: three towers stand at 40, 256 and 472,
            // and five are 108 apart. A single tower is centred on its own, as the formula would
            // divide 0 by 0 and give NaN.
            double cx = towers == 1 ? w / 2.0 : 40 + i * (w - 80.0) / (towers - 1);
            // Integer division picks the tower that rises 16 pixels higher: the middle one of
            // three or five, and the right-hand one of two.
            double top = i == towers / 2 ? 6 : 22;
            // The height is worked out from top so that each tower ends at y 188, level with the
            // wall, however high it starts.
            p.Rect(cx - 30, top + 30, 60, h - top - 34, 4, wallFill, Ink, 3);
            p.Polygon([(cx - 36, top + 34), (cx, top - 4), (cx + 36, top + 34)], timber ? "#7a3a1a" : "#3a4a7a", Ink, 3);
            p.Rect(cx - 1.5, top - 24, 3, 22, 1, "#3a2a1a");
            p.Path($"M{cx + 1.5} {top - 24} L{cx + 24} {top - 17} L{cx + 1.5} {top - 10} Z", flag, Ink, 1.5);
            p.Rect(cx - 8, top + 56, 16, 24, 8, "#2a2230", Ink, 2);
        }
        // Drawn last so that the gate stands in front of a middle tower.
        p.Rect(w / 2.0 - 28, h - 62, 56, 58, 26, "#3a2a1a", Ink, 3);
    }

    private static void Back(SvgPicture p, string top, string bottom, string patch, string[] props, string path)
    {
        const int w = 270, h = 480;
        p.Rect(0, 0, w, h, 0, p.Linear(top, bottom));
        // Remainders scatter the patches the same way on each run. For i = 4 the centre is (30 +
        // 268 % 240, 40 + 212 % 420) = (58, 252) and the radii are 42 and 16.
        for (int i = 0; i < 9; i++)
            p.Ellipse(30 + i * 67 % 240, 40 + i * 53 % 420, 34 + i % 3 * 8, 16 + i % 2 * 6, patch, opacity: 0.5);
        // The lanes run through the middle; props keep to the sides.
        p.Rect(36, 0, 198, h, 0, path, opacity: 0.25);
        // Eight props go down the page 56 units apart, from y 40 to 432, and props must hold at
        // least one id because its length is the divisor.
        for (int i = 0; i < 8; i++)
        {
            // Even props stand on the left at x 18 to 26, odd ones on the right at 270 - 18 - 5 =
            // 247. With three ids each one turns up on both sides, as the side changes every step
            // and the id repeats every third.
            double x = i % 2 == 0 ? 18 + i * 3 % 10 : w - 18 - i * 5 % 10;
            p.Emoji(props[i % props.Length], x, 40 + i * 56, 30 + i % 3 * 4, opacity: 0.9);
        }
    }
}
