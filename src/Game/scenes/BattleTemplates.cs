using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Render;

namespace Game.Scenes;

/// <summary>
/// The battle's own object templates: the levels' castles and backgrounds, the new-monster banners, and the kill
/// effects (coins and skulls). A template's name is the name the content gives it; its picture is the sprite of the
/// same name. Enemies, bullets, towers, abilities and field elements have builders of their own.
/// </summary>
public static class BattleTemplates
{
    public const string EFFECTS_FOLDER = "prefabs/effects";
    public const string COINS_EFFECT = "CoinsEffect";
    public const string SKULLS_EFFECT = "SkullsEffect";

    /// <summary>Defines the templates once per world; a second call does nothing.</summary>
    public static void Define(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Templates.HasFolder(Battle.CASTLE_PREFAB_FOLDER)) return;
        foreach (var name in SpriteCatalogue.Castles)
            world.Templates.Define(Battle.CASTLE_PREFAB_FOLDER, name, o => Picture(o, name, new Vector2(7.4f, 3.4f)));
        foreach (var name in SpriteCatalogue.Backs)
            world.Templates.Define(Battle.BACKS_PREFAB_FOLDER, name, o =>
            {
                o.LocalPosition = new Vector3(0f, BattleField.CAMERA_Y, 0f);
                Picture(o, name, new Vector2(2f * BattleField.CAMERA_HALF_HEIGHT * 9f / 16f + 0.5f, 2f * BattleField.CAMERA_HALF_HEIGHT + 0.5f));
            });
        foreach (var name in SpriteCatalogue.NewMonsters)
            world.Templates.Define(Battle.NEW_MONSTER_PREFAB_FOLDER, name, o => BattleScreenBuilder.BuildNewMonster(o, name));
        world.Templates.Define(EFFECTS_FOLDER, COINS_EFFECT, o => KillEffect(o, SpriteCatalogue.IconCoin, new Vector3(-0.25f, 0.2f, 0f)));
        world.Templates.Define(EFFECTS_FOLDER, SKULLS_EFFECT, o => KillEffect(o, SpriteCatalogue.IconSkull, new Vector3(0.25f, 0.2f, 0f)));
        EffectTemplates.Define(world);
        EnemyTemplates.Define(world);
        FieldElementTemplates.Define(world);
        BulletTemplates.Define(world);
        TowerTemplates.Define(world);
    }

    private static void Picture(SceneObject o, string sprite, Vector2 size)
    {
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Size = size;
    }

    private static void KillEffect(SceneObject o, string sprite, Vector3 offset)
    {
        var icon = o.CreateChild("Icon");
        icon.LocalPosition = offset + new Vector3(0f, 0f, BattleField.EFFECTS_Z);
        var v = icon.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Size = new Vector2(0.45f, 0.45f);
        icon.AddComponent<RiseAndFade>();
        o.AddComponent<Effects.Effect>().time = 0.8f;
    }
}

/// <summary>Lifts a kill effect's icon and fades it out over its effect's lifetime.</summary>
public sealed class RiseAndFade : Component
{
    protected override void OnEnable()
    {
        var v = GetComponent<SpriteVisual>();
        float time = Object.Parent?.GetComponent<Effects.Effect>()?.time ?? 1f;
        Lanehold.Engine.Tweens.TweenShortcuts.MoveBy(Object, new Vector3(0f, 0.9f, 0f), time);
        if (v is not null) Lanehold.Engine.Tweens.TweenShortcuts.FadeTo(v, 0f, time);
    }
}
