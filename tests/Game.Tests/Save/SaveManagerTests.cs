/*
 * Runs the game headless on a temporary folder and checks when the save file is read, written,
 * kept aside or left alone. Each test may first plant files in the folder, then starts a
 * ServiceRun, changes the profile, steps frames and compares the file, the write count and the
 * logged errors. A new profile holds 200 soft currency, so the expected balances are 200 plus the
 * test's own changes. ServiceRun resets process-wide singletons, which is why the class sits in
 * the serial "library" collection and a test that needs two runs must end the first before
 * building the second.
 */
using Game;
using GameTests.Services;
using Lanehold.Engine;
using Lanehold.Schema;
using lib_enums;

namespace GameTests.Save;

[Collection("library")]
public sealed class SaveManagerTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test, so no test sees
    /// another's save file. The runs are locals with using, so they are disposed before this folder
    /// is deleted.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static Library.CurrencyValue Soft(long amount) => new(CurrencyType.CURRENCY_SOFT, amount);

    /// <summary>Changes soft currency by one in its per-frame callback, after the save manager's.</summary>
    private sealed class LateChanger : Component
    {
        /// <summary>
        /// One-shot switch: OnFrame clears it before making the change, so arming it gives exactly
        /// one change in the next frame.
        /// </summary>
        public bool armed;

        protected override void OnFrame()
        {
            if (!armed) return;
            armed = false;
            PlayerProfile.Instance.ChangeCurrency(Soft(1));
        }
    }

    [Fact]
    public void EachFrameWritesAtMostOnceWithTheLatestState()
    {
        using var run = new ServiceRun(folder.Path).Start();
        Assert.False(File.Exists(run.SavePath));      // nothing before the first frame
        run.Step();
        Assert.Equal(1, run.Writes);                  // the first start is written at its first frame
        run.Step(3);
        Assert.Equal(1, run.Writes);

        // Ten changes within one frame only mark the profile as changed. The count stays at 1
        // until the step below, which writes them together: 200 + 10 = 210.
        for (int i = 0; i < 10; i++) run.Profile.ChangeCurrency(Soft(1));
        Assert.Equal(1, run.Writes);
        run.Step();
        Assert.Equal(2, run.Writes);
        Assert.Equal(210, run.ReadSave().currenciesData.Single(c => c.type == CurrencyType.CURRENCY_SOFT).lval);

        // A change made later in a frame than the save manager's callback waits for the next frame.
        var late = run.World.CreateObject("late").AddComponent<LateChanger>();
        run.Step();
        // The armed change comes after the save manager has had its turn in this frame, so the
        // count stays at 2. The following frame picks it up, giving a third write with 210 + 1 =
        // 211.
        late.armed = true;
        run.Step();
        Assert.Equal(2, run.Writes);
        run.Step();
        Assert.Equal(3, run.Writes);
        Assert.Equal(211, run.ReadSave().currenciesData.Single(c => c.type == CurrencyType.CURRENCY_SOFT).lval);
        run.Host.AssertNoErrors();
    }

    /// <summary>
    /// With notSave on, a frame uses up the needSave flag without touching the file, while the
    /// profile in memory keeps the change (200 + 5 = 205).
    /// </summary>
    [Fact]
    public void NotSaveKeepsTheFileAndStillClearsTheFlag()
    {
        using var run = new ServiceRun(folder.Path).Start();
        run.Step();
        // Taken after the first frame, because the file does not exist before it.
        byte[] before = File.ReadAllBytes(run.SavePath);

        GlobalSetting.Instance!.notSave = true;
        run.Profile.ChangeCurrency(Soft(5));
        run.Step();
        Assert.False(run.Saves.needSave);
        Assert.Equal(before, File.ReadAllBytes(run.SavePath));
        Assert.Equal(205, run.Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));

        GlobalSetting.Instance.notSave = false;
        run.Step(2);
        Assert.Equal(before, File.ReadAllBytes(run.SavePath));   // nothing until the next marked change
        run.Profile.ChangeCurrency(Soft(1));
        run.Step();
        // The 5 held back earlier was never lost from memory, so the next write carries both
        // changes: 200 + 5 + 1 = 206.
        Assert.Equal(206, run.ReadSave().currenciesData.Single(c => c.type == CurrencyType.CURRENCY_SOFT).lval);
    }

    /// <summary>
    /// Each row pairs a kind of damage, as understood by BadBytes, with a fragment that the logged
    /// error should contain.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "garbled", "the field number 0 is not allowed" },
        { "truncated", "cut short" },
        { "empty", "empty" },
    };

    /// <summary>
    /// Damages a valid save in one of three ways. The good save holds 999 soft currency, so any
    /// value leaking from it into the new profile would show against the expected 200.
    /// </summary>
    private static byte[] BadBytes(string kind)
    {
        var good = new save_data.SaveData { version = 3, level = 9, commonData = new save_data.CommonData { adsViews = 4, totalTries = 12 } };
        good.currenciesData.Add(new lib_currency.CurrencyValue { type = CurrencyType.CURRENCY_SOFT, lval = 999 });
        byte[] bytes = ProtobufUtils.Serialize(good);
        // A leading 0x00 reads as a protobuf tag with field number 0, which the format forbids.
        // Dropping the last three bytes ends the message too early, and the default arm gives a
        // file of zero length.
        return kind switch
        {
            "garbled" => [0x00, 0x01, .. bytes],
            "truncated" => bytes[..^3],
            _ => [],
        };
    }

    /// <summary>
    /// A save that cannot be decoded is moved aside under a dated name and the game begins as if
    /// new. The run's clock starts at 2024-01-01 12:00:00, so the name it wants is the one ending
    /// in 20240101T120000.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableSaveGivesAFirstStartAndIsKeptUnderItsOwnName(string kind, string logged)
    {
        byte[] bad = BadBytes(kind);
        File.WriteAllBytes(folder.File(SaveManager.SAVE_FILE), bad);
        // Copies kept from earlier starts: one found in this very second, and older ones.
        File.WriteAllText(folder.File(SaveManager.CORRUPT_FILE), "a copy kept by an older version");
        // Occupies the exact name this start would choose, which forces the new copy to take the
        // suffix "-2" instead of overwriting this one.
        File.WriteAllText(folder.File(SaveManager.CORRUPT_FILE + "-20240101T120000"), "found this second");
        // With these five there are seven dated copies once the bad save is kept: five from
        // December, the one above and the new one. Trimming to five removes the copies of 1 and 2
        // December.
        for (int day = 1; day <= 5; day++) File.WriteAllText(folder.File($"{SaveManager.CORRUPT_FILE}-2023120{day}T080000"), "older");

        using var run = new ServiceRun(folder.Path).Start();

        Assert.True(run.Profile.isFirstStart);
        Assert.Equal(200, run.Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
        string kept = folder.File(SaveManager.CORRUPT_FILE + "-20240101T120000-2");
        Assert.Equal(bad, File.ReadAllBytes(kept));
        Assert.Equal("found this second", File.ReadAllText(folder.File(SaveManager.CORRUPT_FILE + "-20240101T120000")));
        // The copy without a date is outside the trimming and must survive untouched.
        Assert.Equal("a copy kept by an older version", File.ReadAllText(folder.File(SaveManager.CORRUPT_FILE)));
        // The newest five dated copies stay; the two oldest go.
        Assert.Equal(
            ["20231203T080000", "20231204T080000", "20231205T080000", "20240101T120000", "20240101T120000-2"],
            Directory.GetFiles(folder.Path, SaveManager.CORRUPT_FILE + "-*").Select(f => Path.GetFileName(f)[(SaveManager.CORRUPT_FILE.Length + 1)..]).Order(StringComparer.Ordinal));
        var error = Assert.Single(run.Host.Log.Errors);
        Assert.Contains(kept, error.Message);
        if (kind == "garbled") Assert.Contains("field number 0", error.Message, StringComparison.OrdinalIgnoreCase);
        else Assert.Contains(logged, error.Message);

        run.Step();
        var fresh = run.ReadSave();
        Assert.Equal(200, fresh.currenciesData.Single(c => c.type == CurrencyType.CURRENCY_SOFT).lval);
        Assert.Equal(1, run.Analytics.Count("FirstStart"));
    }

    /// <summary>
    /// A folder in place of the file makes opening fail, which is treated differently from
    /// unreadable content: nothing is moved aside, and writing is turned off for the whole run.
    /// </summary>
    [Fact]
    public void ASaveThatCannotBeOpenedIsReportedInOneLineAndLeftAlone()
    {
        Directory.CreateDirectory(folder.File(SaveManager.SAVE_FILE));

        using var run = new ServiceRun(folder.Path).Start();
        run.Profile.ChangeCurrency(Soft(5));
        // Several frames with a changed profile must not add further errors, since the single
        // error checked below is the one from the start.
        run.Step(3);

        var error = Assert.Single(run.Host.Log.Errors);
        Assert.Equal($"The save file {run.SavePath} cannot be opened (it is a folder, not a file); the game runs without the saved progress and writes nothing to that file in this run.", error.Message);
        Assert.Null(error.Exception);
        Assert.True(Directory.Exists(run.SavePath));
        Assert.Empty(Directory.GetFileSystemEntries(run.SavePath));
        Assert.False(run.Saves.CanWrite);
        Assert.False(run.Profile.IsLoaded);
        // The texts still start; the unloaded profile neither regains lives nor reports anything.
        Assert.IsType<LocalizationManager>(GameServices.Texts);
        Assert.Empty(run.Analytics.Events);
        // StartFailure concerns the game's data, which did load here; only the save was out of
        // reach.
        Assert.Null(run.Saves.StartFailure);
    }

    [Fact]
    public void AWriteThatFailsMidWayLeavesTheOldFileWholeAndIsRetried()
    {
        using var run = new ServiceRun(folder.Path).Start();
        run.Step();
        byte[] before = File.ReadAllBytes(run.SavePath);

        // The encoder refuses an undeclared currency kind halfway through the message.
        var bad = new Library.CurrencyValue((CurrencyType)77, 1);
        // Put straight into the list so that serialization itself fails, rather than the disk.
        run.Profile.currencies.Add(bad);
        run.Profile.ChangeCurrency(Soft(50));
        // Five frames make five attempts, because a failed write leaves needSave set. Only the
        // first failure is logged as an error, and the recovery message later gives the count of
        // 5.
        run.Step(5);

        Assert.Equal(before, File.ReadAllBytes(run.SavePath));
        Assert.True(run.Saves.needSave);
        var error = Assert.Single(run.Host.Log.Errors);
        Assert.Contains("could not be written", error.Message);
        Assert.Empty(Directory.GetFiles(folder.Path, ".save.bin.*"));   // no temporary left behind

        // Once the bad entry is gone, the flag still set from before is enough for the next frame
        // to write 200 + 50 = 250; no new change is needed.
        run.Profile.currencies.Remove(bad);
        run.Step();
        Assert.False(run.Saves.needSave);
        Assert.Equal(250, run.ReadSave().currenciesData.Single(c => c.type == CurrencyType.CURRENCY_SOFT).lval);
        Assert.True(run.Host.Log.Contains("written again after 5 failed attempts"));
    }

    /// <summary>
    /// When the configuration library is missing, the save is not even read, so the profile in
    /// memory does not reflect it. Writing that profile would destroy the player's progress, hence
    /// CanWrite must be false.
    /// </summary>
    [Fact]
    public void AFailedStartNeverWritesOverTheSaveFile()
    {
        byte[] saved = ProtobufUtils.Serialize(new save_data.SaveData { level = 7 });
        File.WriteAllBytes(folder.File(SaveManager.SAVE_FILE), saved);

        using var run = new ServiceRun(folder.Path, new RunOptions { Resources = TestContent.Resources(library: false) }).Start();
        run.Profile.ChangeCurrency(Soft(5));
        run.Step(3);

        Assert.Equal(saved, File.ReadAllBytes(run.SavePath));
        Assert.False(run.Saves.CanWrite);
        var error = Assert.Single(run.Host.Log.Errors);
        Assert.Equal("The game's data cannot be loaded: configuration library: the resource 'Configs/configs' is missing. The save file is neither read nor written in this run.", error.Message);
        Assert.Null(error.Exception);
        // StartFailure holds only the reason; the sentence about the save file belongs to the log
        // message alone.
        Assert.Equal("The game's data cannot be loaded: configuration library: the resource 'Configs/configs' is missing", run.Saves.StartFailure);
    }

    [Fact]
    public void TheStartSceneLoadedAgainKeepsOneSaveManagerAndLoadsOnce()
    {
        using var run = new ServiceRun(folder.Path).Start();
        var first = run.Saves;
        run.Step();
        // Builds the start scene's objects a second time. The first SaveManager must stay the
        // instance, and a single "Game_start" event shows that the start-up work was not repeated.
        run.World.Scenes.Load(Boot.START_SCENE);
        run.Step(2);

        Assert.Same(first, SaveManager.Instance);
        Assert.Single(run.World.Roots, r => r.GetComponent<SaveManager>() is not null);
        Assert.Equal(1, run.Analytics.Count("Game_start"));
        run.Host.AssertNoErrors();
    }

    [Fact]
    public void TwoRunsInSequenceKeepTheProfile()
    {
        // The block disposes the first run, which resets the singletons, before the second is
        // built. The second can therefore know the profile only from the file.
        using (var first = new ServiceRun(folder.Path).Start())
        {
            first.Step();
            first.Profile.ChangeCurrency(Soft(75));
            first.Profile.ChangeCurrency(new Library.CurrencyValue(CurrencyType.CURRENCY_LIVE, -5));
            first.Profile.commonData.totalTries = 4;
            first.Saves.Save();
            first.Step();
            first.Host.AssertNoErrors();
        }
        // A write killed before its rename leaves a temporary file; the next start clears it.
        File.WriteAllText(folder.File(".save.bin.0123456789abcdef.tmp"), "partial");

        // Starts ten minutes after the first run's clock. The zero lives expected below show that
        // this gap is too short to restore one.
        using var second = new ServiceRun(folder.Path, new RunOptions { ClockStart = ServiceRun.Noon.AddMinutes(10) }).Start();
        Assert.False(second.Profile.isFirstStart);
        Assert.Equal(275, second.Profile.GetCurrency(CurrencyType.CURRENCY_SOFT));
        Assert.Equal(0, second.Profile.GetCurrency(CurrencyType.CURRENCY_LIVE));
        Assert.Equal(4, second.Profile.commonData.totalTries);
        // The session number goes up when the save is loaded, and the first frame then stores it,
        // as the last read of the file confirms.
        Assert.Equal(2, second.Profile.statisticData.sessionNumber);
        Assert.Equal(ClientLanguage.CL_ENGLISH, second.Profile.commonData.language);
        Assert.Equal(0, second.Analytics.Count("FirstStart"));
        Assert.False(File.Exists(folder.File(".save.bin.0123456789abcdef.tmp")));
        second.Step();
        Assert.Equal(2, second.ReadSave().statisticData!.sessionNumber);
        second.Host.AssertNoErrors();
    }
}
