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

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 60f);
        var w = host.World;
        w.CreateObject("camera").AddComponent<SceneCamera>();
        for (int i = 0; i < 200; i++)
        {
            var o = w.CreateObject("o" + i);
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
            o.ScaleTo(2f, 1e6f);
            o.AddComponent<SpriteVisual>().FadeTo(0f, 1e6f);
        }
        host.RunFrames(600);   // warm: pools, lists and dictionaries reach their sizes
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(w.Contacts.ContactCount > 0 || w.FindObject("o0")!.GetComponent<Mover>()!.hits > 0);
        Assert.Equal(0, allocated);
        host.AssertNoErrors();
    }
}
