using System.Numerics;
using Lanehold.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lanehold.Engine.Raylib;

/// <summary>
/// The desktop's mouse and keyboard as the game's input: the mouse is the finger (a click is a tap, a drag a swipe),
/// its window position mapped through the letterbox to screen pixels; keys become key events, typed characters text.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Native)[] Keys = BuildKeys();
    private Vector2 lastPosition = new(float.NaN);
    private bool held;

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i <= 9; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        return list.ToArray();
    }

    /// <summary>Window pixels to the world's screen pixels.</summary>
    public static Vector2 WindowToScreen(Vector2 window, Vector2 windowSize, Vector2 screenSize) =>
        Letterbox.Fit(windowSize, screenSize).OuterToInner(window);

    /// <summary>Posts what happened since the last call to the world's input (before its next frame).</summary>
    public void Poll(World world)
    {
        var input = world.Input;
        var windowSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var pos = WindowToScreen(RL.GetMousePosition(), windowSize, world.ScreenSize);
        if (pos != lastPosition)
        {
            input.PostPointerMove(pos);
            lastPosition = pos;
        }
        if (RL.IsMouseButtonPressed(MouseButton.Left) && !held)
        {
            held = true;
            input.PostPointerDown(pos);
        }
        if (RL.IsMouseButtonReleased(MouseButton.Left) && held)
        {
            held = false;
            input.PostPointerUp(pos);
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) input.Post(new InputEvent(InputEventKind.Scroll, new Vector2(0f, wheel)));

        foreach (var (key, native) in Keys)
        {
            // A held key repeats as further presses (Backspace in a text field).
            if (RL.IsKeyPressed(native) || RL.IsKeyPressedRepeat(native)) input.PostKeyDown(key);
            if (RL.IsKeyReleased(native)) input.PostKeyUp(key);
        }
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp <= 0xFFFF && !char.IsSurrogate((char)cp)) input.Post(new InputEvent(InputEventKind.Text, pos, Key.None, (char)cp));
        }
    }
}
