/*
 * Turns the command-line arguments into one immutable LaunchOptions, or throws UsageException with
 * a message fit to show the player. CommandLine.Parse walks the arguments once, copies each
 * recognised option into the record, and hands values that need checking to the private Parse
 * helpers. The data folder is settled last, from --data-dir or from environment variables read
 * through the injected delegate. Parsing creates no files or folders; it only looks at the disk to
 * check where a screenshot would go. Launcher turns a UsageException into exit status 2.
 */
using System.Globalization;

namespace Lanehold.App;

/// <summary>
/// A new member also needs a case in ParseLanguage, SystemLanguage and the switch in Launcher that
/// makes the language code; that switch gives null for a value it does not list.
/// </summary>
public enum GameLanguage { English, Russian }

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>
    /// Parse does not apply this number: Frames stays null, and Launcher uses 60 only when a
    /// screenshot is wanted without a frame count.
    /// </summary>
    public const int DefaultScreenshotFrames = 60;

    public bool ShowHelp { get; init; }
    /// <summary>
    /// Empty only until the last step of Parse, which always puts an absolute path here.
    /// </summary>
    public string DataDir { get; init; } = "";
    /// <summary>Null: follow the system's language.</summary>
    public GameLanguage? Language { get; init; }
    public bool NoAudio { get; init; }
    /// <summary>
    /// The record itself checks no range; the limits on both sides are kept by ParseSize.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Null: run until the window is closed.</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Null when no picture is wanted; otherwise an absolute .png path whose folder existed when
    /// the arguments were parsed.
    /// </summary>
    public string? Screenshot { get; init; }
    /// <summary>Developer switch: the profile plays the tutorial (tutorial group 1).</summary>
    public bool Tutorial { get; init; }
    /// <summary>Developer switch: the developer flag of the global menu manager (tuning panel, battle's back and skull buttons).</summary>
    public bool Cheats { get; init; }
    /// <summary>Developer switch: show the widget scene instead of the game.</summary>
    public bool Widgets { get; init; }
}

