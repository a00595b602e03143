using System.Numerics;
using Game.Tower;
using Lanehold.Engine;
using Lanehold.Engine.Animation;
using Lanehold.Engine.Effects;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Render;

namespace Game.Scenes;

/// <summary>
/// The templates of "prefabs/game/towers" for the five shipped towers: the tower's picture ("View"), a gun that turns
/// toward the target ("Gun", under the invisible "GunBarrel" pivot) holding the loaded shot that appears from the first
/// shot on, the muzzle, a circle collider for enemy shots, a health bar above and a charge bar below it, a death
/// burst and the kind's shot sound.
/// </summary>
public static class TowerTemplates
{
    public const string FOLDER = Battle.TOWERS_PREFAB_FOLDER;
    public const string DEATH_EFFECT = "TowerCollapse";
    public const float COLLIDER_RADIUS = 0.5f;
    /// <summary>The collider sits this far above the tower's slot, so its top (y -5.6) stands out of the wall's face
    /// (-5.75): walkers and enemy shots on the tower's lane meet the tower before the wall.</summary>
    public const float COLLIDER_OFFSET_Y = 0.6f;

    /// <summary>A tower's look: its picture, the picture of its loaded shot and the tint of its charge bar.</summary>
    public readonly record struct Look(string Prefab, string Shot, Color Charge);

    public static IReadOnlyList<Look> Looks { get; } = new Look[]
    {
        new("ArcherTower", "TowerArrow", new Color(0.95f, 0.85f, 0.35f)),
        new("FrostTower", "FrostShard", new Color(0.5f, 0.85f, 1f)),
        new("FireTower", "FireBolt", new Color(1f, 0.55f, 0.2f)),
        new("StormTower", "SparkOrb", new Color(0.75f, 0.7f, 1f)),
        new("MortarTower", "MortarShell", new Color(0.85f, 0.75f, 0.6f)),
    };

    /// <summary>Defines the templates and the death burst; once per world, before "prefabs/effects" is first loaded.</summary>
    public static void Define(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var t = world.Templates;
        t.Define(BulletTemplates.EFFECTS_FOLDER, DEATH_EFFECT, o =>
            {
                var burst = o.AddComponent<BurstEmitter>();
                burst.Settings = BurstSettings.Explosion with { Sprite = "ParticleDebris", Count = 18, Blend = SpriteBlend.Normal };
                burst.Depth = 36f;
                o.AddComponent<Effects.Effect>().time = 1.2f;
            });
        foreach (var look in Looks) t.Define(FOLDER, look.Prefab, o => Build(o, look));
    }

    public static void Build(SceneObject root, Look look)
    {
        var view = root.CreateChild("View");
        var body = view.AddComponent<SpriteVisual>();
        body.Sprite = look.Prefab;
        body.Size = new Vector2(1.1f, 1.375f);
        body.Depth = 20f;

        var barrel = root.CreateChild("GunBarrel");
        barrel.LocalPosition = new Vector3(0f, 0.45f, 0f);
        var gun = barrel.CreateChild("Gun");
        gun.LocalPosition = new Vector3(0f, 0f, -0.05f);
        var loaded = gun.AddComponent<ClipPlayer>();
        loaded.Sprite = look.Shot;
        loaded.Size = new Vector2(0.3f, 0.42f);
        loaded.Depth = 21f;
        loaded.AddClip("Shoot", 0.3f);
        var muzzle = gun.CreateChild("Muzzle");
        muzzle.LocalPosition = new Vector3(0f, 0.35f, 0f);
        var aim = root.AddComponent<GunAim>();
        aim.gunBarrel = barrel;
        aim.gun = gun;

        var area = root.AddComponent<CircleArea>();
        area.Radius = COLLIDER_RADIUS;
        area.Offset = new Vector2(0f, COLLIDER_OFFSET_Y);
        root.Layer = BattleLayers.TOWER;
        var health = HealthBarTemplate.Build(root, new Vector3(0f, 0.95f, -0.1f), 0.9f);
        var charge = HealthBarTemplate.Build(root, new Vector3(0f, -0.8f, -0.1f), 0.8f);
        charge.Object.Name = "ChargeBar";
        if (charge.progress is { } fill) fill.Color = look.Charge;

        var tower = root.AddComponent<WallTower>();
        tower.bar = health;
        tower.chargeBar = charge;
        tower.shootPosition = muzzle;
        tower.gunBarrel = barrel;
        tower.skeleton = loaded;
        tower.shootAnim = "Shoot";
        tower.deathEffect = root.World.Templates.Find(BulletTemplates.EFFECTS_FOLDER, DEATH_EFFECT);
        tower.sound = SoundCatalogue.TowerShots.GetValueOrDefault(look.Prefab);
        tower.volume = -6f;
        AbilityTemplates.Equip(root, body, loaded, AbilityTemplates.KindOf(look.Prefab));
    }
}
