/*
 * Builds the options window as a caption, two mute toggles, two language toggles, a version label
 * and a close button, stacked down one panel. Build stores the controls on the ChangeLanguages
 * component, and MuteToggle restyles a stock toggle so that its mark reads as muted. No handlers
 * are attached here, and the version text is left empty.
 */
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game.Scenes;

/// <summary>The options window (<see cref="ChangeLanguages"/>) for the menu scene.</summary>
public static class OptionsWindowBuilder
{
    public const string NAME = "Options";
    public static readonly Vector2 PanelSize = new(860, 920);
    private static readonly Color Muted = new(0.8f, 0.2f, 0.18f);

    /// <summary>Builds the window, hidden, over the whole of <paramref name="parent"/> (a canvas or an element filling one).</summary>
    public static ChangeLanguages Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The batch stays open until the method returns, so the window comes alive with its
        // controls already assigned.
        using var _ = parent.World.DeferCreation();
        var (window, panel) = WindowBuilder.Build<ChangeLanguages>(parent, NAME, PanelSize);
        var p = panel.Object;
        WindowBuilder.Caption(p, "Title", "ui_options", new Vector2(0, 370), new Vector2(780, 90), 60);

        window.soundBtn = MuteToggle(p, "Sound", "ui_sound", new Vector2(0, 230));
        window.musicBtn = MuteToggle(p, "Music", "ui_music", new Vector2(0, 110));

        WindowBuilder.Caption(p, "LanguageTitle", "ui_language", new Vector2(0, -10), new Vector2(780, 70), 44);
        // One group ties the two languages together; the mute toggles get none, so sound and music
        // switch independently.
        var languages = p.AddComponent<ToggleGroup>();
        window.englishBtn = WindowBuilder.Toggle(p, "English", "ui_english", new Vector2(-190, -110), new Vector2(340, 84), languages);
        window.russianBtn = WindowBuilder.Toggle(p, "Russian", "ui_russian", new Vector2(190, -110), new Vector2(340, 84), languages);

        window.version = UiBuild.Label(p, "Version", "", new Vector2(0, -230), new Vector2(780, 50), 30, color: WindowStyle.Ink);
        window.closeBtn = WindowBuilder.Button(p, "Close", "ui_close", new Vector2(0, -350), new Vector2(320, 110));
        return window;
    }

    // On means muted: the box gets a red bar across instead of a tick.
    private static Toggle MuteToggle(SceneObject parent, string name, string key, Vector2 position)
    {
        var toggle = WindowBuilder.Toggle(parent, name, key, position, new Vector2(600, 90));
        // The cast needs the stock checkmark to be an Image; another graphic type would throw
        // here.
        var mark = (Image)toggle.Checkmark!;
        mark.Sprite = "";
        mark.Color = Muted;
        mark.RectTransform.SizeDelta = new Vector2(84, 16);
        // Tilts the 84 by 16 bar into a diagonal across the box.
        mark.Object.LocalRotation = new Vector3(0, 0, 45);
        return toggle;
    }
}
