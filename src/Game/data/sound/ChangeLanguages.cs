using Lanehold.Engine;
using Lanehold.Engine.UI;
using lib_enums;

namespace Game;

/// <summary>
/// The options window: mute sound and music, switch between English and Russian, and the version. A sound or music
/// toggle that is on means muted.
/// </summary>
public sealed class ChangeLanguages : MenuWindow
{
    public Button? closeBtn;
    public Toggle? englishBtn;
    public Toggle? russianBtn;
    public Toggle? soundBtn;
    public Toggle? musicBtn;
    public Label? version;

    /// <summary>The main menu calls it before <see cref="MenuWindow.Show"/>; there is nothing to prepare.</summary>
    public void Init()
    {
    }

    public override void Show() => base.Show();

    public override void CompleteHide() => base.CompleteHide();

    protected override void OnFirstFrame()
    {
        if (closeBtn.Exists()) closeBtn!.Clicked += Hide;

        var options = PlayerProfile.Instance.commonData;
        // Set before anything listens, so showing the current state saves and changes nothing.
        if (soundBtn.Exists()) soundBtn!.IsOn = !options.sound;
        if (musicBtn.Exists()) musicBtn!.IsOn = !options.music;
        bool english = LanguageSwitch.Current.CurrentLanguage == LanguageSwitch.ENGLISH;
        if (englishBtn.Exists()) englishBtn!.IsOn = english;
        if (russianBtn.Exists()) russianBtn!.IsOn = !english;

        if (soundBtn.Exists()) soundBtn!.ValueChanged += on =>
        {
            PlayerProfile.Instance.commonData.sound = !on;
            GameServices.MarkDirty();
        };
        if (musicBtn.Exists()) musicBtn!.ValueChanged += on =>
        {
            PlayerProfile.Instance.commonData.music = !on;
            GameServices.MarkDirty();
        };
        if (englishBtn.Exists()) englishBtn!.ValueChanged += on =>
        {
            if (on) LanguageSwitch.Current.ChangeLocalization(ClientLanguage.CL_ENGLISH);
        };
        if (russianBtn.Exists()) russianBtn!.ValueChanged += on =>
        {
            if (on) LanguageSwitch.Current.ChangeLocalization(ClientLanguage.CL_RUSSIAN);
        };

        if (version.Exists()) version!.Text = GameServices.AppVersion.Version;
    }
}
