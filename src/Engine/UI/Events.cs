using System.Numerics;

namespace Lanehold.Engine.UI;

/// <summary>What a pointer handler is told. Positions are in canvas units (y up); the screen position in pixels.</summary>
public sealed class PointerEvent
{
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous pointer event, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object the pointer went down on (the graphic hit).</summary>
    public SceneObject? PressedObject { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Wheel turns for a scroll event (positive: away from the player).</summary>
    public float ScrollAmount { get; internal set; }

    internal PointerEvent Clone() => (PointerEvent)MemberwiseClone();
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>Down and up on the same control, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>A control that takes the keyboard once the pointer went down on it (an input field).</summary>
public interface IKeyboardFocus
{
    void OnFocus();
    void OnFocusLost();
    void OnText(char c);
    void OnKey(Key key);
}

/// <summary>
/// The one switch for user input to the interface: while this component is disabled (or absent) no pointer or key
/// reaches any control, which is how windows lock input during their animations.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Pointer travel, in canvas units, after which a press becomes a drag.</summary>
    [field: Stored] public float DragThreshold { get; set; } = 10f;

    /// <summary>The event system of a world, or null.</summary>
    public static EventSystem? Of(World world) => UiSystem.Of(world).EventSystem;

    protected override void OnEnable() => UiSystem.Of(World).Register(this);

    protected override void OnDisable() => UiSystem.Of(World).Unregister(this);
}
