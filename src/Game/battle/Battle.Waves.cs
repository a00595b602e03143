/*
 * Drives a battle from its first wave to victory through the SpawnWaves coroutine. For each step
 * of the level it writes a resume snapshot, then either offers buffs or fills the enemy pool,
 * places field elements and spawns the wave line by line. Place puts an enemy in the enemies list
 * and hooks OnKill, which pays the reward shares and takes it out again; an empty list is what
 * ends a wave. SetRewardsByOne must have run before kills pay soft currency and experience. Since
 * a battle can finish during a wait, the sequence tests isFinished again after its waits. The lane
 * queries and the targeting scan the same enemies list.
 */
using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Tweens;
using lib_enums;
using Library;
using BehaviorType = lib_enemy.EnemyBehavior.Type;
using WaveType = lib_level.WaveType;

namespace Game;

// The wave sequence, spawning, kill rewards, field-element placement, the lane queries and the wave banner.
public sealed partial class Battle
{
    /// <summary>A walking enemy above this local y is still entering the field.</summary>
    public const float ENTERING_Y = 8f;

    /// <summary>The wave counter's current text.</summary>
    public string WaveCounterText => waveNumber?.Text ?? "";

    /// <summary>The wall health a resumed battle restores once the HUD has set the wall up; 0 when there is none.</summary>
    [NotStored] public float resumeWallHealth;

    /// <summary>Per-kill shares of the level's soft currency and experience, over every enemy its waves list.</summary>
    public void SetRewardsByOne()
    {
        // A wave listed in two steps counts twice, since its enemies are spawned twice. As a
        // double it also keeps the division fractional: 100 over 40 enemies is 2.5 a kill.
        double n = 0;
        foreach (var step in level!.waves)
        {
            if (step.type != WaveType.ENEMY) continue;
            var wave = LibraryManager.GetWaveByID(step.waveID);
            if (wave is not null) n += wave.GetCountEnemies();
        }
        // A level without enemies never pays a kill; a share of 0 keeps the accumulators finite all the same.
        softRewardByOne = n > 0 ? level.softReward / n : 0;
        xpRewardByOne = n > 0 ? level.xpReward / n : 0;
    }

    /// <summary>
    /// Buff steps are left out, so the total shown to the player counts fights and not list
    /// entries.
    /// </summary>
    private int CountEnemySteps()
    {
        int count = 0;
        foreach (var step in level!.waves)
            if (step.type == WaveType.ENEMY) count++;
        return count;
    }

    private void ShowWaveCounter(int number, int countWaves)
    {
        if (waveNumber is not null) waveNumber.Text = GameText.Format("{0}/{1}", number, countWaves);
    }

    public IEnumerator<Wait> SpawnWaves()
    {
        var lvl = level!;
        int countWaves = CountEnemySteps();
        ShowWaveCounter(1, countWaves);
        // idx walks all steps while idxWave counts enemy steps alone. In a level of enemy, buff,
        // enemy the last step has idx 2 and idxWave 1, and the counter shows 2/2.
        int idx = 0;
        int idxWave = 0;
        bool showedHighlight = false;

        var snapshot = Profile.lastStartedEpisodeData;
        // A snapshot is used only for the level it was taken in; one from another level is ignored
        // and replaced below.
        if (snapshot is not null && snapshot.currentEpisode > 0 && snapshot.currentEpisode == lvl.ID)
        {
            idx = snapshot.currentWave;
            idxWave = snapshot.currentWaveNumver;
            // This is a change and not an assignment, so the saved skulls come on top of what the
            // profile holds at this point.
            Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, snapshot.currentSkulls);
            // A snapshot of the first second carries a health of 0: the wall then starts full.
            resumeWallHealth = snapshot.currentHP > 0 ? snapshot.currentHP : 0f;
            for (int i = 0; i < snapshot.towers.Count; i++)
            {
                var saved = snapshot.towers[i];
                // The list index is the tower slot, so empty entries are skipped without moving
                // the others.
                if (saved is null || saved.id <= 0) continue;
                SpawnTower(i, saved.id);
                // The slot is checked again because the saved health can only go onto a tower that
                // was really built.
                if (i < towers.Count && towers[i] is { } t && t.Object.Exists()) t.Health = saved.hp;
            }
            ShowWaveCounter(idxWave + 1, countWaves);
            foreach (int id in snapshot.buffs) BuffManager.Instance.AddPlayerBuff(id);
        }

