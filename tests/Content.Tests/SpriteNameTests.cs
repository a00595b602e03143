/*
 * Collects the sprite names used by the shipped content and checks them against the catalogue and
 * the packed atlas. ContentSpriteNames walks the content by reflection and pairs each name with
 * its path, and Unresolved reduces such pairs to those the atlas lacks. Other tests check the
 * atlas rectangles against the image size read from the PNG header, the index parser's errors and
 * the emoji credits. SpriteSourceTests redraws the art recipes in memory and compares them with
 * the committed SVG files and the atlas entries.
 */
using System.Collections;
using System.Reflection;
using Game;
using Lanehold.ContentBuilder;
using Lanehold.Engine.Raylib;
using Lanehold.Schema;

namespace Content.Tests;

/// <summary>
/// Every sprite the game can ask for is in the packed atlas, so none falls back to a labelled box. The names come
/// from the content (its template and effect fields) and from the catalogue; template names join the same check.
/// </summary>
public class SpriteNameTests
{
    /// <summary>Fields of the content that name a sprite or a template drawn by one of the same name.</summary>
    private static readonly HashSet<string> SpriteFields = new(StringComparer.Ordinal)
    {
        "prefab", "castlePrefab", "backPrefab", "newMonsterPrefab", "effect", "icon", "background",
    };

    private static string Sprites => Path.Combine(AppContext.BaseDirectory, "assets", "sprites");

    private static Dictionary<string, AtlasRect> Atlas() => SpriteAtlasIndex.Read(Sprites);

