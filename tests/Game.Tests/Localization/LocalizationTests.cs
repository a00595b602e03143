/*
 * Checks which language a start picks, how text ids are looked up, how labels redraw when the
 * language changes, and how CSV rows are read. Tests that need services call StartWith, which can
 * place a save file in the temporary folder before the run starts, so the language choice goes
 * through the real loading path. Each such test disposes its own run, and the folder goes
 * afterwards with the test class. Texts reads the static LocalizationManager.Instance, so it is
 * used only while a run is alive.
 */
using System.Globalization;
using System.Numerics;
using Game;
using GameTests.Services;
using Lanehold.Engine;
using Lanehold.Engine.Platform;
using Lanehold.Engine.Render;
using Lanehold.Engine.UI;
using Lanehold.Schema;
using lib_enums;
using Oru.Common;
using Oru.GUI.Common;

namespace GameTests.Localization;

[Collection("library")]
public sealed class LocalizationTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A stored language is written as a real save file, and null leaves the folder without one,
    /// which makes a first start. The file has to exist before Start. The caller owns the returned
    /// run and must dispose it.
    /// </summary>
    private ServiceRun StartWith(ClientLanguage? stored, string device, MemoryResourceStore? resources = null)
    {
        if (stored is ClientLanguage l)
        {
            var save = new save_data.SaveData { commonData = new save_data.CommonData { language = l } };
            File.WriteAllBytes(folder.File(SaveManager.SAVE_FILE), ProtobufUtils.Serialize(save));
        }
        return new ServiceRun(folder.Path, new RunOptions { Language = device, Resources = resources }).Start();
    }

    private static LocalizationManager Texts => LocalizationManager.Instance;

    // stored: the saved choice (null: a first start); device: the device language; then the Russian entry of the list.
    public static TheoryData<ClientLanguage?, string, bool, bool, string, ClientLanguage> Choices => new()
    {
        { null, "ru", true, true, "Ланхолд", ClientLanguage.CL_RUSSIAN },
        { null, "ru", true, false, "Lanehold", ClientLanguage.CL_ENGLISH },    // listed but not active
        { null, "ru", false, false, "Lanehold", ClientLanguage.CL_ENGLISH },   // not listed
        { null, "en", true, true, "Lanehold", ClientLanguage.CL_ENGLISH },
        { ClientLanguage.CL_RUSSIAN, "en", true, false, "Ланхолд", ClientLanguage.CL_RUSSIAN },   // a stored choice, active or not
        { ClientLanguage.CL_ENGLISH, "ru", true, true, "Lanehold", ClientLanguage.CL_ENGLISH },
        { ClientLanguage.CL_RUSSIAN, "en", false, false, "Lanehold", ClientLanguage.CL_RUSSIAN }, // the list lacks it: English, choice kept
    };

    /// <summary>
    /// A stored choice beats the device language, and the device language counts only if its entry
    /// is listed and active. In the last row the shown texts and the kept choice part: English is
    /// displayed while the profile still says Russian.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void TheLanguageAtStart(ClientLanguage? stored, string device, bool russianListed, bool russianActive, string title, ClientLanguage after)
    {
        using var run = StartWith(stored, device, TestContent.Resources(russianActive: russianActive, russianListed: russianListed));

        Assert.Equal(title, Texts.GetString("title"));
        // The static instance and the service entry must answer alike, since code may reach the
        // texts by either way.
        Assert.Equal(title, GameServices.Texts.GetString("title"));
        Assert.Equal(after, run.Profile.commonData.language);
        Assert.True(run.Saves.needSave);
        Assert.Empty(run.Host.Log.Errors);
    }

    public static TheoryData<string, int> Cultures => new()
    {
        { "ru-RU", DeviceLanguage.Russian },
        { "ru", DeviceLanguage.Russian },
        { "en-GB", DeviceLanguage.English },
        { "de-DE", DeviceLanguage.English },
        { "", DeviceLanguage.English },
    };

    /// <summary>
    /// Only the language part decides, so ru and ru-RU agree. Other languages, and the invariant
    /// culture that the empty name gives, fall back to English.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cultures))]
    public void TheDeviceLanguageComesFromTheUiCulture(string culture, int number)
    {
        Assert.Equal(number, DeviceLanguage.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void TextLookups()
    {
        Assert.Equal("title", new LocalizationManager().GetString("title"));   // before any table is loaded
        using var run = StartWith(null, "en");
        Assert.Equal("first", Texts.GetString("dup"));       // the first text of a repeated id
        Assert.Equal("empty", Texts.GetString("empty"));     // an empty text shows its id
        Assert.Equal("missing", Texts.GetString("missing"));
        // CL_NONE is refused with an exception instead of falling back to English.
        Assert.Throws<ArgumentOutOfRangeException>(() => Texts.ChangeLocalization(ClientLanguage.CL_NONE));
    }

    /// <summary>
    /// The damage may cost only the texts: lookups fall back to the id, saving stays allowed, and
    /// the logged error names the resource.
    /// </summary>
    [Fact]
    public void ADamagedTableShowsKeysAndTheGameStillStarts()
    {
        var resources = TestContent.Resources();
        resources.Add("Localization/en", [0x0A, 0x05, 0x65]);   // a text cut short
        using var run = StartWith(null, "en", resources);

        Assert.Equal("title", Texts.GetString("title"));
        Assert.True(run.Saves.CanWrite);
        Assert.Contains(run.Host.Log.Errors, e => e.Message.Contains("Localization/en"));
    }

    [Fact]
    public void LabelsShowTheirTextAndRedrawOnALanguageSwitch()
    {
        using var run = StartWith(null, "en");
        run.Step();
        var canvas = UiBuild.Canvas(run.World, "Canvas");

        // Builds a label with an empty text and a LocTextGlyph on the same object, so whatever it
        // shows later came from the component. The optional set step runs after the id is
        // assigned.
        Label Bound(string id, Action<LocTextGlyph>? set = null)
        {
            var label = UiBuild.Label(canvas.Object, id, "", Vector2.Zero, new Vector2(400, 80));
            var loc = label.Object.AddComponent<LocTextGlyph>();
            loc.Text = id;
            set?.Invoke(loc);
            return label;
        }

        var wave = Bound("greeting", l => l.FormatText(3));
        var raw = Bound("greeting");
        // The pattern has two places and gets one value. It must show unformatted with a warning
        // that names the id, not throw.
        var misfit = Bound("two_values", l => l.FormatText(1));
        var capital = Bound("dup", l => l.SetCapitilized(true));
        var plain = UiBuild.Label(canvas.Object, "plain", "", Vector2.Zero, new Vector2(400, 80));
        plain.Object.AddComponent<LocalizedText>().Text = "title";
        var inline = UiBuild.Label(canvas.Object, "inline", "", Vector2.Zero, new Vector2(400, 80));
        var local = inline.Object.AddComponent<LocalLocTextGlyph>();
        // This component carries its own texts instead of an id: the entry with language 10 is the
        // one shown in English, 30 the one in Russian.
        local.texts = [new LocalLocText { language = 10, text = "Hi" }, new LocalLocText { language = 30, text = "Привет" }];
        // The texts are assigned after the component was added, so the redraw is asked for by
        // hand.
        local.RedrawText();
        var world = run.World.CreateObject("sign");
        var sign = world.AddComponent<TextVisual>();
        world.AddComponent<LocTextGlyphNotUI>().Text = "title";

        Assert.Equal("Wave 3", wave.Text);
        Assert.Equal("Wave {0}", raw.Text);
        Assert.Equal("{0} of {1}", misfit.Text);
        Assert.Contains(run.Host.Log.Warnings, w => w.Message.Contains("two_values") && w.Message.Contains("unformatted"));
        Assert.Equal("First", capital.Text);
        Assert.Equal("Lanehold", plain.Text);
        Assert.Equal("Hi", inline.Text);
        Assert.Equal("Lanehold", sign.Text);

        run.Step();
        // The labels are checked with no frame in between, so the switch itself has to redraw
        // them. The formatted label must keep its value 3 for the new pattern.
        Texts.ChangeLocalization(ClientLanguage.CL_RUSSIAN);

        Assert.Equal("Волна 3", wave.Text);
        Assert.Equal("Волна {0}", raw.Text);
        Assert.Equal("Ланхолд", plain.Text);
        Assert.Equal("Привет", inline.Text);
        Assert.Equal("Ланхолд", sign.Text);
        Assert.Equal(ClientLanguage.CL_RUSSIAN, run.Profile.commonData.language);
        Assert.True(run.Saves.needSave);

        // A destroyed label no longer listens.
        wave.Object.Destroy();
        // Steps a frame after the destruction, so that the next switch meets only the remaining
        // labels; they must still redraw and the error log stay empty.
        run.Step();
        Texts.ChangeLocalization(ClientLanguage.CL_ENGLISH);
        Assert.Equal("Lanehold", plain.Text);
        Assert.Equal("Hi", inline.Text);
        Assert.Empty(run.Host.Log.Errors);
    }

    [Fact]
    public void CsvRowsByColumnName()
    {
        // The rows end in three ways: CR LF, LF and CR alone. The C# literal yields two
        // backslashes inside the Russian word, and the reader drops both. The middle row has an
        // empty first cell and is skipped, so two of the three rows remain.
        string text = "key;en;ru\r\nhello;\"Hello\";\"Прив\\\\ет\"\n;\"skipped\";\"x\"\rbye;\"Bye\";\"Пока\"";

        var rows = CSVReader.Read(text);

        Assert.Equal(2, rows.Count);
        Assert.Equal(new Dictionary<string, string> { ["key"] = "hello", ["en"] = "Hello", ["ru"] = "Привет" }, rows[0]);
        Assert.Equal("Пока", rows[1]["ru"]);
        // A header without rows gives an empty list.
        Assert.Empty(CSVReader.Read("key;en"));
    }
}
