namespace Game;

/// <summary>The defeat window: kills and soft currency earned.</summary>
public sealed class LoseWindow : BattleEndWindow
{
    protected override bool ExitBeforeTowersEvent => false;

    public void Init(int mk, int countOnStart) => InitCounts(mk, countOnStart);
}