        gameController?.InitWaveProgress(idx);
        // The old record is replaced after its contents have been applied; the first pass of the
        // loop fills the new one.
        Profile.lastStartedEpisodeData = new LastStartedEpisodeData(lvl.ID);
        GameServices.MarkDirty();

        yield return Wait.Seconds(1f);

        while (!isFinished)
        {
            // Boundary.
            if (idx >= lvl.waves.Count) break;
            // Written before the step runs, so a resume repeats an interrupted step from its
            // beginning and not from the middle.
            WriteSnapshot(idx, idxWave);
            yield return Wait.While(() => isPause);
            if (isFinished) yield break;

            var step = lvl.waves[idx];
            if (step.type == WaveType.BUFF)
            {
                // A buff step moves idx but not idxWave. The snapshot at the next boundary then
                // includes the buffs the player holds after the window.
                isShowBuff = true;
                yield return Wait.Seconds(1f);
                ShowBuffWindow(step);
                yield return Wait.While(() => isPause);
                isShowBuff = false;
                idx++;
                continue;
            }

            // Enemy step, all at once.
            Profile.statisticData.lastWaveID = step.waveID;
            GameServices.MarkDirty();
            UpdateTowerButtonStates();
            skullRewardsByWave = step.skullReward;
            // Must run before idx is advanced below, because the pool is built for the step at
            // that index.
            CreatePool(idx);
            if (Setting.IsTutor)
            {
                StartSteps(StartTutorial());
                SpawnNewMonster(step.newMonsterPrefab);
            }
            ShowWaveCounter(idxWave + 1, countWaves);
            idxWave++;
            canBuildTower = true;
            // The first step is tested before the last, so a level with a single step announces
            // its first wave.
            if (idx == 0) ShowNewWave("str_first_wave");
            else if (idx == lvl.waves.Count - 1)
            {
                if (lvl.isBoss)
                {
                    isLastWave = true;
                    ShowNewWave("str_final_wave");
                }
                else
                {
                    ShowNewWave("str_last_wave");
                }
            }
            else ShowNewWave("str_new_wave");

            currentWaveID = step.waveID;
            var wave = LibraryManager.GetWaveByID(step.waveID);
            if (step.resetArrangement)
                foreach (var e in fieldElements)
                    if (e.Exists() && e.Object.Exists()) e.Object.Destroy();
            if (step.arrangementID > 0) SpawnFieldElements(step.arrangementID);
            // The fraction left over from the wave before is dropped, as that wave has been
            // settled in whole skulls.
            skullRewards = 0;
            float count = wave?.GetCountEnemies() ?? 0f;
            // 10 skulls over 4 enemies is 2.5 each. A wave without enemies, or one the library
            // does not have, gets a share of 0 and avoids a division by zero.
            skullRewardByOne = count > 0 ? step.skullReward / (double)count : 0;
            currentWaveName = wave?.name ?? "";
            // The last wave's buffs are cleared before this step's are added, so they do not pile
            // up.
            BuffManager.Instance.ClearWaveBuff();
            // From here on idx names the next step, which is what the settlement at the end of the
            // wave tests.
            idx++;
            foreach (var b in step.buffs) BuffManager.Instance.AddWaveBuff(b.buff);

            if (wave is null) World.Log.Error($"level {lvl.ID} ({lvl.name}) names wave {step.waveID}, which the library does not have; it is skipped");
            // Each further line of the wave is placed 3 deeper in z, so the lines get 0, 3, 6 and
            // so on.
            float zOffset = 0f;
            for (int j = 0; wave is not null && j < wave.lines.Count; j++)
            {
                var line = wave.lines[j];
                // Collects the longest delay of the line: with delays of 0.5, 2 and 1.2 the wait
                // below is 2 seconds, after which all of the line's enemies are due to be set up.
                float d = 0f;
                for (int k = 0; k < line.spawned.Count; k++)
                {
                    var e = line.spawned[k];
                    // The position k is also the lane, so an empty entry leaves a gap and the
                    // enemies after it keep their lanes.
                    if (e.enemyID <= 0) continue;
                    float delay = e.waitTime + World.Random.NextFloat(0f, line.randomSpawnTime);
                    StartSteps(Spawn(e.enemyID, k, 0f, zOffset, delay));
                    d = MathF.Max(d, delay);
                }
                zOffset += 3f;
                UpdateTowerButtonStates();
                yield return Wait.Seconds(d);
                // The next line is held back until the walkers have cleared the entrance, and then
                // for the line's own pause.
                yield return Wait.Until(AllEnemiesExit);
                yield return Wait.Seconds(line.waitingAfter);
                if (isFinished) yield break;
            }

            // Wave end.
            yield return Wait.While(() => enemies.Count > 0);
            if (isFinished) yield break;
            // A highlight seen active at the end of one wave is only noted; it is switched off at
            // the end of the next, so it stays for one wave more.
            if (highlightTower is not null)
            {
                if (showedHighlight) highlightTower.Active = false;
                else if (highlightTower.Active) showedHighlight = true;
            }
            if (skullRewardsByWave >= 1 && idx < lvl.waves.Count)
            {
                // Pays what the kills have not: of 10 skulls with 7 already paid in whole numbers,
                // 3 remain. This makes up for fractions lost to rounding, and it is skipped after
                // the last step.
                Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, skullRewardsByWave - skullRewardsByWaveWhole);
                skullRewardsByWaveWhole = 0;
            }
            // Building stays closed until the next enemy step opens it again, so also during a
            // buff step.
            canBuildTower = false;
            GameServices.LogEvent("Wave_finished", new Dictionary<string, object>
            {
                ["WaveID"] = currentWaveID,
                ["WaveName"] = currentWaveName,
                ["CastleHealth"] = wall?.Health ?? 0f,
            });
            GameServices.Analytics.SetUserProperty("Last_wave_finished", currentWaveID);
            GameServices.Analytics.SetUserProperty("Last_wave_finished_name", currentWaveName);
        }
        if (isFinished) yield break;

        // Victory.
        player?.Win();
        yield return Wait.Seconds(2f);
        // The battle can still end in another way during the two seconds, and then no victory is
        // recorded.
        if (isFinished) yield break;
        isFinished = true;
        if (Setting.Timescale == 0f) RestoreTimeScale();
        var episode = StoryManager.Instance.Data?.GetEpisodeByID(Setting.episodeID);
        if (episode is not null)
        {
            foreach (var mission in episode.missions)
            {
                if (mission.missionID != lvl.ID) continue;
                mission.starCount = 3;
                // The score is the skulls left at the end; the unchecked cast does not throw for a
                // count beyond int's range.
                mission.score = unchecked((int)Profile.GetCurrency(CurrencyType.CURRENCY_SKULL));
                StoryManager.Instance.Refresh();
                GameServices.MarkDirty();
                break;
            }
        }
        if (winWindow is not null)
        {
            winWindow.Init(monsterKilled, countSoftOnStart, lvl.unlockedTowers);
            winWindow.Show();
        }
        // With the record gone, a won battle is not offered for resuming.
        Profile.lastStartedEpisodeData = null;
        GameServices.MarkDirty();
        GameServices.LogEvent("Dunge_finished", FinishedProperties("Victory"));
        GameServices.Analytics.SetUserProperty("Last_dunge_finished", lvl.ID);
        Profile.statisticData.lastWaveState = save_data.StatisticData.WaveState.WIN;
    }

    private void WriteSnapshot(int idx, int idxWave)
    {
        // Reuses the record of this battle and makes a new one only if it has been cleared.
        var snapshot = Profile.lastStartedEpisodeData ??= new LastStartedEpisodeData(level!.ID);
        snapshot.currentWave = idx;
        snapshot.currentWaveNumver = idxWave;
        snapshot.currentSkulls = unchecked((int)Profile.GetCurrency(CurrencyType.CURRENCY_SKULL));
        snapshot.currentHP = wall is null ? 0 : (int)wall.Health;
        // One entry is added per slot, empty ones included, so that the index alone identifies the
        // slot on resume.
        snapshot.towers = new List<LastStartedEpisodeData.TowerData?>(towers.Count);
        for (int i = 0; i < towers.Count; i++)
        {
            // A dead tower is saved as an empty slot, and a live one never as 0, so a resume never rebuilds a dead tower.
            if (!SlotHasTower(i) || towers[i]!.Health <= 0f || towers[i]!.TowerData is null)
            {
                snapshot.towers.Add(null);
                continue;
            }
            var t = towers[i]!;
            snapshot.towers.Add(new LastStartedEpisodeData.TowerData(t.TowerData!.towerID, Math.Max(1, (int)t.Health)));
        }
        // The ids are copied into the snapshot's own list, so buffs gained later do not enter it
        // before the next boundary.
        snapshot.buffs.Clear();
        snapshot.buffs.AddRange(BuffManager.Instance.playerBuffs);
        GameServices.MarkDirty();
    }

    /// <summary>Applies a resumed battle's wall health after the HUD's first-frame set-up gave the wall its full value.</summary>
    protected override void OnFirstFrame()
    {
        if (resumeWallHealth > 0f) StartSteps(ApplyResumeWallHealth());
    }

    private IEnumerator<Wait> ApplyResumeWallHealth()
    {
        yield return Wait.EndOfFrame;
        if (wall is null || isFinished) yield break;
        // Capped at the wall's present maximum: a saved 500 against a maximum of 400 gives 400.
        wall.Health = MathF.Min(resumeWallHealth, wall.MaxHealth);
    }

    /// <summary>The lane for a spawn point index; an index the field does not have is clamped with a warning.</summary>
    private int CheckedLane(int lane, string what)
    {
        // The cast turns a negative index into a huge number, so one comparison covers both ends.
        // With 5 lanes, -1 ends up as lane 0 and 7 as lane 4.
        if ((uint)lane < (uint)spawnPoints.Count) return lane;
        // The inner Max keeps the upper bound from being -1 on a field without spawn points, for
        // which Clamp would throw.
        int clamped = Math.Clamp(lane, 0, Math.Max(0, spawnPoints.Count - 1));
        World.Log.Warning($"{what} asked for lane {lane}, which the field does not have; lane {clamped} is used");
        return clamped;
    }

    /// <summary>
    /// The enemy is placed at once and set up after the delay. It is in the enemies list all that
    /// time, so the wave cannot end while some are still waiting.
    /// </summary>
    public IEnumerator<Wait> Spawn(int id, int spawnPointIdx, float yOffset, float zOffset, float waiting)
    {
        var (enemy, lenemy) = Place(id, spawnPointIdx, yOffset, zOffset);
        if (enemy is null) yield break;
        yield return Wait.Seconds(waiting);
        // The enemy may have been destroyed during the wait, and must not be set up then.
        if (!enemy.Exists() || !enemy.Object.Exists()) yield break;
        enemy.Init(this, lenemy!, enemy.line);
        // An enemy that cannot walk would stay at its spawn point, so it is slid in to y 9 over
        // half a second.
        if (enemy.GetBehaviorByType(BehaviorType.MOVABLE) is null)
            enemy.Object.MoveLocalYTo(9f, 0.5f).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Places and sets up in one call, for callers that need the enemy ready on return. Gives null
    /// when nothing could be placed.
    /// </summary>
    public Enemy.Enemy? SpawnInstant(int id, int spawnPointIdx, float yOffset, float zOffset, float waiting)
    {
        var (enemy, lenemy) = Place(id, spawnPointIdx, yOffset, zOffset);
        enemy?.Init(this, lenemy!, enemy.line);
        return enemy;
    }

    /// <summary>
    /// Shared by both ways of spawning. Failures return nulls before anything is listed; on success
    /// the enemy is already in the list, announced and hooked for its kill.
    /// </summary>
    private (Enemy.Enemy? Enemy, LibEnemy? Record) Place(int id, int spawnPointIdx, float yOffset, float zOffset)
    {
        if (spawnPoints.Count == 0) return (null, null);
        var lenemy = LibraryManager.GetEnemyByID(id);
        if (lenemy is null)
        {
            World.Log.Error($"enemy {id} is not in the library; nothing is placed");
            return (null, null);
        }
        var template = FindTemplate(enemyPrefabs, ENEMIES_PREFAB_FOLDER, lenemy.prefab, $"enemy {id} ({lenemy.name}) prefab");
        if (template is null) return (null, null);
        int lane = CheckedLane(spawnPointIdx, $"enemy {id}");
        SceneObject? o = null;
        for (int i = 0; i < enemiesPool.Count; i++)
        {
            // Pooled objects can have been destroyed, so the match needs a live object as well as
            // the id.
            if (enemiesPool[i].id != id || !enemiesPool[i].enemy.Exists()) continue;
            o = enemiesPool[i].enemy;
            // Taken out of the pool so that it cannot be handed out twice; the loop stops at once,
            // so the shifted indices do no harm.
            enemiesPool.RemoveAt(i);
            o.Active = true;
            break;
        }
        // An empty pool is no error: a new instance is made, as for enemies beyond those the wave
        // lists.
        o ??= World.CreateInstance(template, enemiesContainer);
        var p = spawnPoints[lane].LocalPosition;
        o.LocalPosition = new Vector3(p.X, p.Y + yOffset, p.Z + zOffset);
        var enemy = o.GetComponent<Enemy.Enemy>() ?? o.AddComponent<Enemy.Enemy>();
        // Counted on its spawn lane from the start, not on whatever lane the object held before its set-up.
        enemy.line = lane;
        enemy.WaitForSetUp();
        enemies.Add(enemy);
        OnEnemyAdded?.Invoke(enemy);
        // Hooked at placement and not at set-up, so an enemy destroyed while still waiting also
        // leaves the list.
        enemy.OnHandleDestroy += () => OnKill(enemy);
        return (enemy, lenemy);
    }

    /// <summary>
    /// Cuts toward zero, 2.5 to 2. Infinity and not-a-number give 0, so a bad share cannot reach
    /// the currencies.
    /// </summary>
    private static long Whole(double value) => double.IsFinite(value) ? (long)Math.Truncate(value) : 0;

    private void OnKill(Enemy.Enemy enemy)
    {
        // Shares build up as fractions, whole units are paid and the rest is carried over. At 2.5
        // a kill the payments are 2, 3, 2, 3.
        softRewards += softRewardByOne;
        xpRewards += xpRewardByOne;
        skullRewards += skullRewardByOne;
        long s = Whole(softRewards), x = Whole(xpRewards), k = Whole(skullRewards);
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SOFT, s);
        Profile.ChangeCurrency(CurrencyType.CURRENCY_SKULL, k);
        // Keeps the sum already paid in this wave, which the settlement at the wave's end
        // subtracts.
        skullRewardsByWaveWhole += k;
        Profile.xpCount += (int)x;
        softRewards -= s;
        xpRewards -= x;
        skullRewards -= k;
        monsterKilled++;
        // Must come before FindTarget below, or the dead enemy could be picked as the target
        // again.
        enemies.Remove(enemy);
        var at = enemy.Object.LocalPosition;
        PlaceEffect(coinsEffect, at);
        PlaceEffect(skullsEffect, at);
        OnEnemyKilled?.Invoke();
        FindTarget();
    }

    private void PlaceEffect(SceneObject? template, Vector3 at)
    {
        if (template is not null) Effects.Effect.Make(template, enemiesContainer, at);
    }

    /// <summary>
    /// Makes one inactive instance for each known enemy of the step, so that Place can switch them
    /// on instead of building them mid-fight. The argument is an index into all steps, buff steps
    /// included.
    /// </summary>
    public void CreatePool(int waveNumber)
    {
        var step = level!.waves[waveNumber];
        if (step.type == WaveType.BUFF) return;
        currentWaveID = step.waveID;
        var wave = LibraryManager.GetWaveByID(step.waveID);
        if (wave is null) return;
        // One and a half bullets per enemy, cut to a whole number: 7 enemies give 10.
        player?.CreateBulletPool((int)(wave.GetCountEnemies() * 1.5f));
        foreach (var line in wave.lines)
        {
            foreach (var e in line.spawned)
            {
                var lenemy = LibraryManager.GetEnemyByID(e.enemyID);
                // Unknown ids are skipped silently here, because Place reports them when the enemy
                // is due.
                if (lenemy is null) continue;
                var template = FindTemplate(enemyPrefabs, ENEMIES_PREFAB_FOLDER, lenemy.prefab, $"enemy {lenemy.ID} ({lenemy.name}) prefab");
                if (template is null) continue;
                var o = World.CreateInstance(template, enemiesContainer);
                // Called while the instance is still active, before it is put away.
                o.GetComponent<Enemy.Enemy>()?.CashEffect();
                o.Active = false;
                enemiesPool.Add(new EnemyPool(o, e.enemyID));
            }
        }
    }

    public void SpawnFieldElements(int arrangementID)
    {
        var arrangement = LibraryManager.GetArrangementByID(arrangementID);
        if (arrangement is null)
        {
            World.Log.Error($"level {level?.ID} names arrangement {arrangementID}, which the library does not have");
            return;
        }
        for (int r = 0; r < arrangement.lines.Count; r++)
        {
            var row = arrangement.lines[r].elements;
            for (int k = 0; k < row.Count; k++)
            {
                int id = row[k];
                if (id <= 0) continue;
                // Unlike an enemy, an element on a missing lane is dropped and not moved to the
                // nearest one, where it could land on another element.
                if ((uint)k >= (uint)spawnPoints.Count)
                {
                    World.Log.Warning($"arrangement {arrangementID} places element {id} on lane {k}, which the field does not have; it is left out");
                    continue;
                }
                var lib = LibraryManager.GetFieldElementByID(id);
                if (lib is null) continue;
                var template = FindTemplate(fieldElementPrefabs, FIELD_ELEMENTS_PREFAB_FOLDER, lib.prefab, $"field element {id} ({lib.name}) prefab");
                if (template is null) continue;
                var s = spawnPoints[k].LocalPosition;
                var o = World.CreateInstance(template, enemiesContainer);
                // Rows run downward from the spawn point: for a spawn y of 10 they stand at 7.55,
                // 6.05 and 4.55. The z the instance came with is kept.
                o.LocalPosition = new Vector3(s.X + 0.05f, s.Y - 2.45f - 1.5f * r, o.LocalPosition.Z);
                var element = FieldElement.FieldElement.Create(o, id, k, this);
                fieldElements.Add(element);
                // A killed element takes itself off the list, which the shooting and teleport
                // queries scan.
                element.OnKill += () => fieldElements.Remove(element);
            }
        }
    }

    /// <summary>
    /// Makes a new list on each call; frequent callers can pass their own to the overload or walk
    /// EnemiesOnLine.
    /// </summary>
    public List<Enemy.Enemy> GetEnemiesByLine(int line) => GetEnemiesByLine(line, new List<Enemy.Enemy>());

    /// <summary>Fills <paramref name="into"/> (emptied first) with the lane's enemies in list order and returns it.</summary>
    public List<Enemy.Enemy> GetEnemiesByLine(int line, List<Enemy.Enemy> into)
    {
        into.Clear();
        foreach (var e in EnemiesOnLine(line)) into.Add(e);
        return into;
    }

    /// <summary>The lane's enemies in list order, walked without a list; the enemy list must not change meanwhile.</summary>
    public LineEnemies EnemiesOnLine(int line) => new(enemies, line);

    /// <summary>Whether an enemy of the lane (any layer) stands less than <paramref name="distance"/> from the local height <paramref name="y"/>.</summary>
    public bool LaneTakenNear(int line, float y, float distance)
    {
        foreach (var other in EnemiesOnLine(line))
            if (MathF.Abs(other.Object.LocalPosition.Y - y) < distance) return true;
        return false;
    }

    /// <summary>Whether the enemy is listed on the lane: what <c>GetEnemiesByLine(line).Contains(enemy)</c> answers,
    /// without a list (contact checks ask it every frame).</summary>
    public bool IsOnLine(Enemy.Enemy? enemy, int line) => enemy is not null && enemy.line == line && enemies.Contains(enemy);

    /// <summary>
    /// A struct that is both the sequence and its enumerator, so a foreach over it allocates
    /// nothing. It goes by index and has no change check: removing an enemy during the walk would
    /// skip another without an exception.
    /// </summary>
    public struct LineEnemies
    {
        private readonly List<Enemy.Enemy> all;
        private readonly int line;
        private int index;

        internal LineEnemies(List<Enemy.Enemy> all, int line)
        {
            this.all = all;
            this.line = line;
            // Starts before the first element, since MoveNext steps forward before it looks.
            index = -1;
        }

        /// <summary>
        /// Returns a copy, so each foreach has its own position.
        /// </summary>
        public readonly LineEnemies GetEnumerator() => this;

        public readonly Enemy.Enemy Current => all[index];

        public bool MoveNext()
        {
            while (++index < all.Count)
                if (all[index].line == line) return true;
            return false;
        }
    }

    public void FindTarget()
    {
        // All marks are removed first, so at most one enemy is marked afterwards, and none when
        // there is no player.
        foreach (var e in enemies) e.HideTarget();
        if (player is null) return;
        Enemy.Enemy? best = null;
        foreach (var e in enemies)
        {
            if (e.line != player.currentLine) continue;
            // The lowest enemy on the player's lane wins. The strict comparison keeps the earlier
            // one in the list when two are level.
            if (best is null || e.Object.LocalPosition.Y < best.Object.LocalPosition.Y) best = e;
        }
        best?.SetTarget();
    }

    public bool CanShootOnLine(int line)
    {
        // With active shooting an enemy on any lane is enough, and the lane and the border no
        // longer matter.
        if (Setting.isActiveShooting) return enemies.Count > 0;
        foreach (var e in enemies)
            if (e.line == line && e.Object.LocalPosition.Y < Setting.EnemyBorder) return true;
        // With no enemy in range, a live element on the lane that has its damaged flag set also
        // justifies a shot.
        foreach (var f in fieldElements)
            if (f.Exists() && f.line == line && f.damaged) return true;
        return false;
    }

    public bool AllEnemiesExit()
    {
        // Enemies without the walking behaviour are ignored, as they may stop above the limit and
        // would block the wave for good. A y of exactly 8 counts as entered, and an empty list
        // gives true.
        foreach (var e in enemies)
            if (e.GetBehaviorByType(BehaviorType.MOVABLE) is not null && e.Object.LocalPosition.Y > ENTERING_Y) return false;
        return true;
    }

    public FieldElement.FieldElement? GetTeleportWithID(int id)
    {
        // Skips input teleports, so the search gives the exit that carries the id.
        foreach (var f in fieldElements)
            if (f is FieldElement.TeleportFieldElement t && t.Exists() && t.Object.Exists() && !t.IsInput && t.ID == id) return f;
        return null;
    }

    public void ShowNewWave(string text)
    {
        if (newWaveBoard is null) return;
        var board = newWaveBoard;
        board.Text = GameServices.Texts.GetString(text);
        // The fade runs on the label and the scaling on its object, so both are stopped; otherwise
        // a banner still playing would pull against the new one.
        board.KillTweens();
        board.Object.KillTweens();
        board.Object.LocalScale = new Vector3(10f, 10f, 10f);
        board.Object.ScaleTo(1f, 0.5f).SetEase(Ease.OutQuad);
        // The way out is chained to the end of the fade in: 0.5 seconds in, 1.5 held and 0.5 out,
        // 2.5 in all.
        board.FadeTo(1f, 0.5f).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            board.Object.ScaleTo(10f, 0.5f).SetEase(Ease.OutQuad).SetDelay(1.5f);
            board.FadeTo(0f, 0.5f).SetEase(Ease.OutQuad).SetDelay(1.5f);
        });
    }
}
