using System.Numerics;

namespace Lanehold.Engine;

/// <summary>Keys the game and its widgets read. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    /// <summary>A typed character (text entry), apart from key presses.</summary>
    Text,
    /// <summary>Mouse wheel or two-finger scroll; <see cref="InputEvent.Position"/> carries the amount.</summary>
    Scroll,
}

/// <summary>One input event in screen pixels (origin top-left, y down).</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.None, char Character = '\0');

/// <summary>
/// The input of the current frame. A host posts events between frames; the frame's input phase takes them in order,
/// updates the held state and exposes them in <see cref="Events"/> for the user-interface layer.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> posted = new();
    private readonly List<InputEvent> frameEvents = new();
    private readonly bool[] held = new bool[(int)Key.F12 + 1];
    private readonly bool[] pressed = new bool[(int)Key.F12 + 1];
    private readonly bool[] released = new bool[(int)Key.F12 + 1];

    /// <summary>Events of this frame, in the order they were posted.</summary>
    public IReadOnlyList<InputEvent> Events => frameEvents;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public void Post(in InputEvent e) => posted.Add(e);

    public void PostPointerDown(Vector2 position) => Post(new InputEvent(InputEventKind.PointerDown, position));

    public void PostPointerMove(Vector2 position) => Post(new InputEvent(InputEventKind.PointerMove, position));

    public void PostPointerUp(Vector2 position) => Post(new InputEvent(InputEventKind.PointerUp, position));

    public void PostKeyDown(Key key) => Post(new InputEvent(InputEventKind.KeyDown, PointerPosition, key));

    public void PostKeyUp(Key key) => Post(new InputEvent(InputEventKind.KeyUp, PointerPosition, key));

    public void PostText(string text)
    {
        foreach (char c in text) Post(new InputEvent(InputEventKind.Text, PointerPosition, Key.None, c));
    }

    public bool IsHeld(Key key) => held[(int)key];

    /// <summary>Went down during this frame.</summary>
    public bool WasPressed(Key key) => pressed[(int)key];

    public bool WasReleased(Key key) => released[(int)key];

    internal void BeginFrame()
    {
        frameEvents.Clear();
        Array.Clear(pressed);
        Array.Clear(released);
        PointerPressed = false;
        PointerReleased = false;
        for (int i = 0; i < posted.Count; i++)
        {
            var e = posted[i];
            frameEvents.Add(e);
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    PointerPosition = e.Position; PointerHeld = true; PointerPressed = true; break;
                case InputEventKind.PointerMove:
                    PointerPosition = e.Position; break;
                case InputEventKind.PointerUp:
                    PointerPosition = e.Position; PointerHeld = false; PointerReleased = true; break;
                case InputEventKind.KeyDown:
                    if (!held[(int)e.Key]) pressed[(int)e.Key] = true;
                    held[(int)e.Key] = true; break;
                case InputEventKind.KeyUp:
                    if (held[(int)e.Key]) released[(int)e.Key] = true;
                    held[(int)e.Key] = false; break;
            }
        }
        posted.Clear();
        held[0] = pressed[0] = released[0] = false;
    }
}
