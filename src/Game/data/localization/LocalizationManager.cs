using System.Globalization;
using lib_enums;
using Library;
using Oru.Common;
using DeviceLanguages = Lanehold.Engine.Platform.DeviceLanguage;

namespace Game;

/// <summary>
/// Texts by id in the current language. The language is picked at start from the profile's stored choice, or on a
/// first start from the device; English and Russian can be switched to later. Labels redraw on
/// <see cref="LanguageChanged"/>.
/// </summary>
public sealed class LocalizationManager : Singleton<LocalizationManager>, ITextSource
{
    public const int ENGLISH = DeviceLanguages.English;
    public const int RUSSIAN = DeviceLanguages.Russian;
    public static readonly string LocalizationFolder = "Localization";

    private readonly Dictionary<string, LibLocText> locCache = new(StringComparer.Ordinal);
    private LibLocalization? currentLocalization;
    private LibLanguages languages = new();
    private LibLanguage? currentLanguage;

    /// <summary>Raised after a language was loaded.</summary>
    public event Action? LanguageChanged;

    public LibLanguages Languages => languages;

    public LibLanguage? CurrentLanguage => currentLanguage;

    /// <summary>The device's language number: the device services' one, else the thread's UI culture.</summary>
    public static int DeviceLanguage =>
        GamePlatform.Current?.DeviceLanguage ?? DeviceLanguages.FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>Picks and loads the language at start; the save manager calls it once the profile is loaded.</summary>
    public void Initialize()
    {
        GameServices.Texts = this;
        languages = LibraryManager.LoadLanguages();
        currentLanguage = null;
        var common = PlayerProfile.Instance.commonData;
        LibLanguage? entry;
        switch (common.language)
        {
            case ClientLanguage.CL_NONE:
                entry = GetLanguageInfo(DeviceLanguage);
                if (entry is null || !entry.active) entry = GetLanguageInfo(ENGLISH);
                if (entry is not null) common.language = entry.language == ENGLISH ? ClientLanguage.CL_ENGLISH : ClientLanguage.CL_RUSSIAN;
                break;
            case ClientLanguage.CL_RUSSIAN:
                entry = GetLanguageInfo(RUSSIAN) ?? EnglishInstead(common.language);
                break;
            case ClientLanguage.CL_ENGLISH:
                entry = GetLanguageInfo(ENGLISH);
                break;
            default:
                entry = EnglishInstead(common.language);
                break;
        }
        GameServices.MarkDirty();

        if (entry is null)
        {
            GameServices.Log.Error($"The language list has no English entry (number {ENGLISH}); every text shows its key.");
            currentLocalization = new LibLocalization();
            SetLocalization(null);
        }
        else
        {
            LoadLocalLocalization(entry);
            SetLocalization(entry);
        }
        LanguageChanged?.Invoke();
    }

    // The stored choice is kept as it is: a later build whose list has the language shows it again.
    private LibLanguage? EnglishInstead(ClientLanguage stored)
    {
        GameServices.Log.Warning($"The language list has no entry for the stored language {stored}; English is shown.");
        return GetLanguageInfo(ENGLISH);
    }

    /// <summary>The text of <paramref name="id"/>; the id itself without a table, without the id, or with an empty text.</summary>
    public string GetString(string id)
    {
        if (id is null) return string.Empty;
        if (currentLocalization is null) return id;
        return locCache.TryGetValue(id, out var t) && !string.IsNullOrEmpty(t.text) ? t.text : id;
    }

    public LocalizedString GetLocalizedString(string id) => new(id);

    /// <summary>Switches to English or Russian, stores the choice in the profile and redraws the labels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Another value: only these two can be chosen.</exception>
    public void ChangeLocalization(ClientLanguage clang)
    {
        int number = clang switch
        {
            ClientLanguage.CL_ENGLISH => ENGLISH,
            ClientLanguage.CL_RUSSIAN => RUSSIAN,
            _ => throw new ArgumentOutOfRangeException(nameof(clang), clang, "only English or Russian can be chosen"),
        };
        var entry = GetLanguageInfo(number);
        if (entry is null)
        {
            GameServices.Log.Warning($"The language list has no entry number {number}; the language stays as it is.");
            return;
        }
        PlayerProfile.Instance.commonData.language = clang;
        GameServices.MarkDirty();
        ChangeLocalization(entry);
    }

    /// <summary>Loads that entry's table and makes it current, without storing the choice.</summary>
    public void ChangeLocalization(LibLanguage lang)
    {
        ArgumentNullException.ThrowIfNull(lang);
        LoadLocalLocalization(lang);
        SetLocalization(lang);
        LanguageChanged?.Invoke();
    }

    /// <summary>The first entry with that number, or null.</summary>
    public LibLanguage? GetLanguageInfo(int number)
    {
        foreach (var l in languages.languages)
            if (l is not null && l.language == number) return l;
        return null;
    }

    public void LoadLocalLocalization(LibLanguage lang)
    {
        ArgumentNullException.ThrowIfNull(lang);
        currentLocalization = LibraryManager.LoadLocalization(LocalizationFolder + "/" + lang.languageName);
    }

    /// <summary>Makes <paramref name="lang"/> current and indexes the loaded table, the first text of an id winning.</summary>
    public void SetLocalization(LibLanguage? lang)
    {
        currentLanguage = lang;
        locCache.Clear();
        if (currentLocalization is null) return;
        foreach (var t in currentLocalization.texts)
            if (t?.id is not null) locCache.TryAdd(t.id, t);
    }

    public bool IsLanguageSelected(LibLanguage lang) => currentLanguage is not null && lang is not null && currentLanguage.language == lang.language;
}

/// <summary>A text key that shows as its text in the current language; compared and hashed by the key.</summary>
public sealed record LocalizedString(string key)
{
    public override string ToString() => LocalizationManager.Instance.GetString(key);
}
