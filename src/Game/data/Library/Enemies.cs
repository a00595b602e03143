/*
 * Turns the enemy, cast, bullet and debuff sections of the configuration library into records in
 * memory, and back into messages. Each section class hands its own list and the message's list to
 * SectionList, with a factory that builds a record under a given ID and then lets it load its
 * message. Enemies, bullets and debuffs spread the message over their own fields, while a cast
 * keeps a whole message. The ID travels apart from the rest: it is set at construction, passed
 * over by Load and written out by Save. EnemyHelper makes the deep copies of behaviours and casts,
 * so that a record and a message do not share them.
 */
using lib_enemy;
using DebuffType = lib_debuff.Type;

namespace Library;

public class LibEnemies
{
    /// <summary>
    /// Load fills this same list object and does not put a new one in its place, so a reference
    /// taken earlier still leads to the current records.
    /// </summary>
    public List<LibEnemy> enemies = new();
    public List<LibCast> castes = new();

    public LibEnemies()
    {
    }

    public LibEnemies(lib_enemy.LibEnemies message)
    {
        Load(message);
    }

    public void Load(lib_enemy.LibEnemies message)
    {
        SectionList.Fill(enemies, message.enemies, "enemies", m => m.libId, (id, m) =>
        {
            var r = new LibEnemy(id);
            r.Load(m);
            return r;
        });
        // The enemies are already filled at this point, so a cast that fails in the factory does
        // not undo them.
        SectionList.Fill(castes, message.castes, "castes", m => m.libId, (id, m) =>
        {
            var r = new LibCast(id);
            r.Load(m);
            return r;
        });
    }

    public lib_enemy.LibEnemies Save() => new()
    {
        enemies = SectionList.Save(enemies, e => e.Save()),
        castes = SectionList.Save(castes, c => c.Save()),
    };
}

public class LibEnemy : LibID
{
    public string name = "";
    public string prefab = "";
    /// <summary>
    /// This and the other starting values serve records made without a message; Load overwrites all
    /// of them.
    /// </summary>
    public float health = 100f;
    public int reward = 10;
    public float rewardCoeff;
    public List<EnemyBehavior> behaviors = new();

    public LibEnemy()
    {
    }

    public LibEnemy(int id) : base(id)
    {
    }

    public LibEnemy(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    public LibEnemy(LibEnemy source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        // Copying by way of a message reuses the field lists of Save and Load, and behaviours are
        // cloned on both legs, so the copy shares none with the source. The message's libId is not
        // read, so the ID from GenID stands.
        Load(source.Save());
    }

    public void Load(lib_enemy.LibEnemy message)
    {
        name = message.name;
        prefab = message.prefab;
        health = message.health;
        reward = message.reward;
        rewardCoeff = message.rewardCoeff;
        // Strings and numbers can be assigned as they are, but behaviours are mutable objects and
        // go through Clone; otherwise a later change to the record would reach into the message.
        behaviors = SectionList.LoadAll(message.behaviors, EnemyHelper.Clone);
    }

    /// <summary>
    /// Builds a new message on each call, so changing the result leaves the record as it was. A
    /// field left out here or in Load is lost from copies made by the constructor above as well as
    /// from saved data.
    /// </summary>
    public lib_enemy.LibEnemy Save() => new()
    {
        name = name,
        prefab = prefab,
        health = health,
        reward = reward,
        rewardCoeff = rewardCoeff,
        behaviors = SectionList.Save(behaviors, EnemyHelper.Clone),
        libId = SaveID(),
    };
}

/// <summary>One enemy cast; the caster reads the message copy directly.</summary>
public class LibCast : LibID
{
    public lib_enemy.LibCast data = new();

    public LibCast()
    {
    }

    public LibCast(int id) : base(id)
    {
    }

    public LibCast(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    public LibCast(LibCast source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        // Save has written the source's ID into its message. This second Clone leaves libId out,
        // so data does not carry an ID that differs from the new record's own.
        data = EnemyHelper.Clone(source.Save());
    }

    public void Load(lib_enemy.LibCast message)
    {
        // Clone throws before the assignment takes place, so a cast without its part leaves the
        // earlier data standing.
        data = EnemyHelper.Clone(message);
    }

    public lib_enemy.LibCast Save()
    {
        var message = EnemyHelper.Clone(data);
        // Clone does not take libId over, so it is written here, on the copy; data itself stays
        // unchanged.
        message.libId = SaveID();
        return message;
    }
}

public class LibBullets
{
    public List<LibBullet> bullets = new();

    public LibBullets()
    {
    }

    public LibBullets(lib_bullet.LibBullets message)
    {
        Load(message);
    }

    public void Load(lib_bullet.LibBullets message)
    {
        SectionList.Fill(bullets, message.bullets, "bullets", m => m.libId, (id, m) =>
        {
            var r = new LibBullet(id);
            r.Load(m);
            return r;
        });
    }

