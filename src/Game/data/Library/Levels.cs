/*
 * Keeps levels, buff presets and enemy waves as records in memory and converts them from and to
 * the lib_level and lib_wave messages. Load on a container hands the message entries to
 * SectionList.Fill, which builds a record with the entry's id and calls that record's own Load,
 * and so on down to the nested parts. Save walks the same tree the other way and builds new
 * messages. A field has to appear in both Load and Save, or it is lost when a record is saved or
 * copied. Type names with the lib_level or lib_wave prefix are messages, the others records.
 */
using lib_level;

namespace Library;

public class LibLevels
{
    public List<LibLevel> levels = new();
    public List<LibBuffsPreset> presets = new();

    public LibLevels()
    {
    }

    public LibLevels(lib_level.LibLevels message)
    {
        Load(message);
    }

    /// <summary>
    /// Replaces the contents of both lists but keeps the list objects, so code that holds levels or
    /// presets sees the new records. Levels are filled first: if a preset entry fails, levels have
    /// already been replaced when the exception leaves.
    /// </summary>
    public void Load(lib_level.LibLevels message)
    {
        SectionList.Fill(levels, message.levels, "levels", m => m.libId, (id, m) =>
        {
            // The id goes in through the constructor because LibID has no setter; Load then reads
            // the rest and does not look at the message's libId.
            var r = new LibLevel(id);
            r.Load(m);
            return r;
        });
        SectionList.Fill(presets, message.presets, "presets", m => m.libId, (id, m) =>
        {
            var r = new LibBuffsPreset(id);
            r.Load(m);
            return r;
        });
    }

    public lib_level.LibLevels Save() => new()
    {
        levels = SectionList.Save(levels, l => l.Save()),
        presets = SectionList.Save(presets, p => p.Save()),
    };
}

/// <summary>One mission: its id is the mission id that the episodes and the story progress use.</summary>
public class LibLevel : LibID
{
    public float healthCoeff = 1f;
    public float damageCoeff = 1f;
    public float speedCoeff = 1f;
    public string name = "";
    public string backPrefab = "";
    public string castlePrefab = "";
    public float rewardCoeff;
    public string title_id = "";
    public int skullOnStart;
    public int countTowersLine = 1;
    /// <summary>The message's own objects, shared and not copied.</summary>
    public List<Tower> towers = new();
    /// <summary>The message's own objects, shared and not copied.</summary>
    public List<Tower> unlockedTowers = new();
    public int softReward;
    public int xpReward;
    public int skullReward;
    public bool isBoss;
    public List<Wave> waves = new();

    /// <summary>
    /// Gives the record id -1, which cannot be changed afterwards and which GenID passes over when
    /// it looks for the largest id.
    /// </summary>
    public LibLevel()
    {
    }

    public LibLevel(int id) : base(id)
    {
    }

