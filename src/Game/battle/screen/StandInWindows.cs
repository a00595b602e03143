using Lanehold.Engine;
using Library;

namespace Game;

// The build and buff windows as far as the battle drives them: each records what it was opened with and reports the
// player's answer through the callbacks the battle subscribes. Their contents build on these.

public class ChooseBuffWindow : MenuWindow
{
    [NotStored] public LibLevel.Wave? wave;

    public event Action<int>? ChooseAbility;

    public void Init(LibLevel.Wave nWave) => wave = nWave;

    public void Choose(int buffId)
    {
        Hide();
        ChooseAbility?.Invoke(buffId);
    }
}

public class BuildTowerWindow : MenuWindow
{
    [NotStored] public int idx = -1;
    [NotStored] public List<lib_level.Tower>? openTowers;
    [NotStored] public List<Tower.WallTower?>? towers;
    [NotStored] public Battle? battle;
    [NotStored] public int countTowersLine;

    public event Action<int, int>? OnBuildTower;
    public event Action? OnClose;

    public void Init(int nIdx, List<lib_level.Tower> nOpen, List<Tower.WallTower?> nTowers, Battle nBattle, int nCountTowersLine)
    {
        idx = nIdx;
        openTowers = nOpen;
        towers = nTowers;
        battle = nBattle;
        countTowersLine = nCountTowersLine;
    }

    public void Build(int towerId)
    {
        OnBuildTower?.Invoke(idx, towerId);
        Close();
    }

    public void Close()
    {
        Hide();
        OnClose?.Invoke();
    }
}
