using System.Numerics;

namespace Lanehold.Engine.UI;

/// <summary>Colours multiplied into a control's graphic for each of its states.</summary>
public readonly record struct ControlColors(Color Normal, Color Hovered, Color Pressed, Color Disabled)
{
    public static ControlColors Default => new(Color.White, new Color(0.92f, 0.92f, 0.92f), new Color(0.75f, 0.75f, 0.75f), new Color(0.6f, 0.6f, 0.6f, 0.55f));
}

/// <summary>
/// A control the player works with the pointer. While not <see cref="Interactable"/> (or under a canvas group that
/// takes input away) it ignores the pointer but still catches it, so nothing beneath it reacts either.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool hovered, pressed;

    [field: Stored] public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the state; the control's own image when not set.</summary>
    [field: Stored] public Graphic? TargetGraphic { get; set; }
    [field: Stored] public ControlColors Colors { get; set; } = ControlColors.Default;

    /// <summary>Interactable, and no canvas group above takes input away.</summary>
    public bool IsInteractable => Interactable && IsLive && CanvasGroup.AllowsInput(Object);

    public bool IsPressed => pressed && IsInteractable;

    public RectTransform RectTransform => Object.GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    protected override void OnCreate()
    {
        TargetGraphic ??= Object.GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        hovered = pressed = false;
        if (TargetGraphic.Exists()) TargetGraphic!.Tint = Color.White;
    }

    protected override void OnFrame()
    {
        if (!TargetGraphic.Exists()) return;
        TargetGraphic!.Tint = !IsInteractable ? Colors.Disabled : pressed ? Colors.Pressed : hovered ? Colors.Hovered : Colors.Normal;
    }

    public virtual void OnPointerDown(PointerEvent e) => pressed = true;

    public virtual void OnPointerUp(PointerEvent e) => pressed = false;

    public void OnPointerEnter(PointerEvent e) => hovered = true;

    public void OnPointerExit(PointerEvent e) => hovered = false;
}

/// <summary>A push button: <see cref="Clicked"/> on a tap that starts and ends on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable) Clicked?.Invoke();
    }

    /// <summary>Acts as if tapped (a key that confirms a window's main button), when interactable.</summary>
    public void Press()
    {
        if (IsInteractable) Clicked?.Invoke();
    }
}

/// <summary>
/// An on/off switch. Setting <see cref="IsOn"/> from code raises <see cref="ValueChanged"/> as a tap does; in a
/// <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [field: Stored] private bool isOn;
    private ToggleGroup? registeredIn;

    [field: Stored] private Graphic? checkmark;

    /// <summary>Shown while on (a check mark, a highlight).</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowCheck();
        }
    }
    [field: Stored] private ToggleGroup? group;

    public event Action<bool>? ValueChanged;

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group = value;
            if (IsLive) Join();
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnCreate()
    {
        base.OnCreate();
        ShowCheck();
    }

    protected override void OnEnable() => Join();

    protected override void OnDisable()
    {
        base.OnDisable();
        registeredIn?.Leave(this);
        registeredIn = null;
    }

    private void Join()
    {
        if (registeredIn == group) return;
        registeredIn?.Leave(this);
        registeredIn = group.Exists() ? group : null;
        registeredIn?.Join(this);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        // In a group that must keep one on, tapping the one that is on changes nothing.
        if (isOn && group.Exists() && !group!.AllowSwitchOff) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowCheck();
        if (value && group.Exists()) group!.TurnOthersOff(this, notify);
        if (notify) ValueChanged?.Invoke(value);
    }

    private void ShowCheck()
    {
        if (checkmark.Exists()) checkmark!.Object.Active = isOn;
    }
}

/// <summary>Toggles of which at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    [field: Stored] public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles) if (t.IsOn) return t;
            return null;
        }
    }

    internal void Join(Toggle t)
    {
        if (toggles.Contains(t)) return;
        toggles.Add(t);
        // A second toggle that arrives on gives way to the one already on.
        if (t.IsOn && toggles.Exists(o => o != t && o.IsOn)) t.SetIsOnWithoutNotify(false);
    }

    internal void Leave(Toggle t) => toggles.Remove(t);

    protected override void OnFirstFrame()
    {
        if (!AllowSwitchOff && ActiveToggle is null && toggles.Count > 0) toggles[0].IsOn = true;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        // Copy: a change handler may add or remove toggles.
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }
}

