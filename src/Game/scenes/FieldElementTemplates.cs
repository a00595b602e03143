using System.Numerics;
using Game.FieldElement;
using Lanehold.Engine;
using Lanehold.Engine.Effects;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Game.Scenes;

/// <summary>
/// The templates of "prefabs/game/fieldElements", one per field element of the shipped content (named after the
/// records' <c>prefab</c>, drawn with the sprite of the same name, under the enemies), and the effects that field
/// elements, attacks and casts show in "prefabs/effects". Kinds that react to enemies carry a trigger area; kinds with
/// health carry a health component and its bar. The chests carry their own component, reward sprites and labels.
/// </summary>
public static class FieldElementTemplates
{
    public const string FOLDER = Battle.FIELD_ELEMENTS_PREFAB_FOLDER;
    public const string EFFECTS_FOLDER = BattleTemplates.EFFECTS_FOLDER;

    /// <summary>Depth of the elements: below every wave line of enemies (the deepest at 15), above the lanes.</summary>
    public const float ELEMENT_Z = 20f;
    public const float SIZE = 1.05f;
    public const float AREA_RADIUS = 0.38f;

    public const string SapperBlast = "SapperBlast", BloaterBurst = "BloaterBurst", HealGlow = "HealGlow", SummonSmoke = "SummonSmoke";
    public const string SpawnEffect = "SpawnEffect", FrownHeal = "FrownHeal", FrownDamage = "FrownDamage", FrownSpeed = "FrownSpeed";

    private enum Reacts { No, Area, AreaAndHealth }

    public static void Define(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var t = world.Templates;
        foreach (var name in new[] { "LaneArrowLeft", "LaneArrowRight", "PortalIn", "PortalOut", "MirrorShrine", "WarBanner" })
            t.Define(FOLDER, name, o => Element(o, name, Reacts.Area));
        t.Define(FOLDER, "PowderKeg", o => Element(o, "PowderKeg", Reacts.AreaAndHealth));
        t.Define(FOLDER, "Barricade", o => Element(o, "Barricade", Reacts.AreaAndHealth));
        t.Define(FOLDER, "RatBurrow", o => Element(o, "RatBurrow", Reacts.No));
        t.Define(FOLDER, "SkullChest", o => LootBox(o, "SkullChest"));
        t.Define(FOLDER, "BlessingChest", o => LootBox(o, "BlessingChest"));
        DefineEffects(world);
    }

    /// <summary>Points the tuning object's slots for the clone and buff points' effects at this world's templates.</summary>
    public static void FillGlobalEffects(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (GlobalSetting.Instance is not { } setting) return;
        var t = world.Templates;
        var effects = setting.globalEffects;
        effects.spawnEffect = t.Find(EFFECTS_FOLDER, SpawnEffect);
        effects.frownHeal = t.Find(EFFECTS_FOLDER, FrownHeal);
        effects.frownDamage = t.Find(EFFECTS_FOLDER, FrownDamage);
        effects.frownSpeed = t.Find(EFFECTS_FOLDER, FrownSpeed);
    }

    private static SpriteVisual Element(SceneObject o, string sprite, Reacts reacts)
    {
        o.LocalPosition = new Vector3(0f, 0f, ELEMENT_Z);
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Size = new Vector2(SIZE, SIZE);
        if (reacts == Reacts.No) return v;
        o.AddComponent<CircleArea>().Radius = AREA_RADIUS;
        o.Layer = BattleLayers.FIELD_ELEMENT;
        if (reacts == Reacts.AreaAndHealth)
        {
            var health = o.AddComponent<DamageRecepient>();
            health.bar = HealthBarTemplate.Build(o, new Vector3(0f, SIZE * 0.55f, -0.1f), 0.9f);
        }
        return v;
    }

