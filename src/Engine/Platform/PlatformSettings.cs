using System.Text.Json;

namespace Lanehold.Engine.Platform;

/// <summary>What a developer option does to the next rewarded advert.</summary>
public enum AdOutcome
{
    /// <summary>The advert shows and the player watches or closes it.</summary>
    Normal,
    /// <summary>The advert ends at once as failed.</summary>
    Fail,
    /// <summary>The service reports an error instead of showing anything.</summary>
    Error,
}

/// <summary>
/// Settings of the device services, from the environment or from settings.json in the data folder (the
/// environment wins). The analytics key is a secret: it is never written to the log, and <see cref="ToString"/>
/// hides it.
/// </summary>
public sealed class PlatformSettings
{
    public const string FileName = "settings.json";
    public const string AnalyticsKeyVariable = "LANEHOLD_ANALYTICS_KEY";
    public const string AdGameIdVariable = "LANEHOLD_AD_GAME_ID";
    public const string AdNextVariable = "LANEHOLD_AD_NEXT";
    /// <summary>No advert network is reached from the desktop, so no real game id is needed there.</summary>
    public const string DefaultAdGameId = "0000000";

    /// <summary>32 lowercase hexadecimal digits, or null (analytics then stay local).</summary>
    public string? AnalyticsKey { get; init; }
    /// <summary>Seven decimal digits.</summary>
    public string AdGameId { get; init; } = DefaultAdGameId;
    public bool AdTestMode { get; init; }
    /// <summary>What the first advert of the run does (a developer option).</summary>
    public AdOutcome AdNextOutcome { get; init; }

    /// <summary>The names settings.json may hold.</summary>
    public static readonly string[] FileSettings = ["analyticsKey", "adGameId", "adTestMode", "adNext"];

    public static bool IsAnalyticsKey(string? value)
    {
        if (value is null || value.Length != 32) return false;
        foreach (char c in value)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    public static bool IsAdGameId(string? value)
    {
        if (value is null || value.Length != 7) return false;
        foreach (char c in value)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>
    /// Reads the settings; a missing file is fine, a broken file or a bad value is reported as a warning (never with
    /// the key's value) and that setting keeps its default. The file is only read, never rewritten.
    /// </summary>
    public static PlatformSettings Load(string folder, Func<string, string?> environment, Log log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Combine(folder, FileName);
        string? fileKey = null, fileGameId = null, fileNext = null;
        bool testMode = false;
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    log.Warning($"{path} must hold one JSON object; its settings are ignored");
                }
                else
                {
                    // A misspelt name would otherwise be ignored without a word. Only the name is told: the value may be a secret.
                    foreach (var setting in doc.RootElement.EnumerateObject())
                        if (Array.IndexOf(FileSettings, setting.Name) < 0)
                            log.Warning($"{path}: there is no setting \"{setting.Name}\"; it is ignored (the settings are {string.Join(", ", FileSettings)})");
                    fileKey = Text(doc.RootElement, "analyticsKey", path, log);
                    fileGameId = Text(doc.RootElement, "adGameId", path, log);
                    fileNext = Text(doc.RootElement, "adNext", path, log);
                    if (doc.RootElement.TryGetProperty("adTestMode", out var t))
                    {
                        if (t.ValueKind is JsonValueKind.True or JsonValueKind.False) testMode = t.GetBoolean();
                        else log.Warning($"{path}: \"adTestMode\" must be true or false; it stays off");
                    }
                }
            }
            catch (JsonException e)
            {
                // The parser's message can quote the file; only the place is reported, as the file may hold the key.
                log.Warning($"{path} is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}); its settings are ignored");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"{path} could not be read ({e.GetType().Name}); its settings are ignored");
            }
        }

        string? key = NonEmpty(environment(AnalyticsKeyVariable)) ?? NonEmpty(fileKey);
        if (key is not null && !IsAnalyticsKey(key))
        {
            log.Warning($"the analytics key (from {(NonEmpty(environment(AnalyticsKeyVariable)) is not null ? AnalyticsKeyVariable : path)}) is not 32 lowercase hexadecimal digits; analytics are recorded locally only");
            key = null;
        }

        string gameId = NonEmpty(environment(AdGameIdVariable)) ?? NonEmpty(fileGameId) ?? DefaultAdGameId;
        if (!IsAdGameId(gameId))
        {
            log.Warning($"the advert game id '{gameId}' is not seven decimal digits; {DefaultAdGameId} is used");
            gameId = DefaultAdGameId;
        }

        var next = AdOutcome.Normal;
        string? nextText = NonEmpty(environment(AdNextVariable)) ?? NonEmpty(fileNext);
        if (nextText is not null)
        {
            switch (nextText.ToLowerInvariant())
            {
                case "fail": next = AdOutcome.Fail; break;
                case "error": next = AdOutcome.Error; break;
                case "normal": break;
                default: log.Warning($"the advert option '{nextText}' is not fail, error or normal; adverts show normally"); break;
            }
        }

        return new PlatformSettings { AnalyticsKey = key, AdGameId = gameId, AdTestMode = testMode, AdNextOutcome = next };
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private static string? Text(JsonElement root, string name, string path, Log log)
    {
        if (!root.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        log.Warning($"{path}: \"{name}\" must be a text; it is ignored");
        return null;
    }

    public override string ToString() =>
        $"analytics key {(AnalyticsKey is null ? "none" : "set")}, advert game id {AdGameId}, advert test mode {(AdTestMode ? "on" : "off")}, next advert {AdNextOutcome}";
}
