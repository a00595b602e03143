using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// Binds a label of a window built in code to a text key: the label shows the key's text and shows it anew after a
/// language switch. With <see cref="args"/> the text is a format filled with them.
/// </summary>
public sealed class WindowCaption : Component
{
    public string key = "";
    [NotStored] public object[]? args;

    private ILanguageSwitch? subscribed;

    public static WindowCaption Bind(Label label, string key, params object[]? args)
    {
        ArgumentNullException.ThrowIfNull(label);
        var caption = label.Object.GetComponent<WindowCaption>() ?? label.Object.AddComponent<WindowCaption>();
        caption.key = key;
        caption.args = args is { Length: > 0 } ? args : null;
        label.Text = caption.Current();
        return caption;
    }

    private string Current()
    {
        string text = GameServices.Texts.GetString(key);
        return args is null ? text : GameText.Format(text, args);
    }

    protected override void OnCreate()
    {
        subscribed = LanguageSwitch.Current;
        subscribed.LanguageChanged += Redraw;
        Redraw();
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.LanguageChanged -= Redraw;
        subscribed = null;
    }

    public void Redraw()
    {
        var label = GetComponent<Label>();
        if (label is not null && key.Length > 0) label.Text = Current();
    }
}
