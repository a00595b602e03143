using lib_enums;

namespace Game;

/// <summary>What the options window needs of localization: the current language and the switch between English and
/// Russian, with the notice that follows a switch.</summary>
public interface ILanguageSwitch
{
    /// <summary>The current language as a device-language number (English 10, Russian 30).</summary>
    int CurrentLanguage { get; }

    /// <summary>Switches to <see cref="ClientLanguage.CL_ENGLISH"/> or <see cref="ClientLanguage.CL_RUSSIAN"/>, stores the
    /// choice in the profile and marks it dirty, then raises <see cref="LanguageChanged"/>.</summary>
    void ChangeLocalization(ClientLanguage language);

    event Action? LanguageChanged;
}

/// <summary>
/// The provider of <see cref="ILanguageSwitch"/>. Until localization installs its own, a stand-in keeps the choice in
/// the profile and raises the notice, so texts come from <see cref="GameServices.Texts"/> unchanged.
/// </summary>
public static class LanguageSwitch
{
    public const int ENGLISH = 10;
    public const int RUSSIAN = 30;

    private static ILanguageSwitch? current;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static ILanguageSwitch Current
    {
        get => current ??= new ProfileLanguageSwitch();
        set => current = value;
    }

    internal static void Reset() => current = null;

    private sealed class ProfileLanguageSwitch : ILanguageSwitch
    {
        public int CurrentLanguage => PlayerProfile.Instance.commonData.language == ClientLanguage.CL_RUSSIAN ? RUSSIAN : ENGLISH;

        public event Action? LanguageChanged;

        public void ChangeLocalization(ClientLanguage language)
        {
            if (language is not (ClientLanguage.CL_ENGLISH or ClientLanguage.CL_RUSSIAN))
                throw new ArgumentOutOfRangeException(nameof(language), language, "only English and Russian can be chosen");
            PlayerProfile.Instance.commonData.language = language;
            GameServices.MarkDirty();
            LanguageChanged?.Invoke();
        }
    }
}
