using System.Numerics;
using Lanehold.Engine;
using lib_enemy;
using Library;
using BehaviorType = lib_enemy.EnemyBehavior.Type;

namespace Game.Enemy;

/// <summary>
/// A caster: on a timer, when the hero hits it, or both, it stands and plays its cast; on the cast frame it summons
/// enemies into lanes and heights drawn in a band (around itself or on the whole field) or heals damaged allies in a
/// band of lanes and heights. The cast cannot be interrupted. Lanes without a spawn point are never used: a summon
/// drawn there is skipped with a warning, and a heal band is cut to the field.
/// </summary>
public class Casting : Behavior
{
    /// <summary>A summon never lands below this local height.</summary>
    public const float FLOOR = -8f;
    public const float FREE_DISTANCE = 0.5f;
    public const float EFFECT_Z = -2f;

    [NotStored] public EnemyBehaviorCasting lib = new();
    [NotStored] public float duration;
    [NotStored] public float timeToCast;
    [NotStored] public bool isCasting;
    [NotStored] public IReadOnlyList<SceneObject> effectPrefabs = Array.Empty<SceneObject>();
    [NotStored] public Battle? battle;
    [NotStored] public int spawnCount;
    [NotStored] public bool waitAnimation;

    public override bool CanInterrupt => false;

    public override BehaviorType GetBehaviorType() => BehaviorType.CASTING;

    public override void Init(Enemy enemy, EnemyBehavior entry)
    {
        base.Init(enemy, entry);
        lib = entry.casting ?? new EnemyBehaviorCasting();
        battle = enemy.Battle;
        duration = Attack.RowDuration(enemy, BehaviorType.CASTING);
        effectPrefabs = World.Templates.LoadFolder(Debuff.EFFECTS_PREFAB_FOLDER);
        if (lib.afterHit)
        {
            enemy.OnHit += () =>
            {
                if (enemy.LastEnemy is Player) Cast();
            };
        }
        if (lib.hitReset) enemy.OnHit += StartWaiting;
        StartWaiting();
        if (enemy.Animator is { } relay) relay.OnSetCurrentAnimation += SetCurrentBehavior;
    }

    protected override void OnDestroy()
    {
        if (enemy?.Animator is { } relay) relay.OnSetCurrentAnimation -= SetCurrentBehavior;
        base.OnDestroy();
    }

    public void StartWaiting()
    {
        isCasting = false;
        timeToCast = lib.random ? World.Random.NextFloat(lib.minTime, lib.time) : lib.time;
    }

    /// <summary>Requests a cast at once.</summary>
    public void Cast()
    {
        waitAnimation = true;
        isCasting = true;
        Activate();
    }

    protected override void OnFrame()
    {
        if (lib.time <= 0f || isCasting) return;
        if (timeToCast > 0f) timeToCast -= Time.Delta;
        else Cast();
    }

    public void SetCurrentBehavior(BehaviorType type)
    {
        if (type != BehaviorType.CASTING || !waitAnimation) return;
        waitAnimation = false;
        Attack.HoldWalk(enemy, true);
        StartSteps(DeactivateDeffered());
    }

    /// <summary>The cast's animation ends after <see cref="duration"/>; the walk goes on and the next wait begins.</summary>
    public IEnumerator<Wait> DeactivateDeffered() => Delayed.Of(World, duration, endCast ??= EndCast);

    // Cached: every cast starts the wait.
    [NotStored] private Action? endCast;

    private void EndCast()
    {
        Attack.HoldWalk(enemy, false);
        Deactivate();
        StartWaiting();
    }

    public override void OnAnimationHandle()
    {
        if ((lib.maxCount > 0 && spawnCount >= lib.maxCount) || battle is null) return;
        var cast = LibraryManager.GetCastByID(lib.castID);
        if (cast is null) return;
        var effect = Attack.Find(effectPrefabs, cast.data.effect);
        spawnCount++;
        if (cast.data.type == lib_enemy.LibCast.Type.SPAWN)
        {
            if (cast.data.spawn is { } spawn) Spawn(spawn, effect);
        }
        else if (cast.data.health is { } health)
        {
            Heal(health, effect);
        }
        battle.ReportAction(cast.data.type == lib_enemy.LibCast.Type.SPAWN ? "CastSpawn" : "CastHealing");
    }

    private int LaneCount => battle!.SpawnPoints.Count;

