using Game;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.Effects;
using Lanehold.Engine.Render;
using Lanehold.Engine.Testing;
using Lanehold.Engine.UI;

namespace GameTests.Art;

/// <summary>Every sprite the game's object templates draw is a catalogue name with a picture in the packed atlas.</summary>
public class TemplateSpriteTests
{
    /// <summary>Names the desktop backend draws procedurally, with no picture of their own.</summary>
    private static bool Procedural(string name) => name.Length == 0 || name.StartsWith("ui/", StringComparison.Ordinal) || name.StartsWith("shape/", StringComparison.Ordinal);

    private static HashSet<string> AtlasNames()
    {
        string index = Path.Combine(Sound.Repository.Root, "assets", "sprites", "atlas.txt");
        return File.ReadLines(index).Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split(' ')[0]).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>(template, sprite) for every sprite, image and burst in the templates of every folder.</summary>
    private static List<(string Template, string Sprite)> TemplateSprites(World world)
    {
        var found = new List<(string, string)>();
        void Walk(SceneObject o, string template)
        {
            foreach (var c in o.Components)
            {
                string? sprite = c switch
                {
                    SpriteVisual v => v.Sprite,
                    Image i => i.Sprite,
                    BurstEmitter b => b.Settings.Sprite,
                    _ => null,
                };
                if (sprite is not null && !Procedural(sprite)) found.Add((template, sprite));
            }
            foreach (var child in o.Children) Walk(child, template);
        }
        foreach (var folder in world.Templates.Folders.ToList())
        foreach (var t in world.Templates.LoadFolder(folder))
            Walk(t, $"{folder}/{t.Name}");
        return found;
    }

    [Fact]
    public void Every_sprite_of_the_battle_templates_has_its_picture()
    {
        using var host = new HeadlessHost();
        BattleTemplates.Define(host.World);
        BattleScreenBuilder.DefineTemplates(host.World);
        var sprites = TemplateSprites(host.World);
        // The walk reaches the templates' pictures, their models and their bursts.
        foreach (var expected in new[] { "CastleStone", "BackForest", "Grunt", "NewMonsterWolf", SpriteCatalogue.IconCoin })
            Assert.Contains(sprites, s => s.Sprite == expected);

        var atlas = AtlasNames();
        Assert.Empty(sprites.Where(s => !atlas.Contains(s.Sprite)).Select(s => $"{s.Sprite} ({s.Template})").Distinct());
    }
}
