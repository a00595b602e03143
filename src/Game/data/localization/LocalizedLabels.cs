using System.Globalization;
using Game;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.UI;
using lib_enums;

namespace Oru.GUI.Common;

/// <summary>
/// Binds a text id to a label on the same object: the label shows the id's text in the current language, formatted
/// with <see cref="FormatObjects"/> when set and title-cased when <see cref="capitalized"/>, and redraws when the
/// language changes.
/// </summary>
public abstract class LocTextBase<T> : Component where T : class
{
    public string localizedText = "";
    public object[]? formatObjects;
    public bool capitalized;

    private T? text_;
    private LocalizationManager? subscribed;

    /// <summary>Writes a text into the label.</summary>
    protected abstract string ComponentText { set; }

    /// <summary>The label, looked up on this object at first use.</summary>
    public T? TextComponent => text_ ??= Object.GetComponent<T>();

    public string Text
    {
        get => localizedText;
        set
        {
            localizedText = value;
            RedrawText();
        }
    }

    /// <summary>Setting does not redraw.</summary>
    public object[]? FormatObjects
    {
        get => formatObjects;
        set => formatObjects = value;
    }

    public void FormatText(params object[] args)
    {
        formatObjects = args;
        RedrawText();
    }

    public void SetCapitilized(bool flag)
    {
        capitalized = flag;
        RedrawText();
    }

    protected override void OnCreate()
    {
        text_ = Object.GetComponent<T>();
        RedrawText();
        subscribed = LocalizationManager.Instance;
        subscribed.LanguageChanged += RedrawText;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.LanguageChanged -= RedrawText;
        subscribed = null;
    }

    public void RedrawText()
    {
        if (TextComponent is null || string.IsNullOrEmpty(localizedText)) return;
        string text = LocalizationManager.Instance.GetString(localizedText);
        if (formatObjects is not null) text = Format(text, formatObjects);
        if (capitalized) text = CultureInfo.CurrentCulture.TextInfo.ToTitleCase(text);
        ComponentText = text;
    }

    // A translation whose placeholders do not fit its values shows as it stands instead of failing the screen.
    private string Format(string text, object[] args)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, args);
        }
        catch (FormatException)
        {
            World.Log.Warning($"The text of \"{localizedText}\" (\"{text}\") does not fit its {args.Length} format value(s); it is shown unformatted.");
            return text;
        }
    }
}

/// <summary>A plain interface label.</summary>
public sealed class LocalizedText : LocTextBase<Label>
{
    protected override string ComponentText
    {
        set => TextComponent!.Text = value;
    }
}

/// <summary>A rich-text interface label.</summary>
public sealed class LocTextGlyph : LocTextBase<Label>
{
    protected override string ComponentText
    {
        set => TextComponent!.Text = value;
    }
}

/// <summary>A text placed in the world.</summary>
public sealed class LocTextGlyphNotUI : LocTextBase<TextVisual>
{
    protected override string ComponentText
    {
        set => TextComponent!.Text = value;
    }
}

/// <summary>One inline text of <see cref="LocalLocTextGlyph"/>: a device-language number and its text.</summary>
public sealed class LocalLocText
{
    public int language = LocalizationManager.ENGLISH;
    public string text = "";
}

/// <summary>A rich-text label whose texts live on the component rather than in the tables.</summary>
public sealed class LocalLocTextGlyph : Component
{
    public string defaultText = "";
    public LocalLocText[] texts = Array.Empty<LocalLocText>();

    private Label? text_;
    private LocalizationManager? subscribed;

    protected override void OnCreate()
    {
        text_ = Object.GetComponent<Label>();
        subscribed = LocalizationManager.Instance;
        subscribed.LanguageChanged += RedrawText;
        RedrawText();
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.LanguageChanged -= RedrawText;
        subscribed = null;
    }

    public void RedrawText()
    {
        if (text_ is null) return;
        int target = PlayerProfile.Instance.commonData.language == ClientLanguage.CL_RUSSIAN ? LocalizationManager.RUSSIAN : LocalizationManager.ENGLISH;
        foreach (var t in texts)
        {
            if (t is not null && t.language == target)
            {
                text_.Text = t.text;
                return;
            }
        }
        text_.Text = defaultText;
    }
}