    private void Heal(CastHealth health, SceneObject? effect)
    {
        var candidates = this.candidates;
        candidates.Clear();
        int from = Math.Max(0, health.leftLine), to = Math.Min(LaneCount, health.rightLine);
        for (int l = from; l < to; l++)
        {
            float spawnY = battle!.SpawnPoints[l].LocalPosition.Y;
            foreach (var e in battle.EnemiesOnLine(l))
            {
                if (e == enemy) continue;
                float dy = e.Object.LocalPosition.Y - spawnY;
                if (dy > health.bottomBorder && dy < health.topBorder) candidates.Add(e);
            }
        }
        candidates.RemoveAll(e => e.Health == e.MaxHealth);
        if (health.beginWeek) SortByHealthDown(candidates);
        else Shuffle(candidates);
        for (int i = 0; i < candidates.Count && i < health.countTarget; i++)
        {
            var target = candidates[i];
            float raised = target.Health + health.countHealth;
            target.Health = target.MaxHealth < raised ? target.MaxHealth : raised;
            if (effect is not null)
            {
                var p = target.Object.LocalPosition;
                Attack.PlaceEffect(enemy, effect, p.X, p.Y, EFFECT_Z);
            }
        }
        candidates.Clear();
    }

    // Reused by every heal cast.
    [NotStored] private readonly List<Enemy> candidates = new();

    // Most health first; equal ones keep their order (a stable sort, as the cast always ranked them).
    private static void SortByHealthDown(List<Enemy> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var e = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].Health < e.Health; j--) list[j + 1] = list[j];
            list[j + 1] = e;
        }
    }

    public void Shuffle(List<Enemy> list)
    {
        for (int n = list.Count; n >= 1; n--) Swap(list, 0, World.Random.NextInt(0, n));
    }

    public static void Swap(List<Enemy> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);

    public void Spawn(CastSpawn spawn, SceneObject? effect)
    {
        for (int i = 0; i < spawn.countEnemy; i++)
        {
            int lane;
            Func<float, float> draw;
            if (spawn.type == CastSpawn.Type.RELATIVE)
            {
                int lo = Math.Clamp(enemy.Line + spawn.leftLine, 0, LaneCount), hi = Math.Clamp(enemy.Line + spawn.rightLine, 0, LaneCount);
                lane = World.Random.NextInt(lo, hi);
                float casterY = Object.LocalPosition.Y;
                draw = spawnY => MathF.Max(World.Random.NextFloat(spawn.bottomBorder + casterY - spawnY, spawn.topBorder + casterY - spawnY), FLOOR - spawnY);
            }
            else
            {
                lane = World.Random.NextInt(spawn.leftLine, spawn.rightLine);
                draw = _ => World.Random.NextFloat(spawn.bottomBorder, spawn.topBorder);
            }
            if (lane < 0 || lane >= LaneCount)
            {
                World.Log.Warning($"a cast of enemy {enemy.EnemyID} drew lane {lane} for its summon, which has no spawn point; that summon is skipped");
                continue;
            }
            var point = battle!.SpawnPoints[lane].LocalPosition;
            float y = LaneHeights.FreeHeight(battle.GetEnemiesByLine(lane), point.Y, () => draw(point.Y), FREE_DISTANCE, out bool free);
            if (!free)
                World.Log.Warning($"a cast of enemy {enemy.EnemyID} found no free height on lane {lane} in {LaneHeights.MAX_DRAWS} draws; the summon lands at the clearest one");
            if (effect is not null) Attack.PlaceEffect(enemy, effect, point.X, point.Y + y, EFFECT_Z);
            battle.StartSteps(battle.Spawn(spawn.enemyID, lane, y, 0f, 0f));
        }
    }
}

/// <summary>The bounded search for a free landing height on a lane (summons and teleports).</summary>
public static class LaneHeights
{
    public const int MAX_DRAWS = 32;

    /// <summary>
    /// Draws heights (offsets from the lane's spawn point) until one lies at least <paramref name="distance"/> from
    /// every enemy of the lane; after <see cref="MAX_DRAWS"/> draws it gives the clearest one drawn, with
    /// <paramref name="free"/> false.
    /// </summary>
    public static float FreeHeight(IReadOnlyList<Enemy> others, float spawnY, Func<float> draw, float distance, out bool free)
    {
        float best = 0f, bestClearance = float.NegativeInfinity;
        for (int i = 0; i < MAX_DRAWS; i++)
        {
            float r = draw();
            float clearance = float.PositiveInfinity;
            // by index: a foreach over the interface would box the list's enumerator at every draw
            for (int k = 0; k < others.Count; k++) clearance = MathF.Min(clearance, MathF.Abs(r + spawnY - others[k].Object.LocalPosition.Y));
            if (clearance >= distance)
            {
                free = true;
                return r;
            }
            if (clearance > bestClearance)
            {
                best = r;
                bestClearance = clearance;
            }
        }
        free = false;
        return best;
    }
}