    // The timer is the first label under the chest; the skull reward (panel, icon, count) and the buff reward wait
    // hidden and transparent until the chest pays.
    private static void LootBox(SceneObject o, string sprite)
    {
        var timer = o.CreateChild("Timer");
        timer.LocalPosition = new Vector3(0f, 0.05f, -0.2f);
        var timerText = timer.AddComponent<TextVisual>();
        timerText.Size = 0.45f;
        timerText.Bold = true;
        timerText.Color = new Color(1f, 0.95f, 0.7f);
        timerText.OutlineWidth = 0.08f;
        Element(o, sprite, Reacts.AreaAndHealth);
        var box = o.AddComponent<LootBoxFieldElement>();
        box.skullRewardPanel = Hidden(o, "SkullRewardPanel", SpriteCatalogue.Panel, new Vector2(1.1f, 0.7f), new Vector3(0f, 0.6f, -0.3f));
        box.skullReward = Hidden(o, "SkullReward", SpriteCatalogue.IconSkull, new Vector2(0.6f, 0.6f), new Vector3(-0.2f, 0.6f, -0.4f));
        var count = o.CreateChild("SkullRewardCount");
        count.LocalPosition = new Vector3(0.25f, 0.6f, -0.4f);
        var countText = count.AddComponent<TextVisual>();
        countText.Size = 0.4f;
        countText.Bold = true;
        countText.Color = new Color(1f, 1f, 1f, 0f);
        countText.OutlineWidth = 0.08f;
        count.Active = false;
        box.skullRewardCount = countText;
        box.buffReward = Hidden(o, "BuffReward", "BuffSharpArrows", new Vector2(0.75f, 0.75f), new Vector3(0f, 0.6f, -0.4f));
        var icons = o.AddComponent<SpriteCollection>();
        icons.spriteLabel = "buffs";
        foreach (var name in SpriteCatalogue.ContentIcons)
            if (name.StartsWith("Buff", StringComparison.Ordinal)) icons.Add(name, name);
        box.icons = icons;
    }

    private static SpriteVisual Hidden(SceneObject parent, string name, string sprite, Vector2 size, Vector3 at)
    {
        var o = parent.CreateChild(name);
        o.LocalPosition = at;
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Size = size;
        v.Color = new Color(1f, 1f, 1f, 0f);
        o.Active = false;
        return v;
    }

    private static void DefineEffects(World world)
    {
        var t = world.Templates;
        t.Define(EFFECTS_FOLDER, SapperBlast, o => Blast(o, SapperBlast, BurstSettings.Explosion, 1.8f));
        t.Define(EFFECTS_FOLDER, BloaterBurst, o => Blast(o, BloaterBurst, BurstSettings.Explosion with
        {
            Sprite = "ParticleSmoke", ColorStart = new Color(0.75f, 1f, 0.45f), ColorEnd = new Color(0.35f, 0.55f, 0.1f, 0f), Blend = SpriteBlend.Normal,
        }, 3.2f));
        t.Define(EFFECTS_FOLDER, HealGlow, o => Rising(o, HealGlow, 0.9f, 0.8f));
        t.Define(EFFECTS_FOLDER, SummonSmoke, o => Blast(o, SummonSmoke, BurstSettings.Death with
        {
            ColorStart = new Color(0.6f, 0.5f, 0.75f, 0.85f), ColorEnd = new Color(0.25f, 0.2f, 0.35f, 0f),
        }, 1.2f));
        t.Define(EFFECTS_FOLDER, SpawnEffect, o => Blast(o, SpawnEffect, BurstSettings.Hit with
        {
            Sprite = "ParticleGlow", ColorStart = new Color(0.6f, 1f, 0.7f), ColorEnd = new Color(0.2f, 0.8f, 0.4f, 0f),
        }, 1.2f));
        t.Define(EFFECTS_FOLDER, FrownHeal, o => Rising(o, FrownHeal, 0.5f, 1f));
        t.Define(EFFECTS_FOLDER, FrownDamage, o => Rising(o, FrownDamage, 0.5f, 1f));
        t.Define(EFFECTS_FOLDER, FrownSpeed, o => Rising(o, FrownSpeed, 0.5f, 1f));
    }

    // A picture that swells and fades over a burst, then removes itself.
    private static void Blast(SceneObject o, string sprite, BurstSettings settings, float size)
    {
        var look = o.CreateChild("Look");
        var v = look.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Size = new Vector2(size, size);
        v.Depth = 35f;
        look.AddComponent<SwellAndFade>();
        var burst = o.AddComponent<BurstEmitter>();
        burst.Settings = settings;
        burst.Depth = 34f;
        o.AddComponent<Effects.Effect>().time = 0.7f;
    }

    // A picture over an enemy's head that rises and fades.
    private static void Rising(SceneObject o, string sprite, float size, float time)
    {
        var icon = o.CreateChild("Icon");
        icon.LocalPosition = new Vector3(0f, 0.7f, -0.5f);
        var v = icon.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Size = new Vector2(size, size);
        v.Depth = 35f;
        icon.AddComponent<RiseAndFade>();
        o.AddComponent<Effects.Effect>().time = time;
    }
}

/// <summary>Grows a blast's picture by half and fades it out over its effect's lifetime.</summary>
public sealed class SwellAndFade : Component
{
    protected override void OnEnable()
    {
        float time = Object.Parent?.GetComponent<Effects.Effect>()?.time ?? 1f;
        Object.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        Object.ScaleTo(1.1f, time).SetEase(Ease.OutQuad);
        if (GetComponent<SpriteVisual>() is { } v) v.FadeTo(0f, time).SetEase(Ease.InQuad);
    }
}