    /// <summary>
    /// Takes the id after the largest in the list: ids 3 and 7 give 8, an empty list gives 1. The
    /// list itself is not changed, so the caller has to add the record.
    /// </summary>
    public LibLevel(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// Copies the source under a new id. Waves and buffs are rebuilt as separate objects, but the
    /// Tower entries stay the same objects as in the source, so a change inside one shows in both
    /// levels.
    /// </summary>
    public LibLevel(LibLevel source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        // Save writes the source's id into the message, but Load does not read it, so the id from
        // GenID stands.
        Load(source.Save());
    }

    public void Load(lib_level.LibLevel message)
    {
        healthCoeff = message.healthCoeff;
        damageCoeff = message.damageCoeff;
        speedCoeff = message.speedCoeff;
        name = message.name;
        backPrefab = message.backPrefab;
        castlePrefab = message.castlePrefab;
        rewardCoeff = message.rewardCoeff;
        title_id = message.title_id;
        skullOnStart = message.skullOnStart;
        countTowersLine = message.countTowersLine;
        // A new list around the same Tower objects: adding or removing entries here leaves the
        // message's list as it was.
        towers = new List<Tower>(message.towers);
        unlockedTowers = new List<Tower>(message.unlockedTowers);
        softReward = message.softReward;
        xpReward = message.xpReward;
        skullReward = message.skullReward;
        isBoss = message.isBoss;
        // LoadAll gives no position when an entry fails. When the level is loaded through
        // LibLevels, the exception passes up to Fill, which reports it under this level's index
        // and id.
        waves = SectionList.LoadAll(message.waves, m => new Wave(m));
    }

    public lib_level.LibLevel Save() => new()
    {
        healthCoeff = healthCoeff,
        damageCoeff = damageCoeff,
        speedCoeff = speedCoeff,
        name = name,
        backPrefab = backPrefab,
        castlePrefab = castlePrefab,
        rewardCoeff = rewardCoeff,
        title_id = title_id,
        skullOnStart = skullOnStart,
        countTowersLine = countTowersLine,
        towers = new List<Tower>(towers),
        unlockedTowers = new List<Tower>(unlockedTowers),
        softReward = softReward,
        xpReward = xpReward,
        skullReward = skullReward,
        isBoss = isBoss,
        waves = SectionList.Save(waves, w => w.Save()),
        libId = SaveID(),
    };

    /// <summary>One step of a level: an enemy wave or a buff choice.</summary>
    public class Wave
    {
        public WaveType type = WaveType.ENEMY;
        public int waveID = 1;
        public float healthCoeff = 1f;
        public float damageCoeff = 1f;
        public float speedCoeff = 1f;
        public int arrangementID;
        public bool resetArrangement;
        public List<Buff> buffs = new();
        public List<Buff> playerBuffs = new();
        public string tutorialPrefab = "";
        public string newMonsterPrefab = "";
        public int skullReward;

        public Wave()
        {
        }

        public Wave(lib_level.Wave message)
        {
            Load(message);
        }

        /// <summary>
        /// Overwrites each field and makes new buff lists, so a Wave can be loaded again with
        /// nothing left over from the earlier message.
        /// </summary>
        public void Load(lib_level.Wave message)
        {
            type = message.type;
            waveID = message.waveID;
            healthCoeff = message.healthCoeff;
            damageCoeff = message.damageCoeff;
            speedCoeff = message.speedCoeff;
            arrangementID = message.arrangementID;
            resetArrangement = message.resetArrangement;
            buffs = SectionList.LoadAll(message.buffs, Buff.FromMessage);
            playerBuffs = SectionList.LoadAll(message.playerBuffs, Buff.FromMessage);
            tutorialPrefab = message.tutorialPrefab;
            newMonsterPrefab = message.newMonsterPrefab;
            skullReward = message.skullReward;
        }

        public lib_level.Wave Save() => new()
        {
            type = type,
            waveID = waveID,
            healthCoeff = healthCoeff,
            damageCoeff = damageCoeff,
            speedCoeff = speedCoeff,
            arrangementID = arrangementID,
            resetArrangement = resetArrangement,
            buffs = SectionList.Save(buffs, b => b.Save()),
            playerBuffs = SectionList.Save(playerBuffs, b => b.Save()),
            tutorialPrefab = tutorialPrefab,
            newMonsterPrefab = newMonsterPrefab,
            skullReward = skullReward,
        };
    }

    /// <summary>One buff offer.</summary>
    public class Buff
    {
        public int buff;
        public bool isRecommended;

        public Buff(int buff, bool isRecommended)
        {
            this.buff = buff;
            this.isRecommended = isRecommended;
        }

        /// <summary>
        /// Static, so that LoadAll can take it as a method group both here and in LibBuffsPreset.
        /// </summary>
        public static Buff FromMessage(lib_level.Buff message) => new(message.buff, message.isRecommended);

        public lib_level.Buff Save() => new() { buff = buff, isRecommended = isRecommended };
    }
}

/// <summary>A named set of buff offers; nothing in the game reads the presets.</summary>
public class LibBuffsPreset : LibID
{
    public string name = "";
    public List<LibLevel.Buff> buffs = new();

    public LibBuffsPreset()
    {
    }

    public LibBuffsPreset(int id) : base(id)
    {
    }

