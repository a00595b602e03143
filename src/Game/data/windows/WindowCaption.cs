using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// Binds a label of a window built in code to a text key: the label shows the key's text and shows it anew after a
/// language switch.
/// </summary>
public sealed class WindowCaption : Component
{
    public string key = "";

    private ILanguageSwitch? subscribed;

    public static WindowCaption Bind(Label label, string key)
    {
        ArgumentNullException.ThrowIfNull(label);
        var caption = label.Object.GetComponent<WindowCaption>() ?? label.Object.AddComponent<WindowCaption>();
        caption.key = key;
        label.Text = GameServices.Texts.GetString(key);
        return caption;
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
        if (label is not null && key.Length > 0) label.Text = GameServices.Texts.GetString(key);
    }
}
