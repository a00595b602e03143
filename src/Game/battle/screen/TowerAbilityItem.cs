using Lanehold.Engine;
using Lanehold.Engine.UI;
using Library;

namespace Game;

/// <summary>
/// The button of a tower's charged special attack, above its tower. The tower's ability controller places it, opens
/// and closes it (its height scale) and decides what a tap does.
/// </summary>
public sealed class TowerAbilityItem : Component
{
    public Button? btn;
    public Image? image;
    public Image? fill;
    public SpriteCollection? icons;
    public SceneObject? highlight;
    public float charge;

    /// <summary>What a tap does; assigning replaces the earlier handler.</summary>
    [NotStored] public Action? OnClick;

    public SceneObject? Highlight => highlight;

    public float Charge
    {
        get => charge;
        set => charge = value;
    }

    public bool isCharged => charge >= 1f;

    protected override void OnCreate()
    {
        if (btn.Exists()) btn!.Clicked += () => OnClick?.Invoke();
    }

    public void Init(LibTowerAbility ability)
    {
        ArgumentNullException.ThrowIfNull(ability);
        if (image.Exists()) image!.Sprite = icons?.GetSprite(ability.data.icon) ?? "";
    }
}