    public LibBuffsPreset(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// Unlike a level copy, this one shares no buff objects with the source: they are made anew on
    /// the way through Save and Load.
    /// </summary>
    public LibBuffsPreset(LibBuffsPreset source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        Load(source.Save());
    }

    public void Load(lib_level.LibBuffsPreset message)
    {
        name = message.name;
        buffs = SectionList.LoadAll(message.buffs, LibLevel.Buff.FromMessage);
    }

    public lib_level.LibBuffsPreset Save() => new()
    {
        name = name,
        buffs = SectionList.Save(buffs, b => b.Save()),
        libId = SaveID(),
    };
}

/// <summary>
/// The waves have their own message and their own run of ids, so a wave and a level may carry the
/// same id without being related.
/// </summary>
public class LibWaves
{
    public List<LibWave> waves = new();

    public LibWaves()
    {
    }

    public LibWaves(lib_wave.LibWaves message)
    {
        Load(message);
    }

    public void Load(lib_wave.LibWaves message)
    {
        SectionList.Fill(waves, message.waves, "waves", m => m.libId, (id, m) =>
        {
            var r = new LibWave(id);
            r.Load(m);
            return r;
        });
    }

    public lib_wave.LibWaves Save() => new() { waves = SectionList.Save(waves, w => w.Save()) };
}

/// <summary>One enemy wave: rows spawned one after another.</summary>
public class LibWave : LibID
{
    public string name = "";
    public List<LibWaveLine> lines = new();

    public LibWave()
    {
    }

    public LibWave(int id) : base(id)
    {
    }

    public LibWave(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    /// <summary>
    /// A deep copy under a new id: rows and slots are rebuilt, so the copy can be edited without
    /// touching the source. A null list gives id -1.
    /// </summary>
    public LibWave(LibWave source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        Load(source.Save());
    }

    /// <summary>The lane slots of every row that hold an enemy (id above 0).</summary>
    public float GetCountEnemies()
    {
        // Counted as an int and widened to float on return. Rows with the enemy ids 3, -1, 5 and
        // 0, 2 give 3, since 0 and -1 both count as empty.
        int count = 0;
        foreach (var line in lines)
            foreach (var slot in line.spawned)
                if (slot.enemyID > 0) count++;
        return count;
    }

    public void Load(lib_wave.LibWave message)
    {
        name = message.name;
        lines = SectionList.LoadAll(message.lines, m => new LibWaveLine(m));
    }

    public lib_wave.LibWave Save() => new()
    {
        name = name,
        lines = SectionList.Save(lines, l => l.Save()),
        libId = SaveID(),
    };
}

/// <summary>One row across the lanes; entry i of <see cref="spawned"/> is lane i.</summary>
public class LibWaveLine
{
    /// <summary>
    /// A lane without an enemy still needs its entry, since the position is the lane: leaving out
    /// an empty first slot would move the later enemies over by one lane.
    /// </summary>
    public List<LibEnemySpawn> spawned = new();
    public float waitingAfter;
    public float randomSpawnTime;

    public LibWaveLine()
    {
    }

    public LibWaveLine(lib_wave.LibWaveLine message)
    {
        Load(message);
    }

    public void Load(lib_wave.LibWaveLine message)
    {
        spawned = SectionList.LoadAll(message.spawned, m => new LibEnemySpawn(m));
        waitingAfter = message.waitingAfter;
        randomSpawnTime = message.randomSpawnTime;
    }

    public lib_wave.LibWaveLine Save() => new()
    {
        spawned = SectionList.Save(spawned, s => s.Save()),
        waitingAfter = waitingAfter,
        randomSpawnTime = randomSpawnTime,
    };
}

public class LibEnemySpawn
{
    /// <summary>
    /// A new slot starts at -1, which is below the limit GetCountEnemies uses, so it counts as
    /// empty until an id above 0 is set.
    /// </summary>
    public int enemyID = -1;
    public float waitTime;

    public LibEnemySpawn()
    {
    }

    public LibEnemySpawn(int enemyID)
    {
        this.enemyID = enemyID;
        waitTime = 0f;
    }

    public LibEnemySpawn(lib_wave.LibEnemySpawn message)
    {
        Load(message);
    }

    public void Load(lib_wave.LibEnemySpawn message)
    {
        enemyID = message.enemyID;
        waitTime = message.waitTime;
    }

    public lib_wave.LibEnemySpawn Save() => new() { enemyID = enemyID, waitTime = waitTime };
}
