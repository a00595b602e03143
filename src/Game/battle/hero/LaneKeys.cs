using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// The keyboard's part of the battle: keys 1-5 tap a lane, the left and right arrows tap the lane beside the one last
/// asked for, and Esc or P asks the battle to pause. A key counts only when a click on the hero's lane would reach
/// the lane's touch zone: not while input is locked, and not while a window, a spotlight or anything else covers the
/// field.
/// </summary>
public sealed class LaneKeys : Component
{
    public Player? player;
    public Battle? battle;
    /// <summary>The lanes' touch zones, indexed by lane.</summary>
    public List<PointerCatcher?> zones = new();

    private static readonly Key[] LaneKeyCodes = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5 };

    protected override void OnFrame()
    {
        if (player is null) return;
        var input = World.Input;
        int lane = -1;
        for (int k = 0; k < LaneKeyCodes.Length; k++)
            if (input.WasPressed(LaneKeyCodes[k])) lane = k;
        if (input.WasPressed(Key.Left)) lane = Math.Max(0, player.newLine - 1);
        if (input.WasPressed(Key.Right)) lane = Math.Min(player.lineCount - 1, player.newLine + 1);
        bool pause = input.WasPressed(Key.Escape) || input.WasPressed(Key.P);
        if (lane < 0 && !pause) return;
        if (!FieldReachable()) return;
        if (lane >= 0) player.CheckLine(lane);
        if (pause) battle?.Pause();
    }

    /// <summary>Whether a click on the hero's lane would reach its touch zone now.</summary>
    public bool FieldReachable()
    {
        var ui = UiSystem.Of(World);
        if (ui.EventSystem is not { } events || !events.Enabled || !events.IsLive) return false;
        int lane = Math.Clamp(player?.newLine ?? 2, 0, zones.Count - 1);
        if (lane < 0 || zones[lane] is not { } zone || !zone.Exists() || !zone.Object.ActiveInTree) return false;
        var rect = zone.RectTransform.Rect;
        var centre = Vector3.Transform(new Vector3(rect.Center, 0f), zone.RectTransform.LocalToCanvas);
        var hit = ui.HitTest(ui.CanvasToScreen(new Vector2(centre.X, centre.Y)));
        return hit == zone;
    }
}
