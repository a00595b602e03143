/*
 * Fills the victory window through Init: the inherited InitCounts takes the two counts, then the
 * tower container is rebuilt from the unlocked list.
 */
using Lanehold.Engine;

namespace Game;

/// <summary>The victory window: kills, soft currency earned and the towers that the level unlocks.</summary>
public sealed class WinWindow : BattleEndWindow
{
    public SceneObject? towersContainerTitle;
    public SceneObject? towersContainer;
    public NewContentTower? towerPrefab;

    protected override bool ExitBeforeTowersEvent => true;

    public void Init(int mk, int countOnStart, IReadOnlyList<lib_level.Tower>? unlockedTowers)
    {
        InitCounts(mk, countOnStart);
        // Clears the entries of an earlier Init, so a repeated call does not pile up duplicates.
        if (towersContainer.Exists()) towersContainer!.DestroyChildren();
        // A null list counts as 0, which hides the title and skips the loop.
        int count = unlockedTowers?.Count ?? 0;
        if (towersContainerTitle.Exists()) towersContainerTitle!.Active = count > 0;
        if (towerPrefab is null || !towersContainer.Exists()) return;
        for (int i = 0; i < count; i++)
        {
            var entry = unlockedTowers![i];
            if (entry is null) continue;
            World.CreateInstance(towerPrefab.Object, towersContainer).GetComponent<NewContentTower>()?.Init(entry.id);
        }
    }
}