    public lib_bullet.LibBullets Save() => new() { bullets = SectionList.Save(bullets, b => b.Save()) };
}

public class LibBullet : LibID
{
    public string name = "";
    public string prefab = "";
    public float speed = 1f;
    public float damage = 1f;
    public float acceleration;
    public float radius;
    public int debuffID = -1;

    public LibBullet()
    {
    }

    public LibBullet(int id) : base(id)
    {
    }

    public LibBullet(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    public LibBullet(LibBullet source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        // A bullet holds nothing but numbers and strings, so the trip through a message leaves no
        // mutable object shared with the source.
        Load(source.Save());
    }

    public void Load(lib_bullet.LibBullet message)
    {
        name = message.name;
        prefab = message.prefab;
        speed = message.speed;
        damage = message.damage;
        acceleration = message.acceleration;
        radius = message.radius;
        // The debuff is referred to by number and is not looked up here, so bullets can be loaded
        // before or after the debuffs.
        debuffID = message.debuffID;
    }

    public lib_bullet.LibBullet Save() => new()
    {
        name = name,
        prefab = prefab,
        speed = speed,
        damage = damage,
        acceleration = acceleration,
        radius = radius,
        debuffID = debuffID,
        libId = SaveID(),
    };
}

public class LibDebuffs
{
    public List<LibDebuff> debuffs = new();

    public LibDebuffs()
    {
    }

    public LibDebuffs(lib_debuff.LibDebuffs message)
    {
        Load(message);
    }

    public void Load(lib_debuff.LibDebuffs message)
    {
        SectionList.Fill(debuffs, message.debuffs, "debuffs", m => m.libId, (id, m) =>
        {
            var r = new LibDebuff(id);
            r.Load(m);
            return r;
        });
    }

    public lib_debuff.LibDebuffs Save() => new() { debuffs = SectionList.Save(debuffs, d => d.Save()) };
}

public class LibDebuff : LibID
{
    public string name = "";
    public DebuffType type = DebuffType.DAMAGE;
    public float time = 10f;
    public float damage = 1f;
    // The message's own default is 1: a loaded debuff without everySec ticks every second.
    public float everySec = 10f;
    public float speedReduce = 1f;
    public string effect = "";

    public LibDebuff()
    {
    }

    public LibDebuff(int id) : base(id)
    {
    }

    public LibDebuff(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    public LibDebuff(LibDebuff source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        // The interval survives the trip because Save writes it out explicitly: a new debuff's 10
        // goes into the message as 10 and is read back as 10, so the message's default of 1 does
        // not come into play.
        Load(source.Save());
    }

    public void Load(lib_debuff.LibDebuff message)
    {
        name = message.name;
        type = message.type;
        time = message.time;
        damage = message.damage;
        everySec = message.everySec;
        speedReduce = message.speedReduce;
        effect = message.effect;
    }

    /// <summary>
    /// Must list the same fields as Load; libId alone has no counterpart there.
    /// </summary>
    public lib_debuff.LibDebuff Save() => new()
    {
        name = name,
        type = type,
        time = time,
        damage = damage,
        everySec = everySec,
        speedReduce = speedReduce,
        effect = effect,
        libId = SaveID(),
    };
}

/// <summary>Copies of cast and enemy-behaviour messages: only the part of the message's own kind goes along.</summary>
public static class EnemyHelper
{
    /// <exception cref="InvalidDataException">A spawn or healing cast without its part.</exception>
    public static lib_enemy.LibCast Clone(lib_enemy.LibCast source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // libId is not taken over, so a caller that needs one sets it on the copy, as LibCast.Save
        // does. A kind without a case below comes back with just these three fields.
        var copy = new lib_enemy.LibCast { type = source.type, name = source.name, effect = source.effect };
        switch (source.type)
        {
            case lib_enemy.LibCast.Type.HEALING:
                // The type alone decides which part is looked at: a HEALING cast that also has a
                // spawn part loses it in the copy, and one without a health part fails here, both
                // at loading and at saving.
                var h = source.health ?? throw new InvalidDataException($"cast '{source.name}' of kind HEALING has no health part");
                // A new part object, filled field by field, lets the copy be changed without
                // touching the source. A field added to CastHealth has to be added here too, or
                // the copy keeps its default.
                copy.health = new CastHealth
                {
                    leftLine = h.leftLine,
                    rightLine = h.rightLine,
                    topBorder = h.topBorder,
                    bottomBorder = h.bottomBorder,
                    countHealth = h.countHealth,
                    countTarget = h.countTarget,
                    beginWeek = h.beginWeek,
                };
                break;
            case lib_enemy.LibCast.Type.SPAWN:
                var s = source.spawn ?? throw new InvalidDataException($"cast '{source.name}' of kind SPAWN has no spawn part");
                copy.spawn = new CastSpawn
                {
                    type = s.type,
                    enemyID = s.enemyID,
                    leftLine = s.leftLine,
                    rightLine = s.rightLine,
                    topBorder = s.topBorder,
                    bottomBorder = s.bottomBorder,
                    countEnemy = s.countEnemy,
                };
                break;
        }
        return copy;
    }

