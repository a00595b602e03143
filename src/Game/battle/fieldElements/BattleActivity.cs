namespace Game;

public sealed partial class Battle
{
    /// <summary>Something on the field acted: a field element's kind, an attack or a cast (by its class name or
    /// outcome). For listeners that watch a whole battle, such as the end-to-end run of the missions.</summary>
    public event Action<string>? OnAction;

    internal void ReportAction(string action) => OnAction?.Invoke(action);
}
