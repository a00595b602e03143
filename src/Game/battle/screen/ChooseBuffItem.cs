using Lanehold.Engine;
using Lanehold.Engine.UI;
using EventType = lib_tutorial.EventType;

namespace Game;

/// <summary>
/// A small buff chip: the buff's icon, with a toggle where the chip offers a choice. The pause window lists the
/// battle's chosen buffs with chips that have no toggle group and no recommended mark.
/// </summary>
public sealed class ChooseBuffItem : Component
{
    public Image? icon;
    public SpriteCollection? icons;
    public Toggle? toggle;
    public SceneObject? best;
    public int buffID = -1;

    public event Action<int>? OnChoose;

    public int BuffID => buffID;

    protected override void OnCreate()
    {
        if (toggle.Exists()) toggle!.ValueChanged += ToggleChanged;
    }

    protected override void OnDestroy()
    {
        if (toggle is not null) toggle.ValueChanged -= ToggleChanged;
    }

    private void ToggleChanged(bool isOn)
    {
        TutorialManager.Instance?.Event(EventType.BUFF_TAP, "");
        if (isOn) OnChoose?.Invoke(buffID);
    }

    public void Init(int nBuffID, ToggleGroup? toggleGroup, bool isBest)
    {
        if (toggle.Exists()) toggle!.Group = toggleGroup;
        buffID = nBuffID;
        var buff = LibraryManager.GetBuffByID(nBuffID);
        if (icon.Exists()) icon!.Sprite = icons?.GetSprite(buff?.icon) ?? "";
        if (best.Exists()) best!.Active = isBest;
    }
}
