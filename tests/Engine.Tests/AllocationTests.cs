/*
 * Checks that a world in steady use allocates no managed memory. Each test fills a headless world
 * with objects that move, collide and tween, then hands a 600-frame run to AllocatedInSteadyState,
 * which runs it twice and counts bytes only for the second. The tests then assert that contacts
 * really happened, so a world that does nothing cannot pass, and that the count is exactly zero.
 */
using System.Numerics;
using Lanehold.Engine.Animation;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Testing;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.Tests;

public class AllocationTests
{
    private sealed class Mover : Component
    {
        public float speed = 1f;
        public int hits;

        protected override void OnFrame()
        {
            var p = Object.LocalPosition;
            p.X += speed * Time.Delta;
            // The speed turns only once a limit is passed, and the next equal step brings the
            // object back inside: at speed 3 and 1/60 s a step is 0.05, so 5.03 returns to 4.98.
            if (p.X > 5f || p.X < -5f) speed = -speed;
            Object.LocalPosition = p;
        }

        protected override void OnContactEnter(ContactArea other) => hits++;

        public IEnumerator<Wait> EveryFrame()
        {
            while (true) yield return Wait.NextFrame;
        }

        public IEnumerator<Wait> Timed()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                yield return Wait.EndOfFrame;
            }
        }
    }

    private static HeadlessHost WorldWithCamera()
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        host.World.CreateObject("camera").AddComponent<SceneCamera>();
        return host;
    }

    /// <summary>Bytes this thread allocates in the second of two runs (the first warms pools, lists and dictionaries).</summary>
    private static long AllocatedInSteadyState(Action run)
    {
        run();
        // The counter covers the current thread only, and the delegate was built by the caller
        // before this reading, so neither it nor the warm-up run is counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var host = WorldWithCamera();
        var w = host.World;
        for (int i = 0; i < 200; i++)
        {
            var o = w.CreateObject("o" + i);
            // Ten columns at x -5 to 4 and twenty rows. Circles of radius 0.4 one unit apart start
            // clear of each other and meet because the speeds 1, 2 and 3 differ.
            o.LocalPosition = new Vector3(i % 10 - 5, i / 10, 0);
            var m = o.AddComponent<Mover>();
            m.speed = 1 + i % 3;
            o.AddComponent<CircleArea>().Radius = 0.4f;
            o.AddComponent<SpriteVisual>().Sprite = "enemy";
            var a = o.AddComponent<AnimationController>();
            a.AddState(new AnimationState("Walk", 0.5f, true, null, new AnimationEventMark(0.25f, 5)));
            o.AddComponent<PoseAnimator>();
            m.StartSteps(m.EveryFrame());
            m.StartSteps(m.Timed());
            // A length of 1e6 far outlasts the 1200 frames (20 s) of both runs, so these tweens
            // stay in progress throughout.
            o.ScaleTo(2f, 1e6f);
            o.AddComponent<SpriteVisual>().FadeTo(0f, 1e6f);
        }
        long allocated = AllocatedInSteadyState(() => host.RunFrames(600));
        Assert.True(w.Contacts.ContactCount > 0 || w.FindObject("o0")!.GetComponent<Mover>()!.hits > 0);
        Assert.Equal(0, allocated);
        host.AssertNoErrors();
    }

    private sealed class Bullet : Component
    {
        // an iterator is an object of the caller's; starting one on every enable is the caller's garbage
        protected override void OnEnable() => Object.ScaleTo(1.5f, 0.2f);

        protected override void OnFrame() => Object.LocalPosition += new Vector3(0, 4f * Time.Delta, 0);
    }

    /// <summary>A pool of bullets, some switched off and others back on every frame, among enemies they hit.</summary>
    [Fact]
    public void PooledObjectsSwitchedOffAndOnEveryFrameAllocateNothing()
    {
        using var host = WorldWithCamera();
        var w = host.World;
        for (int i = 0; i < 100; i++)
        {
            var e = w.CreateObject("enemy" + i);
            e.Layer = 1;
            e.LocalPosition = new Vector3(i % 5, i / 5 * 0.5f, 0);
            e.AddComponent<Mover>().speed = 0f;
            e.AddComponent<CircleArea>().Radius = 0.3f;
        }
        var pool = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            var b = w.CreateObject("bullet" + i);
            b.Layer = 2;
            b.LocalPosition = new Vector3(i % 5, i % 20 * 0.5f, 0);
            b.AddComponent<Bullet>();
            b.AddComponent<CircleArea>().Radius = 0.1f;
            b.AddComponent<SpriteVisual>().Sprite = "bullet";
            b.AddComponent<Mover>();
            pool.Add(b);
        }
        w.Contacts.SetLayersInteract(2, 2, false);
        int frame = 0;
        void Frames(int n)
        {
            for (int k = 0; k < n; k++, frame++)
            {
                // Flips 20 of the 60 bullets before each step, so a bullet is on for three frames,
                // then off for three. The frame counter carries over between runs, and 600 frames
                // flip each bullet 200 times, so the second run starts from the same on/off
                // pattern as the first.
                for (int i = frame % 3; i < pool.Count; i += 3) pool[i].Active = !pool[i].Active;
                host.Step();
            }
        }
        long allocated = AllocatedInSteadyState(() => Frames(600));
        Assert.True(w.FindObject("enemy0")!.GetComponent<Mover>()!.hits > 0);
        Assert.Equal(0, allocated);
        host.AssertNoErrors();
    }
}
