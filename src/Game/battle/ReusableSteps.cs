using System.Collections;
using System.Runtime.CompilerServices;
using Lanehold.Engine;

namespace Game;

/// <summary>
/// A step sequence written out by hand so that it can run again: an iterator method makes a new object at every
/// call, which a battle that fires many times a second cannot afford. The runner disposes every sequence it drops
/// (finished, stopped or refused), and that puts this one back in the pool it was taken from.
/// </summary>
public abstract class ReusableSteps : IEnumerator<Wait>
{
    private Stack<ReusableSteps>? home;

    /// <summary>How many steps have been taken; 0 before the first.</summary>
    protected int Stage { get; private set; }

    public Wait Current { get; private set; }

    object IEnumerator.Current => Current;

    // One pool of each kind per world (weakly held: a world that is gone takes its pools with it).
    private static readonly ConditionalWeakTable<World, Dictionary<Type, Stack<ReusableSteps>>> pools = new();

    /// <summary>Taken from the world's pool of <typeparamref name="T"/>, or made when it is empty.</summary>
    protected static T Take<T>(World world) where T : ReusableSteps, new()
    {
        var byKind = pools.GetOrCreateValue(world);
        if (!byKind.TryGetValue(typeof(T), out var pool)) byKind[typeof(T)] = pool = new Stack<ReusableSteps>();
        var steps = pool.Count > 0 ? (T)pool.Pop() : new T();
        steps.home = pool;
        return steps;
    }

    public bool MoveNext()
    {
        int stage = Stage++;
        if (Next(stage, out var wait))
        {
            Current = wait;
            return true;
        }
        return false;
    }

    /// <summary>Runs step <paramref name="stage"/> (from 0); true with the wait before the next, false at the end.</summary>
    protected abstract bool Next(int stage, out Wait wait);

    /// <summary>Lets go of what the run held, so the pool keeps nothing alive.</summary>
    protected abstract void Clear();

    public void Reset() => throw new NotSupportedException("a step sequence runs once per take");

    public void Dispose()
    {
        if (home is not { } pool) return;   // disposed once already
        home = null;
        Clear();
        Stage = 0;
        Current = default;
        pool.Push(this);
    }
}

/// <summary>Waits some scaled seconds, then calls its action once: the most common shape of a battle's sequences.</summary>
public sealed class Delayed : ReusableSteps
{
    private float seconds;
    private Action? then;

    /// <summary>A sequence for <see cref="Component.StartSteps"/>; keep <paramref name="then"/> in a field so that
    /// starting it makes nothing new.</summary>
    public static Delayed Of(World world, float seconds, Action then)
    {
        ArgumentNullException.ThrowIfNull(then);
        var steps = Take<Delayed>(world);
        steps.seconds = seconds;
        steps.then = then;
        return steps;
    }

    protected override bool Next(int stage, out Wait wait)
    {
        wait = default;
        if (stage == 0)
        {
            wait = Wait.Seconds(seconds);
            return true;
        }
        if (stage == 1) then!();
        return false;
    }

    protected override void Clear() => then = null;
}

/// <summary>Tries until a try succeeds, some scaled seconds apart: first after that wait, or at once.</summary>
public sealed class Retried : ReusableSteps
{
    private float seconds;
    private bool atOnce;
    private Func<bool>? attempt;

    /// <summary>Waits, then tries; a sequence for <see cref="Component.StartSteps"/>. Keep <paramref name="attempt"/> in a field.</summary>
    public static Retried Every(World world, float seconds, Func<bool> attempt) => Of(world, seconds, attempt, atOnce: false);

    /// <summary>Tries at once, then after each wait.</summary>
    public static Retried Now(World world, float seconds, Func<bool> attempt) => Of(world, seconds, attempt, atOnce: true);

    private static Retried Of(World world, float seconds, Func<bool> attempt, bool atOnce)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        var steps = Take<Retried>(world);
        steps.seconds = seconds;
        steps.atOnce = atOnce;
        steps.attempt = attempt;
        return steps;
    }

    protected override bool Next(int stage, out Wait wait)
    {
        wait = default;
        if ((stage > 0 || atOnce) && attempt!()) return false;
        wait = Wait.Seconds(seconds);
        return true;
    }

    protected override void Clear() => attempt = null;
}
