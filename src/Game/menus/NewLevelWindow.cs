using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>
/// Announces a castle level-up: the new level, its experience bar, and the stat upgrades that open at it. Reports its
/// end through <see cref="OnClose"/> once hidden (the base's hide notice is not raised).
/// </summary>
public sealed class NewLevelWindow : MenuWindow
{
    public Label? level;
    public Label? levelInProgress;
    public SceneObject? levelProgress;
    public Button? okBtn;
    public SceneObject? abilityContainerTitle;
    public SceneObject? abilityContainer;
    public SceneObject? abilityPrefab;

    public event Action? OnClose;

    protected override void OnCreate()
    {
        if (okBtn.Exists()) okBtn!.Clicked += Ok;
    }

    public void Init()
    {
        var profile = PlayerProfile.Instance;
        string shown = GameText.Number(profile.level + 1);
        if (level.Exists()) level!.Text = shown;
        if (levelInProgress.Exists()) levelInProgress!.Text = shown;

        int made = 0;
        if (abilityContainer.Exists())
        {
            abilityContainer!.DestroyChildren();
            foreach (var ability in LibraryManager.Abilities.abilities)
            {
                if (ability.needLevelForOpen != profile.level || !abilityPrefab.Exists()) continue;
                var item = World.CreateInstance(abilityPrefab!, abilityContainer);
                item.Active = true;
                item.GetComponent<NewContentAbility>()?.Init(ability.ID);
                made++;
            }
        }
        if (abilityContainerTitle.Exists()) abilityContainerTitle!.Active = made > 0;
    }

    public override void CompleteShow()
    {
        base.CompleteShow();
        var profile = PlayerProfile.Instance;
        // The same fill as the header's bar: at the top level there is no entry of its own to read.
        float fill = MenuText.LevelFill(profile.xpCount, profile.level, LibraryManager.GlobalSetting.xpFoLevel);
        if (levelProgress.Exists()) levelProgress!.ScaleXTo(fill, 1f).SetEase(Ease.OutQuad);
        if (SoundManager.Instance.Exists()) SoundManager.Instance!.PlayLevelUp();
    }

    private void Ok()
    {
        if (GlobalSetting.Instance.Exists()) GlobalSetting.Instance!.Timescale = GlobalSetting.Instance.globalTimeScale;
        Hide();
    }

    public override void CompleteHide()
    {
        isShow = false;
        OnClose?.Invoke();
    }
}

/// <summary>One stat upgrade in the new-level window's list: its icon and its title in the player's language.</summary>
public sealed class NewContentAbility : Component
{
    public Image? icon;
    public Label? title;
    public SpriteCollection? icons;

    public void Init(int id)
    {
        var ability = LibraryManager.GetAbilityByID(id);
        if (ability is null) return;
        if (icon.Exists() && icons.Exists() && icons!.GetSprite(ability.icon) is { } sprite) icon!.Sprite = sprite;
        if (title.Exists()) title!.Text = GameServices.Texts.GetString(ability.title_id);
    }
}

/// <summary>Kept from the menu scene's layout; it has no fields and no behaviour.</summary>
public sealed class ChooseLevelController : Component
{
}
