using Lanehold.Engine;

namespace Game.Tower;

/// <summary>
/// A tower in a wall slot: its health from the player's tower record, and the notice of its destruction. Kept small;
/// shooting and abilities build on it.
/// </summary>
public class WallTower : DamageRecepient
{
    /// <summary>Seconds between the destruction notice and the removal of the object.</summary>
    public const float REMOVE_DELAY = 2f;

    [NotStored] public Battle? battle;
    public HealthBar? chargeBar;
    [NotStored] public AbilityController? abilityController;
    public int line;
    [NotStored] private TowerData? towerData;
    [NotStored] private bool destroyed;

    public event Action? OnHandleDestroy;

    public TowerData? TowerData => towerData;

    public HealthBar? ChargeBar => chargeBar;

    public void Init(Battle nBattle, int nLine, int towerId)
    {
        battle = nBattle;
        line = nLine;
        towerData = TowersManager.Instance.GetTowerByID(towerId) ?? new TowerData(LibraryManager.GetTowerByID(towerId)!);
        float hp = towerData.Lib?.health ?? 100f;
        MaxHealth = hp;
        Health = hp;
        OnDeath += HandleDestroy;
        abilityController = GetComponent<AbilityController>();
        abilityController?.Init(this);
    }

    private void HandleDestroy()
    {
        if (destroyed) return;
        destroyed = true;
        if (abilityController.Exists()) abilityController!.Destroy();
        OnHandleDestroy?.Invoke();
        StartSteps(RemoveLater());
    }

    private IEnumerator<Wait> RemoveLater()
    {
        yield return Wait.Seconds(REMOVE_DELAY);
        Object.Destroy();
    }
}
