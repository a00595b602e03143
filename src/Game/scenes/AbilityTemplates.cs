using System.Numerics;
using Game.Tower;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;
using AbilityType = lib_tower.LibTowerAbility.Type;

namespace Game.Scenes;

/// <summary>
/// What the tower abilities show over the field: the battle's ability templates "FireLake" and "WindOfArrow" (folder
/// "prefabs/game/ability") and the frost, sky strike and lightning effects of the tuning object's effect set (folder
/// <see cref="GLOBAL_FOLDER"/>); and the controller a tower template carries for its abilities.
/// </summary>
public static class AbilityTemplates
{
    public const string GLOBAL_FOLDER = "prefabs/effects/abilities";
    public const string FIRE_LAKE = "FireLake", WIND_OF_ARROW = "WindOfArrow";
    public const string ICE_AGE_ACTIVATE = "IceAgeActivate", DEATH_FROM_SKY = "DeathFromSky", DEATH_FROM_SKY_HIT = "DeathFromSkyHit";
    public const string CHAIN = "Chain", CHAIN_HIT = "ChainHit";

    /// <summary>Length of the lightning sprite at scale 1, so a chain's y scale of distance × 0.1 spans the distance.</summary>
    public const float CHAIN_LENGTH = 10f;

    /// <summary>Defines the templates once per world; later calls do nothing.</summary>
    public static void Define(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var t = world.Templates;
        if (t.HasFolder(GLOBAL_FOLDER)) return;
        // The lake lies over the lower field, where enemies gather at the wall.
        t.Define(Battle.ABILITY_PREFAB_FOLDER, FIRE_LAKE, o =>
        {
            o.LocalPosition = new Vector3(0f, -2.2f, 0f);
            var v = Picture(o, FIRE_LAKE, new Vector2(7.4f, 6.4f), new Color(1f, 0.75f, 0.5f, 0.85f));
            v.Blend = SpriteBlend.Additive;
        });
        t.Define(Battle.ABILITY_PREFAB_FOLDER, WIND_OF_ARROW, o =>
        {
            o.LocalPosition = new Vector3(0f, -4.5f, 0f);
            Picture(o, WIND_OF_ARROW, new Vector2(7.4f, 3.8f), Color.White);
            o.AddComponent<DriftAndFade>().Set(new Vector3(0f, 7f, 0f), 1.2f, WindOfArrowFade);
        });
        t.Define(GLOBAL_FOLDER, ICE_AGE_ACTIVATE, o =>
        {
            o.LocalPosition = new Vector3(0f, 1.2f, 0f);
            Picture(o, ICE_AGE_ACTIVATE, new Vector2(7.6f, 17f), new Color(0.8f, 0.95f, 1f, 0.8f));
            o.AddComponent<DriftAndFade>().Set(Vector3.Zero, 0f, IceFade);
        });
        t.Define(GLOBAL_FOLDER, DEATH_FROM_SKY, o =>
        {
            o.LocalPosition = new Vector3(0f, 2f, 0f);
            Picture(o, DEATH_FROM_SKY, new Vector2(7.4f, 10f), new Color(1f, 0.9f, 0.8f, 0.9f));
            o.AddComponent<Effects.Effect>().time = 1.2f;
            o.AddComponent<DriftAndFade>().Set(new Vector3(0f, -2f, 0f), 0.3f, 1.2f);
        });
        t.Define(GLOBAL_FOLDER, DEATH_FROM_SKY_HIT, o => OnEnemy(o, DEATH_FROM_SKY_HIT, 1.6f, 0.7f));
        t.Define(GLOBAL_FOLDER, CHAIN, o =>
        {
            var bolt = o.CreateChild("Bolt");
            // From the start point up along y; the object's rotation turns it toward the target.
            bolt.LocalPosition = new Vector3(0f, CHAIN_LENGTH / 2f, BattleField.EFFECTS_Z);
            var v = Picture(bolt, CHAIN, new Vector2(0.6f, CHAIN_LENGTH), new Color(0.75f, 0.85f, 1f));
            v.Blend = SpriteBlend.Additive;
            o.AddComponent<Effects.Effect>().time = 0.35f;
        });
        t.Define(GLOBAL_FOLDER, CHAIN_HIT, o => OnEnemy(o, CHAIN_HIT, 1.2f, 0.4f));
    }

