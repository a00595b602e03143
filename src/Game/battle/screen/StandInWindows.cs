using Lanehold.Engine;
using Library;

namespace Game;

// The battle's windows as far as the battle drives them: each records what it was opened with and reports the
// player's answer through the callbacks the battle subscribes. Their contents build on these.

public class PauseWindow : MenuWindow
{
    [NotStored] public int monsterKilled = -1;

    public event Action? OnClose;

    public void Init(int nMonsterKilled) => monsterKilled = nMonsterKilled;

    /// <summary>The close button: back to the battle.</summary>
    public void Close()
    {
        Hide();
        OnClose?.Invoke();
    }
}

public class WinWindow : MenuWindow
{
    [NotStored] public int monsterKilled = -1;
    [NotStored] public int countOnStart = -1;
    [NotStored] public List<lib_level.Tower>? unlockedTowers;

    public void Init(int mk, int countOnStart, List<lib_level.Tower> unlockedTowers)
    {
        monsterKilled = mk;
        this.countOnStart = countOnStart;
        this.unlockedTowers = unlockedTowers;
    }
}

public class LoseWindow : MenuWindow
{
    [NotStored] public int monsterKilled = -1;
    [NotStored] public int countSoftOnStart = -1;

    public void Init(int nMonsterKilled, int nCountSoftOnStart)
    {
        monsterKilled = nMonsterKilled;
        countSoftOnStart = nCountSoftOnStart;
    }
}

public class RefillWindow : MenuWindow
{
    [NotStored] public int monsterKilled = -1;

    /// <summary>The player declined the second life.</summary>
    public event Action? OnClose;
    /// <summary>The player took the second life.</summary>
    public event Action? OnRefill;

    public void Init(int nMonsterKilled) => monsterKilled = nMonsterKilled;

    public void Decline()
    {
        Hide();
        OnClose?.Invoke();
    }

    public void Accept()
    {
        Hide();
        OnRefill?.Invoke();
    }
}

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

/// <summary>The new-enemy banner; it shows itself when given its picture.</summary>
public class NewMonsterWindow : Component
{
    [NotStored] public SceneObject? shown;

    public void Init(SceneObject template)
    {
        if (shown.Exists()) shown!.Destroy();
        shown = World.CreateInstance(template, Object);
    }
}