    /// <exception cref="InvalidDataException">A kind with fields whose part is absent.</exception>
    public static EnemyBehavior Clone(EnemyBehavior behavior)
    {
        ArgumentNullException.ThrowIfNull(behavior);
        // The animation speed belongs to no part, so it is copied whatever the kind, even for one
        // that has no case below.
        var copy = new EnemyBehavior { type = behavior.type, animationSpeed = behavior.animationSpeed };
        switch (behavior.type)
        {
            case EnemyBehavior.Type.MOVABLE:
                // The sections of a switch share one scope, so the local that holds the part needs
                // a different name in each case.
                var mv = behavior.movable ?? throw MissingPart(behavior, "movable");
                copy.movable = new EnemyBehaviorMovable { speed = mv.speed, endPosition = mv.endPosition, animationTrigger = mv.animationTrigger };
                break;
            case EnemyBehavior.Type.PORTABLE:
                var pt = behavior.portable ?? throw MissingPart(behavior, "portable");
                copy.portable = new EnemyBehaviorPortable { speedMultiplier = pt.speedMultiplier };
                break;
            case EnemyBehavior.Type.GROUND:
                // A kind without fields gets a fresh part and the source's is not checked: a
                // GROUND behaviour whose ground is null is accepted and comes back with one. AIR,
                // LINE_CHANGER and DAMAGE_PUSHING work the same way.
                copy.ground = new EnemyBehaviorGround();
                break;
            case EnemyBehavior.Type.AIR:
                copy.air = new EnemyBehaviorAir();
                break;
            case EnemyBehavior.Type.LINE_CHANGER:
                copy.lineChanger = new EnemyBehaviorLineChanger();
                break;
            case EnemyBehavior.Type.MELEE:
                var ml = behavior.melee ?? throw MissingPart(behavior, "melee");
                copy.melee = new EnemyBehaviorMelee { damage = ml.damage, speed = ml.speed };
                break;
            case EnemyBehavior.Type.RANGED:
                var rg = behavior.ranged ?? throw MissingPart(behavior, "ranged");
                copy.ranged = new EnemyBehaviorRanged { speed = rg.speed, bulletID = rg.bulletID };
                break;
            case EnemyBehavior.Type.CASTING:
                var cs = behavior.casting ?? throw MissingPart(behavior, "casting");
                // The cast is named by its ID and is not cloned along with the behaviour.
                copy.casting = new EnemyBehaviorCasting
                {
                    castID = cs.castID,
                    time = cs.time,
                    minTime = cs.minTime,
                    random = cs.random,
                    hitReset = cs.hitReset,
                    afterHit = cs.afterHit,
                    maxCount = cs.maxCount,
                };
                break;
            case EnemyBehavior.Type.DEATH_EXPLOSION:
                var de = behavior.deathExplosion ?? throw MissingPart(behavior, "deathExplosion");
                copy.deathExplosion = new EnemyBehaviorDeathExplosion { radius = de.radius, damage = de.damage, effect = de.effect };
                break;
            case EnemyBehavior.Type.MELEE_EXPLOSION:
                var me = behavior.meleeExplosion ?? throw MissingPart(behavior, "meleeExplosion");
                copy.meleeExplosion = new EnemyBehaviorMeleeExplosion { damage = me.damage, effect = me.effect };
                break;
            case EnemyBehavior.Type.DAMAGE_PUSHING:
                copy.damagePushing = new EnemyBehaviorDamagePushing();
                break;
            case EnemyBehavior.Type.SHIFT_LINE:
                var sl = behavior.shiftLine ?? throw MissingPart(behavior, "shiftLine");
                copy.shiftLine = new EnemyBehaviorShiftLine
                {
                    left = sl.left,
                    right = sl.right,
                    shiftAfterHit = sl.shiftAfterHit,
                    shiftRandom = sl.shiftRandom,
                    time = sl.time,
                    minTime = sl.minTime,
                    changeDirection = sl.changeDirection,
                };
                break;
            case EnemyBehavior.Type.TELEPORT:
                var tp = behavior.teleport ?? throw MissingPart(behavior, "teleport");
                copy.teleport = new EnemyBehaviorTeleport
                {
                    leftLine = tp.leftLine,
                    rightLine = tp.rightLine,
                    topBorder = tp.topBorder,
                    bottomBorder = tp.bottomBorder,
                    time = tp.time,
                    minTime = tp.minTime,
                    random = tp.random,
                    afterHit = tp.afterHit,
                    afterCast = tp.afterCast,
                    afterShoot = tp.afterShoot,
                    effect = tp.effect,
                };
                break;
        }
        return copy;
    }

    /// <summary>
    /// Returns the exception and leaves the throwing to the caller, so it fits behind "?? throw"
    /// and the part counts as non-null from there on. A MELEE behaviour without its part gives
    /// "enemy behaviour of kind MELEE has no melee part".
    /// </summary>
    private static InvalidDataException MissingPart(EnemyBehavior behavior, string part) =>
        new($"enemy behaviour of kind {behavior.type} has no {part} part");
}
