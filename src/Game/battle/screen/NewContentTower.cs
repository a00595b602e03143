using Lanehold.Engine;
using Lanehold.Engine.UI;
using Library;

namespace Game;

/// <summary>One entry of the win window's list of unlocked towers: the tower's icon and its name.</summary>
public sealed class NewContentTower : Component
{
    public Image? icon;
    /// <summary>The name label; its text binding keeps the name in the current language.</summary>
    public Label? title;
    public SpriteCollection? icons;
    [NotStored] public LibTower? tower;

    public void Init(int id)
    {
        tower = LibraryManager.GetTowerByID(id);
        if (tower is null)
        {
            World.Log.Warning($"the unlocked tower {id} is not in the library; its entry stays empty");
            return;
        }
        if (icon.Exists()) icon!.Sprite = icons?.GetSprite(tower.icon) ?? "";
        if (title.Exists()) WindowCaption.Bind(title!, tower.title_id);
    }
}