    public const float WindOfArrowFade = 3f;
    public const float IceFade = 4f;

    /// <summary>Sets the tuning object's ability effects that are still empty from this world's templates.</summary>
    public static void FillGlobalEffects(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var setting = GlobalSetting.Instance;
        if (!setting.Exists()) return;
        var e = setting!.globalEffects;
        var t = world.Templates;
        e.iceAgeActivate ??= t.Find(GLOBAL_FOLDER, ICE_AGE_ACTIVATE);
        e.deathFromSky ??= t.Find(GLOBAL_FOLDER, DEATH_FROM_SKY);
        e.deathFromSkyHit ??= t.Find(GLOBAL_FOLDER, DEATH_FROM_SKY_HIT);
        e.chain ??= t.Find(GLOBAL_FOLDER, CHAIN);
        e.chainHit ??= t.Find(GLOBAL_FOLDER, CHAIN_HIT);
    }

    /// <summary>
    /// Gives a tower template its ability controller: the icon template, the body and gun that flash on a hit, and the
    /// sound of its ability kind.
    /// </summary>
    public static AbilityController Equip(SceneObject tower, SpriteVisual? view, SpriteVisual? gun, AbilityType kind)
    {
        ArgumentNullException.ThrowIfNull(tower);
        BattleWindowsBuilder.DefineTemplates(tower.World);
        var controller = tower.AddComponent<AbilityController>();
        controller.abilityIconPrefab = tower.World.Templates.Find(BattleWindowsBuilder.TEMPLATE_FOLDER, BattleWindowsBuilder.ABILITY_ICON)
            ?.GetComponent<TowerAbilityItem>();
        controller.view = view;
        controller.gun = gun;
        controller.ultSound = SoundCatalogue.AbilitySounds.TryGetValue(kind, out var clip) ? clip : null;
        controller.volume = -2f;
        return controller;
    }

    /// <summary>The kind of the first ability the library's tower of this template lists; <c>NONE</c> without one.</summary>
    public static AbilityType KindOf(string towerPrefab)
    {
        if (!LibraryManager.IsLoaded()) return AbilityType.NONE;
        foreach (var tower in LibraryManager.Towers.towers)
        {
            if (tower?.prefab != towerPrefab || tower.abilities.Count == 0) continue;
            return LibraryManager.GetTowerAbilityByID(tower.abilities[0])?.data.type ?? AbilityType.NONE;
        }
        return AbilityType.NONE;
    }

    private static SpriteVisual Picture(SceneObject o, string sprite, Vector2 size, Color color)
    {
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = sprite;
        v.Size = size;
        v.Color = color;
        v.Depth = 30f;
        return v;
    }

    // A short flash on the enemy it is made a child of, in front of the enemy.
    private static void OnEnemy(SceneObject o, string sprite, float size, float time)
    {
        var look = o.CreateChild("Look");
        look.LocalPosition = new Vector3(0f, 0.4f, BattleField.EFFECTS_Z);
        var v = Picture(look, sprite, new Vector2(size, size), Color.White);
        v.Blend = SpriteBlend.Additive;
        look.AddComponent<DriftAndFade>().Set(new Vector3(0f, 0.3f, 0f), time, time);
        o.AddComponent<Effects.Effect>().time = time;
    }
}

/// <summary>Moves an effect by a distance and fades its picture out, each over its own time, from its creation.</summary>
public sealed class DriftAndFade : Component
{
    public Vector3 move;
    public float moveTime;
    public float fadeTime = 1f;

    public DriftAndFade Set(Vector3 nMove, float nMoveTime, float nFadeTime)
    {
        move = nMove;
        moveTime = nMoveTime;
        fadeTime = nFadeTime;
        return this;
    }

    protected override void OnCreate()
    {
        if (move != Vector3.Zero && moveTime > 0f) Object.MoveBy(move, moveTime).SetEase(Ease.OutQuad);
        var v = GetComponent<SpriteVisual>() ?? Object.GetComponentInChildren<SpriteVisual>();
        if (v is not null && fadeTime > 0f) v.FadeTo(0f, fadeTime).SetEase(Ease.InQuad);
    }
}
