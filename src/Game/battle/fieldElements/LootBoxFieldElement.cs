using System.Globalization;
using System.Numerics;
using lib_enums;
using Lanehold.Engine;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;
using Library;

namespace Game.FieldElement;

/// <summary>
/// A chest that pays skulls or a buff when its timer runs out, unless it is destroyed first (then it pays nothing).
/// Its sprites, labels and icon collection come with its template. Once it has paid it leaves the battle's list and
/// can no longer be hit; its object goes when the reward's rise has ended.
/// </summary>
public sealed class LootBoxFieldElement : FieldElement
{
    public SpriteVisual? skullReward;
    public TextVisual? skullRewardCount;
    public SpriteVisual? skullRewardPanel;
    public SpriteVisual? buffReward;
    public SpriteCollection? icons;
    [NotStored] public DamageRecepient? damageRecepient;
    [NotStored] public TextVisual? timer;
    /// <summary>Not used.</summary>
    [NotStored] public Enemy.Enemy? enemy;
    [NotStored] public float timeToLoot;
    [NotStored] public bool isInited;
    // The whole second last written to the timer: a new text only when it changes.
    [NotStored] private int shownSecond = int.MinValue;

    public override void Init(LibFieldElement nlib)
    {
        base.Init(nlib);
        var part = nlib.lootBox;
        timeToLoot = part?.time ?? 0;
        timer = Object.GetComponentInChildren<TextVisual>(includeInactive: true);
        damageRecepient = SetUpHealth(part?.health ?? 0, () =>
        {
            isInited = false;
            Die();
        });
        if (damageRecepient is null)
            ReportOnce(World, $"loot box {id}: template '{nlib.prefab}' has no health component; it cannot be destroyed", LogLevel.Error);
        isInited = true;
    }

    protected override void OnFrame()
    {
        if (!isInited) return;
        if (timeToLoot > 0f)
        {
            timeToLoot -= Time.Delta;
            int second = (int)timeToLoot;
            if (second != shownSecond && timer.Exists())
            {
                shownSecond = second;
                timer!.Text = GameText.Number(second);
            }
            return;
        }
        TakeReward();
        isInited = false;
    }

    public void TakeReward()
    {
        var part = lib?.lootBox;
        if (part is null) return;
        if (timer.Exists()) timer!.Object.Active = false;
        // Paid: off the field for shots, blasts and the battle's list, though its reward still shows.
        var area = GetComponent<ContactArea>();
        if (area is not null) area.Enabled = false;
        battle?.fieldElements.Remove(this);
        if (part.isBuffReward)
        {
            BuffManager.Instance.AddPlayerBuff(part.buffID);
            var buff = LibraryManager.GetBuffByID(part.buffID);
            if (buffReward.Exists())
            {
                buffReward!.Sprite = icons?.GetSprite(buff?.icon) ?? buff?.icon ?? buffReward.Sprite;
                buffReward.Object.Active = true;
                RewardEffect(buffReward.Object, buffReward, () => Object.Destroy());
            }
            else Object.Destroy();
        }
        else
        {
            PlayerProfile.Instance.ChangeCurrency(CurrencyType.CURRENCY_SKULL, part.skullReward);
            if (skullRewardCount.Exists())
            {
                skullRewardCount!.Text = part.skullReward.ToString(CultureInfo.InvariantCulture);
                skullRewardCount.Object.Active = true;
                FadeEffect(skullRewardCount);
            }
            if (skullRewardPanel.Exists())
            {
                skullRewardPanel!.Object.Active = true;
                FadeEffect(skullRewardPanel);
            }
            if (skullReward.Exists())
            {
                skullReward!.Object.Active = true;
                RewardEffect(skullReward.Object, skullReward, () => Object.Destroy());
            }
            else Object.Destroy();
        }
        Report(part.isBuffReward ? "LootBoxBuff" : "LootBoxSkulls");
    }

    /// <summary>The reward grows and rises while it fades in, then shrinks, rises on and fades out; then <paramref name="onComplete"/>.</summary>
    public static void RewardEffect(SceneObject go, IColorTweenTarget look, Action onComplete)
    {
        go.ScaleBy(0.5f, 0.3f).SetEase(Ease.OutQuad).OnComplete(() =>
            go.ScaleBy(-0.2f, 0.3f).SetEase(Ease.OutQuad).SetDelay(0.05f).OnComplete(onComplete));
        go.MoveBy(new Vector3(0f, 1f, 0f), 0.3f).SetEase(Ease.OutQuad).OnComplete(() =>
            go.MoveBy(new Vector3(0f, 2f, 0f), 0.3f).SetEase(Ease.OutQuad).SetDelay(0.05f));
        FadeEffect(look);
    }

    /// <summary>Fades a label or sprite in over 0.3 s, then out over 0.4 s after 0.05 s.</summary>
    public static void FadeEffect(IColorTweenTarget look) =>
        look.FadeTo(1f, 0.3f).SetEase(Ease.OutQuad).OnComplete(() => look.FadeTo(0f, 0.4f).SetEase(Ease.OutQuad).SetDelay(0.05f));
}
