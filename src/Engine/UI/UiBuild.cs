/*
 * Builds widget trees under a given parent for scene and template code. Rect and Fill make the
 * child object and its RectTransform, Image and the label builders put a graphic on top of that,
 * and the compound widgets stack these pieces and then add the control component. The control is
 * added after its parts exist, because it is handed references to them (target graphic, checkmark,
 * fill, handle, viewport). The class keeps no state of its own, so the caller gets the new
 * component back and reaches the object through it.
 */
using System.Numerics;

namespace Lanehold.Engine.UI;

/// <summary>
/// Builders for the usual widgets, for scene and template builders: each makes an object with a rectangle
/// (anchored at the parent's centre unless told otherwise) and what the widget needs below it.
/// </summary>
public static class UiBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A root object with a canvas covering the reference canvas.</summary>
    public static Canvas Canvas(World world, string name, int sortOrder = 0)
    {
        var o = world.CreateObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>The input switch; one per world.</summary>
    public static EventSystem EventSystem(World world, string name = "EventSystem") =>
        world.CreateObject(name).AddComponent<EventSystem>();

    /// <summary>An empty element: <paramref name="position"/> is the pivot's offset from the anchor point.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        var a = anchor ?? Center;
        // Both anchors go on one point, so the parent's size does not stretch the element and
        // SizeDelta is its whole size.
        rt.SetAnchors(a, a);
        rt.Pivot = pivot ?? Center;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>An element stretched over its parent with insets (left, bottom, right, top).</summary>
    public static RectTransform Fill(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    /// <summary>
    /// The method shares its name with the component: a bare Image(...) call in this class means
    /// this builder, while Image as a type argument means the component.
    /// </summary>
    public static Image Image(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, string sprite = "")
    {
        var rt = Rect(parent, name, position, size);
        var img = rt.Object.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Label Label(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 40f,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = Rect(parent, name, position, size);
        return Dress(rt.Object.AddComponent<Label>(), text, fontSize, align, color);
    }

    /// <summary>A label stretched over its parent.</summary>
    public static Label Caption(SceneObject parent, string text, float fontSize = 40f, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = Fill(parent, "Text");
        return Dress(rt.Object.AddComponent<Label>(), text, fontSize, align, color);
    }

    /// <summary>
    /// Shared by the label builders so that a null colour means white in all of them.
    /// </summary>
    private static Label Dress(Label l, string text, float fontSize, TextAnchor align, Color? color)
    {
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = align;
        l.Color = color ?? Color.White;
        return l;
    }

    /// <summary>A button: an image that takes taps, with a caption.</summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 position, Vector2 size, Color color,
        string sprite = "ui/rounded", float fontSize = 40f)
    {
        var img = Image(parent, name, position, size, color, sprite);
        // The button sits on the image's object and the caption one level below, so a pointer hit
        // on either leads up to the same button.
        var b = img.Object.AddComponent<Button>();
        b.TargetGraphic = img;
        Caption(img.Object, text, fontSize);
        return b;
    }

    /// <summary>A check box with a caption to its right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string text, Vector2 position, Vector2 size, ToggleGroup? group = null,
        bool isOn = false, float fontSize = 40f)
    {
        var rt = Rect(parent, name, position, size);
        // The catcher covers the whole rectangle, including the gap between box and caption; it is
        // made clear further down so that it does not show.
        var hit = rt.Object.AddComponent<PointerCatcher>();
        // The box is a square as tall as the widget. For a size of 400 by 60 the box is 60 wide,
        // the check mark 36, and the caption starts at 80 and is 320 wide, which ends it at the
        // right edge.
        float box = size.Y;
        var back = Rect(rt.Object, "Background", new Vector2(box / 2f, 0), new Vector2(box, box), new Vector2(0, 0.5f));
        var backImage = back.Object.AddComponent<Image>();
        backImage.Color = new Color(0.93f, 0.93f, 0.96f);
        backImage.Sprite = "ui/rounded";
        var check = Rect(back.Object, "Checkmark", Vector2.Zero, new Vector2(box * 0.6f, box * 0.6f));
        var checkImage = check.Object.AddComponent<Image>();
        checkImage.Color = new Color(0.16f, 0.55f, 0.27f);
        checkImage.Sprite = "ui/check";
        // The pivot is on the left edge, so the position gives where the caption starts and not
        // its centre.
        var caption = Rect(rt.Object, "Label", new Vector2(box + 20f, 0), new Vector2(size.X - box - 20f, size.Y), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        Dress(caption.Object.AddComponent<Label>(), text, fontSize, TextAnchor.MiddleLeft, null);
        hit.Color = Color.Clear;
        var t = rt.Object.AddComponent<Toggle>();
        t.TargetGraphic = backImage;
        t.Checkmark = checkImage;
        // The starting state goes in before the group is set and through the call without
        // notification, so building the widget is not reported as a user's change.
        t.SetIsOnWithoutNotify(isOn);
        t.Group = group;
        return t;
    }

    /// <summary>A horizontal slider: track, fill and handle.</summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 position, Vector2 size, float min, float max, bool wholeNumbers, float value)
    {
        var track = Image(parent, name, position, size, new Color(0.25f, 0.27f, 0.33f), "ui/rounded");
        // The area is inset by half the height at both ends, which keeps the handle's centre
        // within the track. For 400 by 40 the centre runs from 20 to 380.
        var area = Fill(track.Object, "FillArea", size.Y / 2f, 0, size.Y / 2f, 0);
        // The negative left inset undoes the area's inset, so the fill begins at the track's own
        // left edge.
        var fill = Fill(area.Object, "Fill", -size.Y / 2f, 0, 0, 0);
        // Stretch spans the full width, so the right anchor is pulled back to the left for an
        // empty bar.
        fill.AnchorMax = new Vector2(0f, 1f);
        var fillImage = fill.Object.AddComponent<Image>();
        fillImage.Color = new Color(0.27f, 0.62f, 0.95f);
        fillImage.Sprite = "ui/rounded";
        var handleArea = Fill(track.Object, "HandleArea", size.Y / 2f, 0, size.Y / 2f, 0);
        // The handle is 1.4 times the track's height: 56 on a track of 40, standing out 8 above
        // and below.
        var handle = Rect(handleArea.Object, "Handle", Vector2.Zero, new Vector2(size.Y * 1.4f, size.Y * 1.4f), new Vector2(0, 0.5f));
        var handleImage = handle.Object.AddComponent<Image>();
        handleImage.Color = Color.White;
        handleImage.Sprite = "ui/circle";
        var s = track.Object.AddComponent<Slider>();
        s.TargetGraphic = handleImage;
        s.FillRect = fill;
        s.HandleRect = handle;
        s.Min = min;
        s.Max = max;
        s.WholeNumbers = wholeNumbers;
        // The value goes in last, when the parts and the range it is shown against are already
        // set.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField InputField(SceneObject parent, string name, Vector2 position, Vector2 size, string placeholder, float fontSize = 40f)
    {
        var back = Image(parent, name, position, size, new Color(0.97f, 0.97f, 0.98f), "ui/rounded");
        var text = Fill(back.Object, "Text", 24, 0, 24, 0).Object.AddComponent<Label>();
        Dress(text, "", fontSize, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.12f));
        // Typed text must appear as typed, so markup is off, and wrapping is off to keep it on one
        // line.
        text.RichText = false;
        text.Wrap = false;
        // The placeholder has the same insets as the text, so the two start at the same place.
        var hint = Fill(back.Object, "Placeholder", 24, 0, 24, 0).Object.AddComponent<Label>();
        Dress(hint, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.55f));
        hint.Italic = true;
        var f = back.Object.AddComponent<InputField>();
        f.TargetGraphic = back;
        f.TextLabel = text;
        f.Placeholder = hint;
        return f;
    }

    /// <summary>A scroll view: a clipping viewport over the view and a content element pinned to its top-left.</summary>
    public static ScrollView ScrollView(SceneObject parent, string name, Vector2 position, Vector2 size, bool horizontal, bool vertical,
        Color background)
    {
        var img = Image(parent, name, position, size, background, "ui/rounded");
        var viewport = Fill(img.Object, "Viewport", 8, 8, 8, 8);
        // The clip sits on the viewport and not on the outer image, so the background keeps its
        // full rectangle while the content is cut to the inner one.
        viewport.Object.AddComponent<RectClip>();
        viewport.Object.AddComponent<PointerCatcher>();
        // The 16 matches the viewport's insets of 8 on each side, so the content starts exactly as
        // large as the viewport: 600 by 400 gives 584 by 384. Anchor and pivot at the top left
        // make it grow to the right and down.
        var content = Rect(viewport.Object, "Content", Vector2.Zero, new Vector2(size.X - 16f, size.Y - 16f), new Vector2(0, 1), new Vector2(0, 1));
        var sv = img.Object.AddComponent<ScrollView>();
        sv.Viewport = viewport;
        sv.Content = content;
        sv.Horizontal = horizontal;
        sv.Vertical = vertical;
        return sv;
    }
}
