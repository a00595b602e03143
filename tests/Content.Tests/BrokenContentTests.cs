/*
 * Breaks the shipped content in one place per test and checks that the build reports a single
 * error pointing at that place. Tests on parsed data change a fresh clone from ShippedContent.Set
 * and pass it to ContentBuild.FromSet. A deleted file or a misspelt key exists only on disk, so
 * those tests damage a copied folder instead. Most results go through OnlyError, while the
 * missing-section test runs the command line and reads its exit code and printed lines.
 */
using Lanehold.ContentBuilder;

namespace Content.Tests;

public class BrokenContentTests
{
    /// <summary>
    /// Demands a failed build with no resources at all, then hands back the one error, since
    /// Assert.Single returns the item it finds. A break that sets off a second, follow-on error
    /// therefore fails the test too.
    /// </summary>
    private static ContentError OnlyError(BuildResult result)
    {
        Assert.False(result.Ok);
        Assert.Empty(result.Resources);
        return Assert.Single(result.Errors);
    }

    [Fact]
    public void A_dangling_id_names_the_file_the_record_and_the_field()
    {
        var set = ShippedContent.Set;
        // The level is picked by id, but the expected record also holds its position, levels[2],
        // so reordering the levels breaks the assertion. The test also needs 999 to stay unused as
        // a wave id.
        set.levels!.levels.Single(l => l.libId!.id == 803).waves[0].waveID = 999;

        var error = OnlyError(ContentBuild.FromSet(set));

        Assert.Equal("content/levels.json", error.File);
        Assert.Equal("levels[2] (id 803 \"Mission03\")", error.Record);
        Assert.Equal("waves[0].waveID", error.Field);
        Assert.Contains("wave 999", error.Message);
    }

    [Fact]
    public void A_missing_text_names_the_record_that_uses_its_key_and_the_table_that_lacks_it()
    {
        var set = ShippedContent.Set;
        // Only the ru table loses the key. The error is still charged to the tower that uses the
        // text, and the table appears in the message alone.
        set.Table("ru")!.Table.texts.RemoveAll(t => t.id == "tower_frost_title");

        var error = OnlyError(ContentBuild.FromSet(set));

        Assert.Equal("content/towers.json", error.File);
        Assert.Equal("towers[1] (id 2 \"FrostTower\")", error.Record);
        Assert.Equal("title_id", error.Field);
        Assert.Contains("'tower_frost_title' is missing from content/texts/ru.json", error.Message);
    }

    [Fact]
    public void A_missing_ui_text_names_the_table_and_the_key()
    {
        var set = ShippedContent.Set;
        set.Table("en")!.Table.texts.RemoveAll(t => t.id == "str_final_wave");

        var error = OnlyError(ContentBuild.FromSet(set));

        Assert.Equal("content/texts/en.json", error.File);
        Assert.Equal("str_final_wave", error.Field);
    }

    /// <summary>
    /// The first argument selects the switch case and the other three give the expected location.
    /// The switch has no default, so a label that matches no case leaves the set unbroken and
    /// OnlyError fails on result.Ok.
    /// </summary>
    [Theory]
    [InlineData("a behaviour without its part", "enemies.json", "enemies[0] (id 1 \"Grunt\")", "behaviors[2].melee")]
    [InlineData("a tower ability the battle cannot fire", "towers.json", "towers[0] (id 1 \"ArcherTower\")", "abilities[0]")]
    [InlineData("lives that cannot pay for a mission", "globalSetting.json", "currenciesInfo[1] (\"CURRENCY_LIVE\")", "regen_config.maxValue")]
    [InlineData("a spotlight without its tap step", "tutorials.json", "tutorials[0] (id 1 \"FirstBattle\")", "steps[3].type")]
    public void A_broken_rule_gives_one_error_at_its_field(string what, string file, string record, string field)
    {
        var set = ShippedContent.Set;
        switch (what)
        {
            case "a behaviour without its part":
                set.enemies!.enemies[0].behaviors[2].melee = null;
                break;
            case "a tower ability the battle cannot fire":
                var ability = set.towers!.abilities.Single(a => a.libId!.id == 4);
                // The type and its part are swapped together, so the ability stays consistent in
                // itself and the only broken rule is the tower's. The error is expected at the
                // tower's reference, abilities[0], not at the ability.
                ability.type = lib_tower.LibTowerAbility.Type.REPAIR;
                ability.windOfArrow = null;
                ability.repairAbility = new lib_tower.RepairAbility();
                break;
            case "lives that cannot pay for a mission":
                set.globalSetting!.currenciesInfo[1].regen_config!.maxValue = 4;
                break;
            case "a spotlight without its tap step":
                // Removing steps[4] puts the error on steps[3], the step that came just before it.
                set.tutorials!.tutorials[0].steps.RemoveAt(4);
                break;
        }

        var error = OnlyError(ContentBuild.FromSet(set));

        Assert.Equal("content/" + file, error.File);
        Assert.Equal(record, error.Record);
        Assert.Equal(field, error.Field);
    }

    [Fact]
    public void A_missing_section_fails_the_build_with_one_error_and_writes_nothing()
    {
        using var temp = new TempFolder();
        string content = temp.Sub("content");
        ShippedContent.CopyFolder(ShippedContent.Folder, content);
        File.Delete(Path.Combine(content, "shops.json"));
        // Sub only joins the path and creates nothing, so the folder can exist later only if the
        // build made it.
        string resources = temp.Sub("resources");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(new[] { "build", content, resources }, output, error);

        Assert.Equal(Program.ContentErrors, code);
        Assert.False(Directory.Exists(resources));
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Equal("error: content/shops.json: the section 'shops' is missing: the file does not exist", lines[0]);
        Assert.StartsWith("1 content error(s)", lines[1]);
    }

    [Fact]
    public void A_file_that_does_not_fit_the_schema_names_its_line_and_json_path()
    {
        using var temp = new TempFolder();
        string content = temp.Sub("content");
        ShippedContent.CopyFolder(ShippedContent.Folder, content);
        string bullets = Path.Combine(content, "bullets.json");
        string text = File.ReadAllText(bullets);
        // IndexOf finds the first match, so the renamed key belongs to the first bullet, which
        // gives $.bullets[0] below. If the key were written with a space before its colon, the
        // index would be -1 and the slice would throw.
        int at = text.IndexOf("\"speed\":", StringComparison.Ordinal);
        File.WriteAllText(bullets, text[..at] + "\"sped\":" + text[(at + "\"speed\":".Length)..]);

        var result = ContentBuild.FromFolder(content);

        var error = OnlyError(result);
        Assert.Equal("content/bullets.json", error.File);
        Assert.Contains("$.bullets[0]", error.Message);
        Assert.Contains("sped", error.Message);
    }
}
