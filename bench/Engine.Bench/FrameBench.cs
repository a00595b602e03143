using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lanehold.Engine;
using Lanehold.Engine.Testing;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.Bench;

/// <summary>
/// One frame of 1,000 objects, each with a per-frame component that walks, a step sequence that resumes every frame
/// and a running scale tween, against a bare loop doing the same arithmetic over arrays, and against the floor: the
/// same calls into user code in their cheapest form (a virtual call, an iterator's MoveNext and Current, a struct
/// tween with a multiply), which no engine frame can beat.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int Count = 1000;
    public const float Dt = 1f / 60f;

    private HeadlessHost host = null!, timedHost = null!;
    private World world = null!, timedWorld = null!;

    // the bare loop's state
    private Vector3[] position = null!, velocity = null!, scale = null!;
    private int[] ticks = null!;
    private double[] tweenTime = null!;

    // the floor's state
    private FloorCall[] floorCalls = null!;
    private IEnumerator<Wait>[] floorSteps = null!;
    private Wait[] floorWaits = null!;
    private FloorTween[] floorTweens = null!;

    public sealed class FloorObject
    {
        public Vector3 position, scale = Vector3.One;
    }

    public abstract class FloorCall
    {
        public abstract void OnFrame(float dt);
    }

    public sealed class FloorWalker : FloorCall
    {
        public FloorObject target = null!;
        public Vector3 velocity;
        public int ticks;

        public override void OnFrame(float dt) => target.position += velocity * dt;

        public IEnumerator<Wait> Count()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }
    }

    public struct FloorTween
    {
        public FloorObject target;
        public float from, to, elapsed, reciprocal;
    }

    public sealed class Walker : Component
    {
        public Vector3 velocity;
        public int ticks;

        protected override void OnFrame() => Object.LocalPosition += velocity * Time.Delta;

        public IEnumerator<Wait> Count()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }

        public IEnumerator<Wait> CountTimed()
        {
            while (true)
            {
                ticks++;
                yield return Wait.Seconds(0.25f);
            }
        }
    }

    private static HeadlessHost Build(bool timedSteps)
    {
        var h = new HeadlessHost(frameSeconds: Dt);
        for (int i = 0; i < Count; i++)
        {
            var o = h.World.CreateObject("walker" + i);
            var w = o.AddComponent<Walker>();
            w.velocity = new Vector3(0, -1f - i % 7, 0);
            w.StartSteps(timedSteps ? w.CountTimed() : w.Count());
            o.ScaleTo(2f, 1_000_000f).SetEase(Ease.OutQuad);
        }
        return h;
    }

    public World World => world;

    [GlobalSetup]
    public void Setup()
    {
        host = Build(timedSteps: false);
        world = host.World;
        timedHost = Build(timedSteps: true);
        timedWorld = timedHost.World;
        position = new Vector3[Count];
        velocity = new Vector3[Count];
        scale = new Vector3[Count];
        ticks = new int[Count];
        tweenTime = new double[Count];
        for (int i = 0; i < Count; i++)
        {
            velocity[i] = new Vector3(0, -1f - i % 7, 0);
            scale[i] = Vector3.One;
        }
        floorCalls = new FloorCall[Count];
        floorSteps = new IEnumerator<Wait>[Count];
        floorWaits = new Wait[Count];
        floorTweens = new FloorTween[Count];
        for (int i = 0; i < Count; i++)
        {
            var target = new FloorObject();
            var walker = new FloorWalker { target = target, velocity = new Vector3(0, -1f - i % 7, 0) };
            floorCalls[i] = walker;
            floorSteps[i] = walker.Count();
            floorTweens[i] = new FloorTween { target = target, from = 1f, to = 2f, reciprocal = 1f / 1_000_000f };
        }
        for (int i = 0; i < 120; i++)   // warm: first frames, pools, list capacities
        {
            Frame();
            FrameWithTimedSteps();
            Floor();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        timedHost.Dispose();
    }

    /// <summary>Every sequence resumes every frame (the worst case).</summary>
    [Benchmark]
    public void Frame() => world.Step(Dt);

    /// <summary>The sequences wait 0.25 s between steps, as the game's timed steps do.</summary>
    [Benchmark]
    public void FrameWithTimedSteps() => timedWorld.Step(Dt);

    /// <summary>The same calls into user code in their cheapest form: the floor of any frame that makes them.</summary>
    [Benchmark]
    public void Floor()
    {
        FloorCalls();
        FloorSteps();
        FloorTweens();
    }

    public void FloorCalls()
    {
        var calls = floorCalls;
        for (int i = 0; i < calls.Length; i++) calls[i].OnFrame(Dt);
    }

    public void FloorSteps()
    {
        var steps = floorSteps;
        for (int i = 0; i < steps.Length; i++)
            if (steps[i].MoveNext()) floorWaits[i] = steps[i].Current;
    }

    public void FloorTweens()
    {
        var tweens = floorTweens;
        for (int i = 0; i < tweens.Length; i++)
        {
            ref var t = ref tweens[i];
            t.elapsed += Dt;
            float p = MathF.Min(1f, t.elapsed * t.reciprocal);
            float s = t.from + (t.to - t.from) * (p * (2f - p));
            t.target.scale = new Vector3(s, s, s);
        }
    }

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        const float from = 1f, to = 2f, duration = 1_000_000f;
        for (int i = 0; i < Count; i++)
        {
            position[i] += velocity[i] * Dt;                       // the per-frame component
            ticks[i]++;                                            // the step sequence
            tweenTime[i] += Dt;                                    // the tween
            float p = (float)Math.Min(1.0, tweenTime[i] / duration);
            float e = p * (2f - p);
            float s = from + (to - from) * e;
            scale[i] = new Vector3(s, s, s);
        }
    }
}
