/*
 * Drives the options window through taps and checks the profile, the audio mixer and the language
 * switch behind it. Open puts a FakeLanguages in place, builds the window and shows it, and the
 * tests then tap its toggles. The recorder from UiWorld supplies the caption texts and counts how
 * often the profile was marked for saving.
 */
using Game;
using Game.Scenes;
using GameTests.Profile;
using GameTests.Windows;
using Lanehold.Engine;
using Lanehold.Engine.UI;
using lib_enums;

namespace GameTests.Sound;

[Collection("library")]
public sealed class OptionsWindowTests : UiWorld
{
    private sealed class FakeLanguages : ILanguageSwitch
    {
        public int CurrentLanguage { get; set; } = LanguageSwitch.ENGLISH;
        public readonly List<ClientLanguage> Changes = new();
        /// <summary>
        /// Must be set before ChangeLocalization is called; Open does so.
        /// </summary>
        public Recorder? Texts;

        public event Action? LanguageChanged;

        public void ChangeLocalization(ClientLanguage language)
        {
            Changes.Add(language);
            CurrentLanguage = language == ClientLanguage.CL_RUSSIAN ? LanguageSwitch.RUSSIAN : LanguageSwitch.ENGLISH;
            // The text changes before the event is raised, so captions redrawn by its listeners
            // already read the new language.
            Texts!.Texts["ui_sound"] = language == ClientLanguage.CL_RUSSIAN ? "Звук" : "Sound";
            LanguageChanged?.Invoke();
        }
    }

    private readonly FakeLanguages languages = new();

    /// <summary>
    /// Sets the language and profile values before Init and Show, because the toggles take their
    /// first state from them.
    /// </summary>
    private ChangeLanguages Open(bool music = true, bool sound = true, int language = LanguageSwitch.ENGLISH)
    {
        languages.Texts = rec;
        languages.CurrentLanguage = language;
        LanguageSwitch.Current = languages;
        rec.Texts["ui_sound"] = "Sound";
        BuildServices();
        Profile.commonData.music = music;
        Profile.commonData.sound = sound;
        var window = OptionsWindowBuilder.Build(SceneCanvas);
        host.Step();
        // Drops whatever was recorded while building, so the tests count only what the window does
        // from Init on.
        rec.Clear();
        window.Init();
        window.Show();
        // Gives the window time to finish appearing before a test taps it.
        host.RunSeconds(0.6);
        return window;
    }

    [Fact]
    public void Opening_shows_the_options_as_they_are_and_changes_nothing()
    {
        var w = Open(music: false, language: LanguageSwitch.RUSSIAN);
        // The toggles are the inverse of the profile: music false shows as on, and sound true
        // shows as off.
        Assert.True(w.musicBtn!.IsOn);     // on means muted
        Assert.False(w.soundBtn!.IsOn);
        Assert.True(w.russianBtn!.IsOn);
        Assert.False(w.englishBtn!.IsOn);
        Assert.Equal("1.2.3", w.version!.Text);
        // Putting the toggles into their first state must not count as a choice by the player, so
        // nothing is marked or switched.
        Assert.Equal(0, rec.DirtyMarks);
        Assert.Empty(languages.Changes);
        Assert.False(Profile.commonData.music);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_mute_toggles_change_the_profile_save_and_act_at_once()
    {
        var w = Open();
        Tap(w.soundBtn!.RectTransform);
        Assert.False(Profile.commonData.sound);
        Assert.Equal(1, rec.DirtyMarks);
        // The profile alone would not silence anything; the mixer parameter shows that the mute
        // takes effect without reopening the window.
        World.Audio.TryGetParameter(SoundManager.SOUND_PARAMETER, out float db);
        Assert.Equal(SoundManager.SILENT, db);
        Tap(w.musicBtn!.RectTransform);
        Assert.False(Profile.commonData.music);
        Assert.Equal(2, rec.DirtyMarks);
        // A second tap on the same toggle brings the music back, so the value flips both ways.
        Tap(w.musicBtn.RectTransform);
        Assert.True(Profile.commonData.music);
    }

    [Fact]
    public void Turning_russian_on_switches_the_language_and_redraws_the_captions()
    {
        var w = Open();
        var caption = w.soundBtn!.Object.FindChild("Label")!.GetComponent<Label>()!;
        Assert.Equal("Sound", caption.Text);
        Tap(w.russianBtn!.RectTransform);
        Assert.Equal([ClientLanguage.CL_RUSSIAN], languages.Changes);   // the English toggle turning off asks nothing
        Assert.False(w.englishBtn!.IsOn);
        Assert.Equal("Звук", caption.Text);
        Tap(w.englishBtn.RectTransform);
        Assert.Equal([ClientLanguage.CL_RUSSIAN, ClientLanguage.CL_ENGLISH], languages.Changes);
        Assert.Equal("Sound", caption.Text);
    }

    [Fact]
    public void The_stand_in_switch_stores_the_choice_in_the_profile()
    {
        int notices = 0;
        LanguageSwitch.Current.LanguageChanged += () => notices++;
        LanguageSwitch.Current.ChangeLocalization(ClientLanguage.CL_RUSSIAN);
        Assert.Equal(ClientLanguage.CL_RUSSIAN, Profile.commonData.language);
        Assert.Equal(LanguageSwitch.RUSSIAN, LanguageSwitch.Current.CurrentLanguage);
        Assert.Equal((1, 1), (notices, rec.DirtyMarks));
        // CL_NONE is refused before anything is stored, so the profile keeps Russian.
        Assert.Throws<ArgumentOutOfRangeException>(() => LanguageSwitch.Current.ChangeLocalization(ClientLanguage.CL_NONE));
        Assert.Equal(ClientLanguage.CL_RUSSIAN, Profile.commonData.language);
    }

    [Fact]
    public void The_close_button_hides_the_window()
    {
        var w = Open();
        int hidden = 0;
        w.OnCompleteHide += () => hidden++;
        Tap(w.closeBtn!.RectTransform);
        // Hiding takes time as well; OnCompleteHide is expected once, with the window inactive and
        // input accepted again afterwards.
        host.RunSeconds(0.6);
        Assert.Equal(1, hidden);
        Assert.False(w.window!.Object.Active);
        Assert.True(InputOn);
    }
}
