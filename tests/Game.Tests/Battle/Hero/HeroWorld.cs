using System.Numerics;
using Game;
using lib_enums;
using Library;
using DebuffType = lib_debuff.Type;

namespace GameTests.Battle.Hero;

/// <summary>
/// A battle of the fixture library with the hero's and towers' bullets added: bullets 1 (plain, the shipped arrow's
/// template), 2 (ice, debuff 1), 3 (fire, debuff 2), 11 (energy wave, radius 0.7), 4 (tower arrow, damage 2) and 12
/// (an enemy's bone arrow, damage 3); debuffs 1 and 3 slow, 2 burns; tower 1 fires bullet 4 along its lane, tower 2
/// bullet 4 at the nearest enemy within 20. Level 905 holds one statue on lane 0 out of reach (y 9), so the battle
/// stays in its first wave while a test places statues where it wants them.
/// </summary>
public abstract class HeroWorld : BattleFixture
{
    public const int HERO_LEVEL = 905;
    public const int PLAIN = 1, ICE = 2, FIRE = 3, ENERGY = 11, TOWER_ARROW = 4, BONE_ARROW = 12;
    public const int SLOW = 1, BURN = 2, OTHER_SLOW = 3;

    private int nextBuffId = 500;

    protected HeroWorld()
    {
        var bullets = LibraryManager.Bullets.bullets;
        bullets.Add(new LibBullet(PLAIN) { name = "plain", prefab = "HeroArrow", speed = 14f, damage = 1f });
        bullets.Add(new LibBullet(ICE) { name = "ice", prefab = "HeroIceArrow", speed = 14f, damage = 1f, debuffID = SLOW });
        bullets.Add(new LibBullet(FIRE) { name = "fire", prefab = "HeroFireArrow", speed = 14f, damage = 1f, debuffID = BURN });
        bullets.Add(new LibBullet(ENERGY) { name = "energy", prefab = "EnergyWave", speed = 12f, damage = 1f, radius = 0.7f });
        bullets.Add(new LibBullet(TOWER_ARROW) { name = "tower", prefab = "TowerArrow", speed = 12f, damage = 2f });
        bullets.Add(new LibBullet(BONE_ARROW) { name = "bone", prefab = "BoneArrow", speed = 6f, damage = 3f });
        var debuffs = LibraryManager.Debuffs.debuffs;
        debuffs.Add(new LibDebuff(SLOW) { name = "slow", type = DebuffType.SPEED, speedReduce = 0.5f, time = 3f });
        debuffs.Add(new LibDebuff(BURN) { name = "burn", type = DebuffType.DAMAGE, damage = 0f, everySec = 1f, time = 3f });
        debuffs.Add(new LibDebuff(OTHER_SLOW) { name = "slow2", type = DebuffType.SPEED, speedReduce = 0.3f, time = 3f });
        LibraryManager.GetTowerByID(BattleLibrary.TOWER)!.bulletID = TOWER_ARROW;
        var other = LibraryManager.GetTowerByID(BattleLibrary.OTHER_TOWER)!;
        other.bulletID = TOWER_ARROW;
        other.bT = lib_tower.BehaviorType.NEAREST;
        other.minDistance = 20f;

        LibraryManager.Waves.waves.Add(BattleLibrary.Wave(31, BattleLibrary.STATUE));
        var level = new LibLevel(HERO_LEVEL) { name = "hero", castlePrefab = "CastleStone", backPrefab = "BackMeadow", skullOnStart = 50 };
        level.waves.Add(new LibLevel.Wave { waveID = 31 });
        LibraryManager.Levels.levels.Add(level);
    }

    protected Player Hero => Battle.player!;

    /// <summary>Starts the hero's level and lets its statue reach its place.</summary>
    protected void StartHeroBattle()
    {
        StartBattle(HERO_LEVEL);
        RunUntil(() => Battle.Enemies.Count == 1 && Battle.Enemies[0].EnemyID != 0);
        host.RunSeconds(0.6);
    }

    /// <summary>A statue (health 10) set up on <paramref name="lane"/> at height <paramref name="y"/>.</summary>
    protected Game.Enemy.Enemy Statue(int lane, float y, float health = 10f)
    {
        var e = Battle.SpawnInstant(BattleLibrary.STATUE, lane, 0f, 0f, 0f)!;
        var p = e.Object.LocalPosition;
        e.Object.LocalPosition = new Vector3(p.X, y, p.Z);
        e.MaxHealth = health;
        e.Health = health;
        return e;
    }

    /// <summary>Holds a buff of <paramref name="type"/> with <paramref name="coeff"/> for this battle.</summary>
    protected void Hold(BuffType type, float coeff)
    {
        int id = nextBuffId++;
        LibraryManager.Buffs.buffs.Add(new LibBuff(id) { name = type.ToString(), type = type, coeff = coeff });
        BuffManager.Instance.AddPlayerBuff(id);
    }

    /// <summary>The live bullets of the field whose record is <paramref name="id"/>.</summary>
    protected List<Game.Bullet.Bullet> Flying(int id = -1)
    {
        var list = new List<Game.Bullet.Bullet>();
        var field = Scene.Field;
        var all = new List<Game.Bullet.Bullet>();
        field.GetComponentsInChildren(all);
        foreach (var b in all)
            if (b.Enabled && b.lbullet is not null && (id < 0 || b.lbullet.ID == id) && !b.Object.IsBeingDestroyed) list.Add(b);
        return list;
    }
}
