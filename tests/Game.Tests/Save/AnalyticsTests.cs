using System.Text.Json;
using GameTests.Services;
using Lanehold.Engine.Platform;

namespace GameTests.Save;

[Collection("library")]
public sealed class AnalyticsTests : IDisposable
{
    private const string KeyA = "0123456789abcdef0123456789abcdef";
    private const string KeyB = "fedcba9876543210fedcba9876543210";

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
        { null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void TheKeyIsASettingAndIsNeverWrittenOut(string? env, string? file, string? expected, string? warning)
    {
        if (file is not null) File.WriteAllText(folder.File(PlatformSettings.FileName), file);
        var options = new RunOptions { DesktopAnalytics = true };
        if (env is not null) options.Environment[PlatformSettings.AnalyticsKeyVariable] = env;

        using var run = new ServiceRun(folder.Path, options).Start();
        run.Step();
        run.Platform.Dispose();

        Assert.Equal(expected, run.Platform.Settings.AnalyticsKey);
        if (warning is null) Assert.Empty(run.Host.Log.Warnings);
        else Assert.Contains(run.Host.Log.Warnings, w => w.Message.Contains(warning));

        string recorded = File.ReadAllText(folder.File(JsonLinesAnalytics.FileName));
        var lines = recorded.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("start", lines[0].GetProperty("kind").GetString());
        Assert.Equal(expected is not null, lines[0].GetProperty("keyConfigured").GetBoolean());

        foreach (var secret in new[] { KeyA, KeyB, KeyA.ToUpperInvariant() })
        {
            Assert.DoesNotContain(secret, recorded);
            Assert.DoesNotContain(run.Host.Log.Entries, e => e.Message.Contains(secret) || (e.Exception?.ToString().Contains(secret) ?? false));
            Assert.DoesNotContain(secret, run.Platform.Settings.ToString());
        }
    }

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
        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "user_property"
            && l.GetProperty("key").GetString() == "LastEvent" && l.GetProperty("value").GetString() == "Game_start");
        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "user_property"
            && l.GetProperty("key").GetString() == "Day_number" && l.GetProperty("value").ValueKind == JsonValueKind.Number);
    }
}
