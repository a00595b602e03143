/*
 * Holds the language list and the text tables in memory and converts them to and from their
 * protobuf messages. Load copies a message into the object, and a null message changes nothing, so
 * a new object stays empty when its resource failed to decode. Save builds a new message, with the
 * entries converted one by one.
 */
namespace Library;

/// <summary>The language list shipped with the game (resource "Localization/languages").</summary>
public class LibLanguages
{
    public List<LibLanguage> languages = new();

    public void Load(lib_languages.LibLanguages? message)
    {
        if (message is null) return;
        // A new list replaces the old one, so code still holding the former list keeps its
        // entries.
        languages = new List<LibLanguage>(message.languages.Count);
        foreach (var m in message.languages)
        {
            var entry = new LibLanguage();
            entry.Load(m);
            languages.Add(entry);
        }
    }

    public lib_languages.LibLanguages Save()
    {
        var message = new lib_languages.LibLanguages();
        // A null entry is written with the defaults (empty name, number 10, inactive), which keeps
        // count and order.
        foreach (var l in languages) message.languages.Add((l ?? new LibLanguage()).Save());
        return message;
    }
}

/// <summary>One language: the name of its table resource, its device-language number and whether it is offered.</summary>
public class LibLanguage
{
    public string languageName = "";
    /// <summary>The device-language number (English 10, Russian 30).</summary>
    public int language = 10;
    /// <summary>
    /// Checked when a first start picks the device's language; a stored choice is loaded without
    /// it.
    /// </summary>
    public bool active;

    public void Load(lib_languages.LibLanguage? message)
    {
        if (message is null) return;
        languageName = message.language_name;
        language = message.language;
        active = message.active;
    }

    public lib_languages.LibLanguage Save() => new()
    {
        language_name = languageName,
        language = language,
        active = active,
    };
}

/// <summary>The text table of one language.</summary>
public class LibLocalization
{
    public string language = "";
    public List<LibLocText> texts = new();

    public void Load(lib_localization.LibLocalization? message)
    {
        if (message is null) return;
        language = message.language;
        // Emptied in place, unlike the language list: code holding this list sees the new texts.
        texts.Clear();
        foreach (var m in message.texts)
        {
            var t = new LibLocText();
            t.Load(m);
            texts.Add(t);
        }
    }

    public lib_localization.LibLocalization Save()
    {
        var message = new lib_localization.LibLocalization { language = language };
        foreach (var t in texts) message.texts.Add((t ?? new LibLocText()).Save());
        return message;
    }
}

/// <summary>
/// LocalizationManager indexes these by id: the first of a repeated id wins, and an empty text
/// shows the id.
/// </summary>
public class LibLocText
{
    public string id = "";
    public string text = "";

    public void Load(lib_localization.LibLocText? message)
    {
        if (message is null) return;
        id = message.id;
        text = message.text;
    }

    public lib_localization.LibLocText Save() => new() { id = id, text = text };
}