/// <summary>A command line that cannot be run as given; the message says what to change.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// Both limits are inclusive and hold for each side alone: 120x8192 passes, 119x960 is refused.
    /// </summary>
    public const int MinWindowSide = 120;
    public const int MaxWindowSide = 8192;

    /// <summary>
    /// The defaults in this text (540x960, 60 frames) are typed by hand, so a change to the
    /// LaunchOptions constants must be repeated here. The closing quotes set the left margin that
    /// is stripped from every line.
    /// </summary>
    public const string Help =
        """
        Usage: lanehold [options]

        Options:
          --help              show this help and exit
          --data-dir DIR      folder for saves and the log (default: $XDG_DATA_HOME/lanehold,
                              or ~/.local/share/lanehold when XDG_DATA_HOME is not set)
          --lang en|ru        language of the game's texts until the player picks one in the
                              options (default: the system's language, English unless it is Russian)
          --no-audio          play no sound and do not open a sound device
          --windowed WxH      size of the window in pixels, e.g. 540x960 (default 540x960);
                              the window can be resized while the game runs
          --frames N          run N frames, then exit (frames then advance by a fixed 1/60 s)
          --screenshot FILE   save a PNG picture of the window after the last frame and exit
                              (without --frames: after 60 frames)
          --tutorial          developer switch: put the profile in tutorial group 1
          --cheats            developer switch: the developer mode of the menus and the battle
          --widgets           developer switch: show the widget scene instead of the game

        Exit status: 0 on success, 1 when the game could not run (no display, an unusable or busy
        data folder, game data that does not load), 2 for a bad command line.
        """;

    /// <param name="environment">Reads an environment variable (injected so tests need not change the process's).</param>
    public static LaunchOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var options = new LaunchOptions();
        string? dataDir = null;
        // The index is shared with Value(), which moves it past a value it consumes. A repeated
        // option simply overwrites the earlier one, so the last wins, and a bad argument after
        // --help still throws.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Splits only the long form: "--lang=ru" gives the name "--lang" and the value "ru".
            // Requiring eq > 2 demands at least one character after the dashes, so "--=ru" stays
            // whole and ends as an unknown option. Only the first '=' counts, so a folder name may
            // contain more of them.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Called only by options that take a value. An inline value wins, even an empty one,
            // so "--data-dir=" reaches that option's own check. Otherwise the next argument is
            // used unless it starts with "--"; a value like that must be given inline. A single
            // dash is let through, so "--frames -5" is refused by ParseFrames and not here.
            string Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{name} needs a value");
                // Advancing the loop's own index keeps the value from being read again as an
                // option.
                return args[++i];
            }

            // Makes a switch given as "--cheats=no" an error, where ignoring the value would turn
            // the switch on.
            void NoValue()
            {
                if (inlineValue != null) throw new UsageException($"{name} takes no value");
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    NoValue();
                    options = options with { ShowHelp = true };
                    break;
                case "--data-dir":
                    dataDir = Value();
                    // Checked here because Path.GetFullPath would reject an empty path with an
                    // ArgumentException, which the caller does not turn into a usage message.
                    if (dataDir.Trim().Length == 0) throw new UsageException("--data-dir needs a folder name, not an empty one");
                    break;
                case "--lang":
                    options = options with { Language = ParseLanguage(Value()) };
                    break;
                case "--no-audio":
                    NoValue();
                    options = options with { NoAudio = true };
                    break;
                case "--tutorial":
                    NoValue();
                    options = options with { Tutorial = true };
                    break;
                case "--cheats":
                    NoValue();
                    options = options with { Cheats = true };
                    break;
                case "--widgets":
                    NoValue();
                    options = options with { Widgets = true };
                    break;
                case "--windowed":
                    (int w, int h) = ParseSize(Value());
                    options = options with { Width = w, Height = h };
                    break;
                case "--frames":
                    options = options with { Frames = ParseFrames(Value()) };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = ParseScreenshot(Value()) };
                    break;
                default:
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{arg}'");
            }
        }
        // The environment is consulted only when --data-dir was not given. A relative folder is
        // resolved against the current directory once, here.
        return options with { DataDir = Path.GetFullPath(dataDir ?? DefaultDataDir(environment)) };
    }

    /// <summary>XDG data home (only an absolute one counts, as the XDG rules say) or ~/.local/share, plus "lanehold".</summary>
    public static string DefaultDataDir(Func<string, string?> environment)
    {
        // With XDG_DATA_HOME=/data the result is /data/lanehold; with the relative value "data" it
        // is ignored and HOME decides.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "lanehold");
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home))
            throw new UsageException("neither XDG_DATA_HOME nor HOME is set; name a data folder with --data-dir DIR");
        return Path.Combine(home, ".local", "share", "lanehold");
    }

    /// <summary>The system's UI language when it is one the game has; English otherwise.</summary>
    public static GameLanguage SystemLanguage(CultureInfo uiCulture) =>
        uiCulture.TwoLetterISOLanguageName == "ru" ? GameLanguage.Russian : GameLanguage.English;

    private static GameLanguage ParseLanguage(string value) => value.ToLowerInvariant() switch
    {
        "en" => GameLanguage.English,
        "ru" => GameLanguage.Russian,
        _ => throw new UsageException($"--lang must be en or ru, not '{value}'"),
    };

    private static (int, int) ParseSize(string value)
    {
        // Exactly two parts are needed, so "540" and "540x960x2" both fail. NumberStyles.None
        // admits digits only: signs, spaces and an empty side fail too, as does a number too big
        // for an int.
        string[] parts = value.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new UsageException($"--windowed wants WIDTHxHEIGHT in pixels, e.g. 540x960, not '{value}'");
        if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
            throw new UsageException($"--windowed {value}: each side must be from {MinWindowSide} to {MaxWindowSide} pixels");
        return (w, h);
    }

    private static int ParseFrames(string value)
    {
        // Leading zeros are harmless: "007" gives 7.
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        // Separates overflow from nonsense. "3000000000" is all digits and not all zeros, so it
        // failed only for its size; "0" and "000" are trimmed to nothing and get the message
        // below.
        if (value.Length > 0 && value.All(char.IsAsciiDigit) && value.TrimStart('0').Length > 0)
            throw new UsageException($"--frames {value} is too large; at most {int.MaxValue}");
        throw new UsageException($"--frames wants a whole number of at least 1, not '{value}'");
    }

    /// <summary>
    /// The checks run before a window opens, so a mistyped path fails at once and not after the
    /// frames have been played. An existing file of that name is not refused.
    /// </summary>
    private static string ParseScreenshot(string value)
    {
        if (value.Trim().Length == 0) throw new UsageException("--screenshot needs a file name");
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"--screenshot writes a PNG picture; give the file a .png name, not '{value}'");
        string full = Path.GetFullPath(value);
        if (Directory.Exists(full)) throw new UsageException($"--screenshot {value} is a folder, not a file name");
        string? folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder))
            throw new UsageException($"--screenshot {value}: the folder {folder} does not exist");
        return full;
    }
}
