using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>The lanes' touch zones report their lane here; the hero listens.</summary>
public sealed class PlayerTouchController : Component
{
    public event Action<int>? OnTouchLine;

    public void Touch(int line) => OnTouchLine?.Invoke(line);
}

/// <summary>A lane's column of the field as a touch target: a click there is a tap on that lane.</summary>
public sealed class LaneTouchZone : Component, IPointerClickHandler
{
    public PlayerTouchController? touch;
    public int line;

    public void OnPointerClick(PointerEvent e) => touch?.Touch(line);
}
