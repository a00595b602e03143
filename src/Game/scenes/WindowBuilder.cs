using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game.Scenes;

/// <summary>The look shared by the windows built in code.</summary>
public static class WindowStyle
{
    public static readonly Color Backdrop = Color.Black;
    public static readonly Color Panel = new(0.95f, 0.91f, 0.82f);
    public static readonly Color Ink = new(0.22f, 0.16f, 0.11f);
    public static readonly Color Button = new(0.2f, 0.55f, 0.3f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.72f);
    public static readonly Color Loading = new(0.07f, 0.08f, 0.11f);
}

/// <summary>Builds the frame of a modal window: a full-screen backdrop that catches every touch, and a panel.</summary>
public static class WindowBuilder
{
    /// <summary>
    /// A window of type <typeparamref name="T"/> over the whole of <paramref name="parent"/>: "Background" (black,
    /// faded by its canvas group) and the panel "Window" of <paramref name="panelSize"/>, both hidden until shown.
    /// </summary>
    public static (T Window, RectTransform Panel) Build<T>(SceneObject parent, string name, Vector2 panelSize, Color? panelColor = null,
        Vector2? panelPosition = null) where T : MenuWindow, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiBuild.Fill(parent, name).Object;
        var window = root.AddComponent<T>();

        var background = UiBuild.Fill(root, "Background").Object;
        var dim = background.AddComponent<Image>();
        dim.Color = WindowStyle.Backdrop;
        window.background = background.AddComponent<CanvasGroup>();
        window.background.Alpha = 0f;
        background.Active = false;

        var panel = UiBuild.Image(root, "Window", panelPosition ?? Vector2.Zero, panelSize, panelColor ?? WindowStyle.Panel, "ui/rounded");
        window.window = panel.RectTransform;
        panel.Object.Active = false;
        return (window, panel.RectTransform);
    }

    /// <summary>A label whose text follows the language.</summary>
    public static Label Caption(SceneObject parent, string name, string key, Vector2 position, Vector2 size, float fontSize, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = UiBuild.Label(parent, name, "", position, size, fontSize, align, color ?? WindowStyle.Ink);
        WindowCaption.Bind(label, key);
        return label;
    }

    /// <summary>A button with a caption key that clicks audibly.</summary>
    public static Button Button(SceneObject parent, string name, string key, Vector2 position, Vector2 size, Color? color = null)
    {
        var button = UiBuild.Button(parent, name, "", position, size, color ?? WindowStyle.Button, fontSize: 44);
        WindowCaption.Bind(button.Object.GetComponentInChildren<Label>()!, key);
        button.Object.AddComponent<ButtonListener>();
        return button;
    }

    /// <summary>
    /// A button drawn as a <paramref name="back"/> picture with a picture of <paramref name="icon"/> on it (the icon
    /// lets touches through to the back), that clicks audibly.
    /// </summary>
    public static Button IconButton(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, string back, string icon,
        Vector2 iconSize, Vector2 iconPosition = default)
    {
        var image = UiBuild.Image(parent, name, position, size, color, back);
        UiBuild.Image(image.Object, "Icon", iconPosition, iconSize, Color.White, icon).PointerTarget = false;
        var button = image.Object.AddComponent<Button>();
        button.TargetGraphic = image;
        image.Object.AddComponent<ButtonListener>();
        return button;
    }

    /// <summary>A toggle with a caption key that clicks audibly.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string key, Vector2 position, Vector2 size, ToggleGroup? group = null)
    {
        var toggle = UiBuild.Toggle(parent, name, "", position, size, group, isOn: false, fontSize: 44);
        var label = toggle.Object.FindChild("Label")!.GetComponent<Label>()!;
        label.Color = WindowStyle.Ink;
        WindowCaption.Bind(label, key);
        toggle.Object.AddComponent<ButtonListener>();
        return toggle;
    }
}