    /// <summary>(where, name) for every non-empty sprite field of the content, found by walking its messages.</summary>
    internal static List<(string Where, string Name)> ContentSpriteNames(ContentSet set)
    {
        var found = new List<(string, string)>();
        // Recurses through lists and messages, growing the path as it goes; anything else, such as
        // a boxed number, matches no case and ends the branch. No visited nodes are remembered, so
        // the messages must nest as a tree.
        void Walk(object? node, string where)
        {
            switch (node)
            {
                // A string that arrives here is a list item or a field of the set itself. It has
                // no property name to test against SpriteFields, so it is dropped.
                case null or string:
                    return;
                case IList list:
                    for (int i = 0; i < list.Count; i++) Walk(list[i], $"{where}[{i}]");
                    return;
                case IProtoMessage message:
                    foreach (var p in message.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
                    {
                        // An indexer cannot be read without arguments; GetValue would throw on it.
                        if (p.GetIndexParameters().Length > 0) continue;
                        object? value = p.GetValue(message);
                        // Strings are settled here because the property name is known here. An
                        // empty one means no sprite is named and is left out.
                        if (value is string s) { if (s.Length > 0 && SpriteFields.Contains(p.Name)) found.Add(($"{where}.{p.Name}", s)); }
                        else Walk(value, $"{where}.{p.Name}");
                    }
                    return;
            }
        }
        // Going over the fields by reflection brings a section added to ContentSet into the check
        // by itself. The language tables are left out by their exact list type. A path starts with
        // the field name, as in enemies.enemies[0].prefab.
        foreach (var f in typeof(ContentSet).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.FieldType != typeof(List<LanguageTable>)) Walk(f.GetValue(set), f.Name);
        return found;
    }

    /// <summary>The names of <paramref name="wanted"/> that the atlas lacks, each with where it is used.</summary>
    internal static List<string> Unresolved(IEnumerable<(string Where, string Name)> wanted, IReadOnlyDictionary<string, AtlasRect> atlas) =>
        wanted.Where(w => !atlas.ContainsKey(w.Name)).Select(w => $"{w.Name} ({w.Where})").ToList();

    /// <summary>
    /// Two separate demands: the catalogue must list each name the content uses, and the atlas must
    /// hold it. Both failures print the name with its place in the content.
    /// </summary>
    [Fact]
    public void Every_sprite_the_content_names_is_in_the_catalogue_and_the_atlas()
    {
        // An empty result would pass the two Assert.Empty checks below, so the known names are
        // looked for first.
        var names = ContentSpriteNames(ShippedContent.Set);
        // The walk reaches what matters: templates of every section, nested effects, icons and their backgrounds.
        foreach (var expected in new[] { "Grunt", "ArcherTower", "HeroArrow", "PortalIn", "CastleStone", "BackMarsh",
                     "NewMonsterWolf", "BurnEffect", "BloaterBurst", "ShadeBlink", "AbilityWindOfArrow", "IconCoinBack" })
            Assert.Contains(names, n => n.Name == expected);

        var catalogue = SpriteCatalogue.All.ToHashSet(StringComparer.Ordinal);
        Assert.Empty(names.Where(n => !catalogue.Contains(n.Name)).Select(n => $"{n.Name} ({n.Where})"));
        Assert.Empty(Unresolved(names, Atlas()));
    }

    [Fact]
    public void The_atlas_holds_every_catalogue_sprite_once_in_its_own_rectangle_inside_the_image()
    {
        // The atlas is keyed by name and could not reveal a name listed twice, so duplicates are
        // sought in the catalogue list itself.
        Assert.Equal(SpriteCatalogue.All.Count, SpriteCatalogue.All.Distinct(StringComparer.Ordinal).Count());
        var atlas = Atlas();
        Assert.Empty(Unresolved(SpriteCatalogue.All.Select(n => ("catalogue", n)), atlas));

        // The size comes from the image file and not from the index, so an index that does not fit
        // its picture is caught.
        var (width, height) = PngSize(Path.Combine(Sprites, SpriteAtlasIndex.ImageFile));
        Assert.True(width <= 2048 && height <= 2048, $"the atlas is {width} x {height}");
        var rects = atlas.ToList();
        foreach (var (name, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"{name} {r} lies outside the image");
        // j starts after i, so each pair is compared once and no rectangle is compared with
        // itself.
        for (int i = 0; i < rects.Count; i++)
        for (int j = i + 1; j < rects.Count; j++)
        {
            var (a, b) = (rects[i].Value, rects[j].Value);
            // Two rectangles are apart when one ends at or before the start of the other on either
            // axis. Sharing an edge is allowed: X 0 with width 8 ends at 8, and a neighbour at X 8
            // passes.
            bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
            Assert.True(apart, $"{rects[i].Key} and {rects[j].Key} overlap");
        }
    }

    [Fact]
    public void A_missing_name_is_reported_with_where_it_is_used()
    {
        var set = ShippedContent.Set;
        // The name is changed before the walk, so the walk has to pick it up from the message like
        // any other.
        set.enemies!.enemies[0].prefab = "NoSuchCreature";
        var missing = Unresolved(ContentSpriteNames(set), Atlas());
        // Equality with a one-item list also demands that the remaining content names resolve.
        Assert.Equal(["NoSuchCreature (enemies.enemies[0].prefab)"], missing);
    }

    [Theory]
    [InlineData("Bat 0 0 128\n", "line 1: expected 'name x y width height'")]
    [InlineData("# header\nBat 0 0 0 128\n", "line 2")]
    [InlineData("Bat 0 0 8 8\nBat 8 0 8 8\n", "'Bat' is listed twice")]
    [InlineData("Bat -1 0 8 8\n", "line 1")]
    public void A_broken_index_line_is_an_error_naming_it(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => SpriteAtlasIndex.Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Every_emoji_source_is_credited()
    {
        string credits = File.ReadAllText(Path.Combine(Sprites, "CREDITS"));
        // The SVG sources are read from the assets folder beside the content folder, while CREDITS
        // above comes from the copy in the test's output.
        string repoEmoji = Path.Combine(Path.GetDirectoryName(ShippedContent.Folder)!, "assets", "sprites", "emoji");
        var files = Directory.GetFiles(repoEmoji, "*.svg").Select(Path.GetFileNameWithoutExtension).ToList();
        // Without any file the check below would pass with nothing compared.
        Assert.NotEmpty(files);
        // A file counts as credited when its name without extension stands in CREDITS as a whole
        // word between spaces or line ends; a comma attached to it would make it a different word.
        var words = credits.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        var uncredited = files.Where(f => !words.Contains(f!)).ToList();
        Assert.Empty(uncredited);
    }

    /// <summary>
    /// A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte type,
    /// so the width is at byte 16 and the height at byte 20. ReadExactly throws if the file has
    /// fewer than 24 bytes.
    /// </summary>
    private static (int Width, int Height) PngSize(string file)
    {
        using var f = File.OpenRead(file);
        var header = new byte[24];
        f.ReadExactly(header);
        // Big-endian, highest byte first: 00 00 08 00 gives 8 << 8 = 2048.
        static int Be(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
        return (Be(header, 16), Be(header, 20));
    }
}

/// <summary>The committed sprite sources and atlas are what the art tool draws now (it was run after the last change).</summary>
public class SpriteSourceTests
{
    [Fact]
    public void Every_recipe_matches_its_committed_source_and_has_its_atlas_entry()
    {
        string sprites = Path.Combine(Path.GetDirectoryName(ShippedContent.Folder)!, "assets", "sprites");
        var emoji = new Lanehold.ArtGen.EmojiFolder(Path.Combine(sprites, "emoji"));
        var stale = new List<string>();
        // Stale names are gathered instead of failing at the first, so one run lists all the
        // recipes to redraw. A missing file counts as stale, and the text must match exactly, line
        // ends included.
        foreach (var recipe in Lanehold.ArtGen.Recipes.All)
        {
            var picture = new Lanehold.ArtGen.SvgPicture(recipe.Width, recipe.Height, emoji);
            recipe.Draw(picture);
            string file = Path.Combine(sprites, "svg", recipe.Name + ".svg");
            if (!File.Exists(file) || File.ReadAllText(file) != picture.ToString()) stale.Add(recipe.Name);
        }
        Assert.Empty(stale);   // run `dotnet run --project tools/ArtGen`
        var atlas = SpriteAtlasIndex.Read(sprites);
        // Both sides are sorted, so order does not matter, but an atlas entry without a recipe
        // fails just as a recipe without an entry does. This runs before the size check, which
        // looks up each recipe's name in the atlas.
        Assert.Equal(Lanehold.ArtGen.Recipes.All.Select(r => r.Name).Order(StringComparer.Ordinal), atlas.Keys.Order(StringComparer.Ordinal));
        Assert.All(Lanehold.ArtGen.Recipes.All, r => Assert.Equal((r.Width, r.Height), (atlas[r.Name].Width, atlas[r.Name].Height)));
    }
}
