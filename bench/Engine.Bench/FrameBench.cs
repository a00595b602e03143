using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lanehold.Engine;
using Lanehold.Engine.Testing;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.Bench;

/// <summary>
/// One frame of 1,000 objects, each with a per-frame component that walks, a step sequence that resumes every frame
/// and a running scale tween, against a bare loop doing the same arithmetic over arrays.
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
        for (int i = 0; i < 120; i++)   // warm: first frames, pools, list capacities
        {
            Frame();
            FrameWithTimedSteps();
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
