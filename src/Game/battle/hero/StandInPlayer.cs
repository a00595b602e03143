using Lanehold.Engine;

namespace Game;

/// <summary>
/// The hero on the wall. Kept small: it stands on a lane and says so; shooting, its bullet pool and lane moves build on it.
/// </summary>
public class Player : DamageRecepient
{
    public int currentLine = 2;
    [NotStored] public int bulletPoolSize;
    [NotStored] public bool hasWon;

    /// <summary>Raised when the hero has settled on a lane.</summary>
    public event Action? OnStand;

    protected override void OnFirstFrame() => OnStand?.Invoke();

    public void CreateBulletPool(int countEnemies)
    {
        if (countEnemies > bulletPoolSize) bulletPoolSize = countEnemies;
    }

    public void Win() => hasWon = true;

    /// <summary>Moves to a lane and stands there.</summary>
    public void CheckLine(int line)
    {
        if ((uint)line > 4u) return;
        currentLine = line;
        OnStand?.Invoke();
    }
}
