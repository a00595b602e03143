/*
 * Covers the desktop analytics recorder, from the choice of its key to the JSON lines it leaves on
 * disk. Some tests start the services through ServiceRun, step a frame, dispose the platform and
 * then read the file; others drive JsonLinesAnalytics directly with a fake clock. Each recorded
 * line must parse as JSON by itself, and its "kind" tells start lines, events and user properties
 * apart.
 */
using System.Text.Json;
using GameTests.Services;
using Lanehold.Engine.Platform;

namespace GameTests.Save;

[Collection("library")]
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Both keys have the accepted form and differ from each other, so the result shows whether the
    /// variable or the file supplied it.
    /// </summary>
    private const string KeyA = "0123456789abcdef0123456789abcdef";
    private const string KeyB = "fedcba9876543210fedcba9876543210";

    /// <summary>
    /// xUnit makes a new instance for each test case, so settings and recordings from one case are
    /// not seen by the next.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // env: the variable's value; file: settings.json's text; expected: the key in use; warning: a fragment of the warning.
    public static TheoryData<string?, string?, string?, string?> KeyCases => new()
    {
        { KeyA, null, KeyA, null },
        { null, $$"""{ "analyticsKey": "{{KeyB}}", /* a comment */ }""", KeyB, null },
        { KeyA, $$"""{ "analyticsKey": "{{KeyB}}" }""", KeyA, null },
        { "0123456789ABCDEF0123456789ABCDEF", null, null, "not 32 lowercase hexadecimal digits" },
        { null, $$"""{ "analyticsKey": "{{KeyB}}" """, null, "is not valid JSON" },
        { null, $$"""{ "analyticKey": "{{KeyB}}" }""", null, "there is no setting \"analyticKey\"; it is ignored" },
        { null, null, null, null },
    };

    /// <summary>
    /// The variable wins when both sources give a key. Upper-case digits, a file with its closing
    /// brace missing and a misspelt setting name each leave the key null and log a warning, whereas
    /// a comment in the JSON is accepted. With neither source there is no key and no warning
    /// either.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyCases))]
    public void TheKeyIsASettingAndIsNeverWrittenOut(string? env, string? file, string? expected, string? warning)
    {
        // Both sources must be in place before Start, and the variable goes into the run's options
        // rather than the process environment.
        if (file is not null) File.WriteAllText(folder.File(PlatformSettings.FileName), file);
        var options = new RunOptions { DesktopAnalytics = true };
        if (env is not null) options.Environment[PlatformSettings.AnalyticsKeyVariable] = env;

        using var run = new ServiceRun(folder.Path, options).Start();
        run.Step();
        // Disposed before the recording is read, so the recorder has finished with the file.
        run.Platform.Dispose();

        Assert.Equal(expected, run.Platform.Settings.AnalyticsKey);
        if (warning is null) Assert.Empty(run.Host.Log.Warnings);
        else Assert.Contains(run.Host.Log.Warnings, w => w.Message.Contains(warning));

        string recorded = File.ReadAllText(folder.File(JsonLinesAnalytics.FileName));
        var lines = recorded.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("start", lines[0].GetProperty("kind").GetString());
        // The start line tells whether a key is in use without giving it.
        Assert.Equal(expected is not null, lines[0].GetProperty("keyConfigured").GetBoolean());

        // The upper-case form is the value refused in one case: a warning may say what is wrong
        // with it but must not quote it. Exception texts are searched as well, since a parser
        // error could carry part of the file.
        foreach (var secret in new[] { KeyA, KeyB, KeyA.ToUpperInvariant() })
        {
            Assert.DoesNotContain(secret, recorded);
            Assert.DoesNotContain(run.Host.Log.Entries, e => e.Message.Contains(secret) || (e.Exception?.ToString().Contains(secret) ?? false));
            Assert.DoesNotContain(secret, run.Platform.Settings.ToString());
        }
    }

    /// <summary>
    /// The writers take turns on one path, as two running copies of the game might. Their 2 start
    /// lines and 20 events each make 42 lines, so a lost, split or overwritten line shows in the
    /// count or fails to parse.
    /// </summary>
    [Fact]
    public void TwoWritersOnOneFileEachAppendWholeLines()
    {
        string path = folder.File(JsonLinesAnalytics.FileName);
        var clock = new Lanehold.Engine.Testing.FakeClock(ServiceRun.Noon);
        var log = new Lanehold.Engine.Log(new Lanehold.Engine.MemoryLogSink());
        using var first = new JsonLinesAnalytics(path, clock, log);
        using var second = new JsonLinesAnalytics(path, clock, log);
        first.Initialize(null);
        second.Initialize(null);
        for (int i = 0; i < 20; i++)
        {
            // The padding grows from 0 to 133 characters, so the file's end moves by a different
            // amount each time and a writer relying on a remembered position would damage the
            // other's lines.
            first.LogEvent("first", new Dictionary<string, object> { ["n"] = i, ["padding"] = new string('a', i * 7) });
            second.LogEvent("second", null);
        }

        // Neither writer is disposed yet, so lines must already have reached the file when
        // LogEvent returns.
        var lines = File.ReadAllLines(path);
        Assert.Equal(42, lines.Length);
        var names = lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("kind").GetString() == "event")
            .Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(20, names.Count(n => n == "first"));
        Assert.Equal(20, names.Count(n => n == "second"));
    }

    [Fact]
    public void AFileFullAtStartIsRotatedBeforeTheStartLine()
    {
        string path = folder.File(JsonLinesAnalytics.FileName);
        // These two lines take 62 bytes, above the limit of 40 passed below, so the file counts as
        // full when the recorder starts.
        File.WriteAllText(path, "{\"kind\":\"event\",\"name\":\"old\"}\n{\"kind\":\"event\",\"name\":\"older\"}\n");
        var log = new Lanehold.Engine.Log(new Lanehold.Engine.MemoryLogSink());
        using (var analytics = new JsonLinesAnalytics(path, new Lanehold.Engine.Testing.FakeClock(ServiceRun.Noon), log, rotateBytes: 40))
            analytics.Initialize(null);

        // The old lines move whole to the previous file, leaving the start line alone in the new
        // one.
        Assert.Equal("start", JsonDocument.Parse(Assert.Single(File.ReadAllLines(path))).RootElement.GetProperty("kind").GetString());
        Assert.Contains("\"older\"", File.ReadAllText(folder.File(JsonLinesAnalytics.PreviousFileName)));
    }

    /// <summary>
    /// Property values keep their JSON types: numbers and booleans are not turned into text, while
    /// the wave state is written by name. The folder starts empty, hence day 1 and an average tower
    /// level of 1.
    /// </summary>
    [Fact]
    public void EventsAndUserPropertiesAreJsonLines()
    {
        using var run = new ServiceRun(folder.Path, new RunOptions { DesktopAnalytics = true }).Start();
        run.Step();
        run.Platform.Dispose();

        var lines = File.ReadAllLines(folder.File(JsonLinesAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var start = lines.First(l => l.GetProperty("kind").GetString() == "event" && l.GetProperty("name").GetString() == "Game_start");
        var props = start.GetProperty("properties");
        Assert.Equal(1, props.GetProperty("Day number").GetInt32());
        Assert.Equal("NOT_COMPLETE", props.GetProperty("Last wave state").GetString());
        Assert.False(props.GetProperty("Is complete energy").GetBoolean());
        Assert.Equal(1f, props.GetProperty("Tower average level").GetSingle());
        // Logging Game_start is also mirrored in user properties, where LastEvent holds the
        // event's name and Day_number stays a number.
        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "user_property"
            && l.GetProperty("key").GetString() == "LastEvent" && l.GetProperty("value").GetString() == "Game_start");
        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "user_property"
            && l.GetProperty("key").GetString() == "Day_number" && l.GetProperty("value").ValueKind == JsonValueKind.Number);
    }
}