public enum SliderDirection { LeftToRight, BottomToTop }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> picked by dragging. Values are clamped to the range (and
/// rounded with <see cref="WholeNumbers"/>); setting <see cref="Value"/> from code raises <see cref="ValueChanged"/> when
/// the clamped value differs.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler
{
    [field: Stored] private float min;
    [field: Stored] private float max = 1f;
    [field: Stored] private float current;
    [field: Stored] private bool wholeNumbers;

    /// <summary>Stretched from the start to the value.</summary>
    [field: Stored] public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    [field: Stored] public RectTransform? HandleRect { get; set; }
    [field: Stored] public SliderDirection Direction { get; set; }

    public event Action<float>? ValueChanged;

    public float Min { get => min; set { min = value; Set(current, true); } }
    public float Max { get => max; set { max = value; Set(current, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(current, true); } }

    public float Value
    {
        get => current;
        set => Set(value, notify: true);
    }

    /// <summary>Position of the value in the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : (current - min) / (max - min);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>A value as this slider would hold it: clamped (a reversed range is read low to high) and rounded.</summary>
    public float Clamp(float v)
    {
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return v;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Set(current, notify: false);
        Place();
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != current;
        current = v;
        Place();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    private void Place()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        int axis = Direction == SliderDirection.LeftToRight ? 0 : 1;
        if (FillRect.Exists())
        {
            var a = FillRect!.AnchorMax;
            FillRect.SetAnchors(FillRect.AnchorMin, axis == 0 ? a with { X = t } : a with { Y = t });
        }
        if (HandleRect.Exists())
        {
            var lo = HandleRect!.AnchorMin;
            var hi = HandleRect.AnchorMax;
            HandleRect.SetAnchors(axis == 0 ? lo with { X = t } : lo with { Y = t }, axis == 0 ? hi with { X = t } : hi with { Y = t });
        }
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable) SetFromPointer(e);
    }

    private void SetFromPointer(PointerEvent e)
    {
        // Measured along the area the fill moves in (the fill's parent), else the slider's own rectangle.
        var area = FillRect.Exists() ? FillRect!.ParentRect ?? RectTransform : RectTransform;
        if (!area.CanvasToLocal(e.Position, out var local)) return;
        var r = area.Rect;
        float t = Direction == SliderDirection.LeftToRight
            ? (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width)
            : (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height);
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }
}

public enum InputContent { Standard, Integer, Decimal }

/// <summary>
/// A line of text the player types. A tap gives it the keyboard; Enter or a tap elsewhere ends the edit
/// (<see cref="EditEnded"/>); Escape ends it and restores the text it had when the edit began.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IKeyboardFocus
{
    [field: Stored] private string text = string.Empty;
    private string textAtFocus = string.Empty;
    private bool focused;

    /// <summary>Shows the text.</summary>
    [field: Stored] public Label? TextLabel { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    [field: Stored] public Graphic? Placeholder { get; set; }
    /// <summary>Most characters accepted; 0 for no limit.</summary>
    [field: Stored] public int CharacterLimit { get; set; }
    [field: Stored] public InputContent Content { get; set; }

    public event Action<string>? ValueChanged;
    public event Action<string>? EditEnded;

    public bool IsFocused => focused;

    public string Text
    {
        get => text;
        set => Set(value ?? string.Empty, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value ?? string.Empty, notify: false);

    protected override void OnCreate()
    {
        base.OnCreate();
        Show();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        Show();
    }

    public void OnPointerClick(PointerEvent e) { }

    void IKeyboardFocus.OnFocus()
    {
        if (focused || !IsInteractable) return;
        focused = true;
        textAtFocus = text;
    }

    void IKeyboardFocus.OnFocusLost() => EndEdit();

    void IKeyboardFocus.OnText(char c)
    {
        if (!focused || !IsInteractable || char.IsControl(c)) return;
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return;
        if (!Accepts(text, c)) return;
        Set(text + c, notify: true);
    }

    void IKeyboardFocus.OnKey(Key key)
    {
        if (!focused || !IsInteractable) return;
        switch (key)
        {
            case Key.Backspace:
                if (text.Length > 0) Set(text[..^1], notify: true);
                break;
            case Key.Enter:
                EndEdit();
                break;
            case Key.Escape:
                Set(textAtFocus, notify: true);
                EndEdit();
                break;
        }
    }

    private void EndEdit()
    {
        if (!focused) return;
        focused = false;
        Show();
        EditEnded?.Invoke(text);
    }

    private bool Accepts(string current, char c) => Content switch
    {
        InputContent.Integer => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
        InputContent.Decimal => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !current.Contains('.')),
        _ => true,
    };

    private void Set(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) return;
        text = value;
        Show();
        if (notify) ValueChanged?.Invoke(value);
    }

    private void Show()
    {
        if (TextLabel.Exists())
        {
            // A caret that blinks on real time while the field has the keyboard.
            bool caret = focused && (IsLive ? (long)(World.Time.UnscaledElapsed * 2) % 2 == 0 : true);
            string shown = caret ? text + "|" : text;
            if (TextLabel!.Text != shown) TextLabel.Text = shown;
        }
        if (Placeholder.Exists()) Placeholder!.Object.Active = text.Length == 0 && !focused;
    }
}
