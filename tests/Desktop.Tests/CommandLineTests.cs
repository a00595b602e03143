/*
 * Checks how the command line becomes settings: defaults, both ways of writing a value, refusals
 * with their messages, the data folder and the language. The environment is passed to the parser
 * as a lookup function and the culture as an argument, so these tests set no variables of their
 * own process.
 */
using System.Globalization;
using Lanehold.App;

namespace Lanehold.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Answers HOME and gives null for other names, so XDG_DATA_HOME counts as unset and the
    /// default folder falls under /home/p.
    /// </summary>
    private static readonly Func<string, string?> Home = name => name == "HOME" ? "/home/p" : null;

    [Fact]
    public void Defaults_and_every_option()
    {
        var d = CommandLine.Parse([], Home);
        Assert.Equal("/home/p/.local/share/lanehold", d.DataDir);
        // The casts give the expected tuple the same nullable types as the parsed values, since a
        // bare null has no type of its own.
        Assert.Equal((540, 960, false, (int?)null, (string?)null, (GameLanguage?)null), (d.Width, d.Height, d.NoAudio, d.Frames, d.Screenshot, d.Language));

        // Covers a value as the next argument and one joined with an equals sign (--frames=5), and
        // a language code in capitals. The picture's folder has to exist, as a refusal case below
        // shows, hence /tmp.
        var o = CommandLine.Parse(["--data-dir", "/tmp/x", "--lang", "RU", "--no-audio", "--windowed", "1080x1920", "--frames=5", "--screenshot", "/tmp/a.png"], Home);
        Assert.Equal(("/tmp/x", GameLanguage.Russian, true, 1080, 1920, (int?)5, "/tmp/a.png"),
            (o.DataDir, o.Language, o.NoAudio, o.Width, o.Height, o.Frames, o.Screenshot));
        Assert.True(CommandLine.Parse(["--help"], Home).ShowHelp);
        Assert.False(d.Tutorial);
        Assert.True(CommandLine.Parse(["--tutorial"], Home).Tutorial);
    }

    [Theory]
    [InlineData("/data", "/data/lanehold")]
    [InlineData("relative/data", "/home/p/.local/share/lanehold")]   // a relative XDG path does not count
    [InlineData("", "/home/p/.local/share/lanehold")]
    public void Data_folder_follows_the_xdg_data_home(string xdg, string expected)
    {
        Assert.Equal(expected, CommandLine.DefaultDataDir(n => n switch { "XDG_DATA_HOME" => xdg, "HOME" => "/home/p", _ => null }));
    }

    /// <summary>
    /// Each message is a fragment that the error must contain. The frame count that is too large is
    /// a valid whole number above int.MaxValue, so it gets a different reason from 2.5 or -3.
    /// </summary>
    [Theory]
    [InlineData("--lang de", "--lang must be en or ru")]
    [InlineData("--lang", "--lang needs a value")]
    [InlineData("--frames 0", "--frames wants a whole number of at least 1")]
    [InlineData("--frames -3", "--frames wants a whole number of at least 1")]
    [InlineData("--frames 2.5", "--frames wants a whole number")]
    [InlineData("--frames 99999999999", "--frames 99999999999 is too large; at most 2147483647")]
    [InlineData("--windowed 800", "--windowed wants WIDTHxHEIGHT")]
    [InlineData("--windowed 10x10", "each side must be from 120 to 8192")]
    [InlineData("--windowed 99999x100", "each side must be from 120 to 8192")]
    [InlineData("--screenshot shot.jpg", "give the file a .png name")]
    [InlineData("--screenshot /no/such/folder/a.png", "the folder /no/such/folder does not exist")]
    [InlineData("--no-audio=yes", "--no-audio takes no value")]
    [InlineData("--fullscreen", "unknown option --fullscreen")]
    [InlineData("extra", "unexpected argument 'extra'")]
    [InlineData("--data-dir  ", "--data-dir needs a folder name")]
    public void Bad_values_are_refused_with_a_reason(string line, string message)
    {
        // Splitting on spaces cannot produce an argument that is itself a space; it would give two
        // empty strings here. That case is therefore built by hand.
        var args = line == "--data-dir  " ? new[] { "--data-dir", " " } : line.Split(' ');
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args, Home));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// With neither variable set there is no default folder to derive, so parsing fails unless
    /// --data-dir supplies one.
    /// </summary>
    [Fact]
    public void Without_any_home_the_data_folder_must_be_named()
    {
        Assert.Throws<UsageException>(() => CommandLine.Parse([], _ => null));
        Assert.Equal("/d", CommandLine.Parse(["--data-dir", "/d"], _ => null).DataDir);
    }

    /// <summary>
    /// A language without texts of its own, here German, falls back to English.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", GameLanguage.Russian)]
    [InlineData("en-US", GameLanguage.English)]
    [InlineData("de-DE", GameLanguage.English)]
    public void System_language_picks_the_texts(string culture, GameLanguage expected)
    {
        Assert.Equal(expected, CommandLine.SystemLanguage(CultureInfo.GetCultureInfo(culture)));
    }
}
