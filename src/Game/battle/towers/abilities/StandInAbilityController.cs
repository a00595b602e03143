using Lanehold.Engine;

namespace Game.Tower;

/// <summary>
/// The charged abilities of a tower, carried by its template. Kept small: the tower hands itself over at placement;
/// the abilities, their icon and charge bar build on it.
/// </summary>
public class AbilityController : Component
{
    [NotStored] public WallTower? tower;

    public virtual void Init(WallTower nTower) => tower = nTower;
}
