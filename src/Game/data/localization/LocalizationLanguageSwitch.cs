using lib_enums;

namespace Game;

/// <summary>The options window's language switch, carried out by the localization manager so texts follow it.</summary>
public sealed class LocalizationLanguageSwitch : ILanguageSwitch
{
    public int CurrentLanguage => LocalizationManager.Instance.CurrentLanguage?.language ?? LanguageSwitch.ENGLISH;

    public void ChangeLocalization(ClientLanguage language) => LocalizationManager.Instance.ChangeLocalization(language);

    public event Action? LanguageChanged
    {
        add => LocalizationManager.Instance.LanguageChanged += value;
        remove => LocalizationManager.Instance.LanguageChanged -= value;
    }
}
