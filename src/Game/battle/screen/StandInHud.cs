using Lanehold.Engine;
using lib_enums;

namespace Game;

/// <summary>
/// The battle's HUD as far as the battle needs it: at the first frame it gives the wall its full health, and it keeps
/// the wave index its progress starts from.
/// </summary>
public class GameController : Component
{
    public Battle? battle;
    public Wall? wall;
    [NotStored] public float healthCount;
    [NotStored] public int waveProgressFrom = -1;

    protected override void OnFirstFrame()
    {
        if (wall is null || GlobalSetting.Instance is null) return;
        healthCount = GlobalSetting.Instance.GetStatValue(StatTypes.WALL_HP);
        wall.Health = healthCount;
    }

    public void InitWaveProgress(int waveIdx) => waveProgressFrom = waveIdx;
}

/// <summary>An in-battle hint object; nothing places one in the shipped content.</summary>
public class GameTutorial : Component
{
    [NotStored] public bool started;

    public void Init() => started = true;
}
