using System.Text;
using Lanehold.ArtGen;

// Builds assets/sprites: one SVG source per sprite (svg/), the emoji they use (emoji/), and the packed atlas
// (atlas.png with its index atlas.txt). `dotnet run --project tools/ArtGen [-- --icons ICONS.json] [OUTPUT_FOLDER]`.
// With --icons (the icons.json of the emoji package named in CREDITS) the emoji are extracted afresh; without it the
// committed emoji/ folder is used, so a run needs no network. The same sources always give the same bytes.
string? icons = null;
string? output = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--icons" && i + 1 < args.Length) icons = args[++i];
    else if (args[i].StartsWith("--", StringComparison.Ordinal)) return Usage($"unknown option {args[i]}");
    else output = args[i];
}
output ??= Path.Combine(RepositoryRoot(), "assets", "sprites");
string svgDir = Path.Combine(output, "svg"), emojiDir = Path.Combine(output, "emoji");
Directory.CreateDirectory(svgDir);
Directory.CreateDirectory(emojiDir);

IEmojiSource source = icons is null ? new EmojiFolder(emojiDir) : new IconSetJson(icons);
var used = new SortedSet<string>(StringComparer.Ordinal);
var names = new HashSet<string>(StringComparer.Ordinal);
var pictures = new List<(Recipe Recipe, string Svg)>();
foreach (var recipe in Recipes.All)
{
    if (!names.Add(recipe.Name)) return Usage($"two sprites are named {recipe.Name}");
    var picture = new SvgPicture(recipe.Width, recipe.Height, source);
    recipe.Draw(picture);
    used.UnionWith(picture.EmojiUsed);
    string svg = picture.ToString();
    File.WriteAllText(Path.Combine(svgDir, recipe.Name + ".svg"), svg);
    pictures.Add((recipe, svg));
}
foreach (var stale in Directory.GetFiles(svgDir, "*.svg"))
    if (!names.Contains(Path.GetFileNameWithoutExtension(stale))) File.Delete(stale);
if (icons is not null)
{
    foreach (var old in Directory.GetFiles(emojiDir, "*.svg")) File.Delete(old);
    foreach (var id in used) EmojiFolder.Write(emojiDir, id, source.Get(id));
}

var (placed, height) = Atlas.Pack(pictures.Select(p => (p.Recipe.Name, p.Recipe.Width, p.Recipe.Height)));
var atlas = new byte[Atlas.Width * height * 4];
var svgByName = pictures.ToDictionary(p => p.Recipe.Name, p => p.Svg, StringComparer.Ordinal);
foreach (var at in placed)
    Atlas.Blit(atlas, height, at, Atlas.Rasterise(svgByName[at.Name], at.Width, at.Height));
Atlas.WritePng(Path.Combine(output, "atlas.png"), atlas, Atlas.Width, height);

var index = new StringBuilder();
index.Append($"# atlas.png {Atlas.Width} {height}: name x y width height, in pixels from the top-left\n");
foreach (var at in placed.OrderBy(p => p.Name, StringComparer.Ordinal))
    index.Append($"{at.Name} {at.X} {at.Y} {at.Width} {at.Height}\n");
File.WriteAllText(Path.Combine(output, "atlas.txt"), index.ToString());
Console.WriteLine($"{placed.Count} sprites, {used.Count} emoji, atlas {Atlas.Width} x {height}");
return 0;

static int Usage(string problem)
{
    Console.Error.WriteLine($"ArtGen: {problem}");
    Console.Error.WriteLine("usage: ArtGen [--icons ICONS.json] [OUTPUT_FOLDER]");
    return 2;
}

static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Lanehold.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("the repository (Lanehold.slnx) was not found above the tool; name the output folder");
}
