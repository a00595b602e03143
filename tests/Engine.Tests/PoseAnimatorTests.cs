/*
 * Checks how PoseAnimator turns the current animation state, or the clip of a ClipPlayer, into a
 * pose for the sprite. Enemy builds the controller, the sprite and the animator; a test then fires
 * a trigger, steps the host and reads the sprite's Pose, mostly through Sample. The pose is worked
 * out during a step, so a change to a trigger, mapping or speed shows only after the next one.
 * Frames last 0.05 s, so the frame counts in the tests stand for time: 16 frames are 0.8 s.
 */
using System.Numerics;
using Lanehold.Engine.Animation;
using Lanehold.Engine.Render;
using Lanehold.Engine.Testing;

namespace Lanehold.Engine.Tests;

public class PoseAnimatorTests
{
    /// <summary>
    /// Records the frame numbers in which the controller raises an event with argument 5, the value
    /// set on the Attack state. It must sit on the controller's object, as the test places it.
    /// </summary>
    private sealed class HitFrames : Component
    {
        public readonly List<long> Frames = new();

        protected override void OnAnimationEvent(string name, int argument)
        {
            if (argument == 5) Frames.Add(World.Time.Frame);
        }
    }

    /// <summary>An enemy as its template builds it: controller on the root, the picture on a model child.</summary>
    private static (HeadlessHost Host, AnimationController Animator, SpriteVisual Body, PoseAnimator Pose) Enemy()
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        var root = host.World.CreateObject("enemy");
        var a = root.AddComponent<AnimationController>();
        a.AddState(new AnimationState("Walk", 1f))
         .AddState(new AnimationState("Attack", 0.8f, Loop: false, Next: "Walk", new AnimationEventMark(0.4f, 5)))
         .AddState(new AnimationState("Damage", 0.3f, Loop: false))
         .AddState(new AnimationState("Death", 1f, Loop: false))
         .AddState(new AnimationState("Cast", 1f))
         .AddState(new AnimationState("Idle", 1f));
        // Each trigger bears the name of the state it leads to, so the tests can use one string
        // for both.
        foreach (var s in new[] { "Walk", "Attack", "Damage", "Death", "Cast", "Idle" }) a.AddTrigger(s, s);
        var body = root.CreateChild("model").AddComponent<SpriteVisual>();
        body.Sprite = "Grunt";
        // The animator sits on the root while the sprite is on a child, so it has to find the
        // sprite below its own object.
        var pose = root.AddComponent<PoseAnimator>();
        // Lets the new components get through their first frame before a test fires a trigger. The
        // caller has to dispose the returned host.
        host.Step();
        return (host, a, body, pose);
    }

    /// <summary>
    /// Reads the pose after each step, so the first entry is already one frame on from the moment
    /// of the call.
    /// </summary>
    private static List<SpritePose> Sample(HeadlessHost host, SpriteVisual body, int frames)
    {
        var poses = new List<SpritePose>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            poses.Add(body.Pose);
        }
        return poses;
    }

    [Theory]
    [InlineData("Walk", PoseKind.Walk)]
    [InlineData("Attack", PoseKind.Attack)]
    [InlineData("Damage", PoseKind.Hit)]
    [InlineData("Death", PoseKind.Death)]
    [InlineData("Cast", PoseKind.Cast)]
    [InlineData("Idle", PoseKind.Idle)]
    public void Each_state_moves_the_picture_its_own_way(string state, PoseKind kind)
    {
        var (host, a, body, pose) = Enemy();
        // The host comes inside a tuple, so it needs its own using declaration to be disposed at
        // the end of the test.
        using var _ = host;
        a.Trigger(state);
        host.Step();
        Assert.Equal(kind, pose.Kind);
        // With the step above, 15 samples make 16 frames, just the attack's 0.8 s; more would mix
        // in walking poses. The other states get 24, which runs past their longest length of 1 s.
        var poses = Sample(host, body, kind == PoseKind.Attack ? 15 : 24);   // the attack goes back to walking at 0.8 s
        float maxUp = poses.Max(p => p.Offset.Y), maxDown = poses.Min(p => p.Offset.Y);
        switch (kind)
        {
            case PoseKind.Walk:
                Assert.InRange(maxUp, 0.04f, 0.08f);                          // a bob of a few hundredths of the height
                Assert.Contains(poses, p => p.Rotation > 2f);                  // swaying both ways
                Assert.Contains(poses, p => p.Rotation < -2f);
                break;
            case PoseKind.Attack:
                Assert.InRange(maxDown, -0.25f, -0.15f);                       // lunges forward (down the field)
                Assert.Contains(poses, p => p.Offset.Y > 0.03f);               // after drawing back
                break;
            case PoseKind.Hit:
                Assert.True(poses[0].Flash.A > 0.5f, "a hit flashes at once");
                Assert.Equal(0f, poses[^1].Flash.A);                          // and is over within a quarter second
                break;
            case PoseKind.Death:
                Assert.InRange(poses[0].Alpha, 0.99f, 1f);
                // The sign is dropped, so falling to either side passes.
                Assert.Equal(90f, MathF.Abs(poses[^1].Rotation), 0.01f);      // fallen over
                Assert.Equal(0f, poses[^1].Alpha, 0.001f);                    // and faded out
                break;
            case PoseKind.Cast:
                // The first four samples are left out because the glow may still be building up;
                // after that it must not drop to 0.3 or below.
                Assert.All(poses.Skip(4), p => Assert.True(p.Glow.A > 0.3f));
                break;
            case PoseKind.Idle:
                // Idle may change only the scale among the values checked here, so offset, flash
                // and glow must be exactly zero throughout.
                Assert.All(poses, p => Assert.Equal((Vector2.Zero, 0f, 0f), (p.Offset, p.Flash.A, p.Glow.A)));
                Assert.Contains(poses, p => p.Scale.Y > 1.01f);               // breathing
                break;
        }
        Assert.Equal(new Vector3(0, 0, 0), body.Object.LocalPosition);         // the object itself never moves
        host.AssertNoErrors();
    }

    [Fact]
    public void The_lunge_peaks_on_the_frame_the_controller_raises_the_hit()
    {
        var (host, a, body, _) = Enemy();
        using var _h = host;
        var hits = a.Object.AddComponent<HitFrames>();
        a.Trigger("Attack");
        // Starts at zero and is replaced only by a strictly lower offset, so it keeps the first
        // frame of the deepest lunge and ignores the drawing back, which is positive.
        var deepest = (Frame: 0L, Y: 0f);
        // 16 frames of 0.05 s cover the whole attack.
        for (int i = 0; i < 16; i++)
        {
            host.Step();
            if (body.Pose.Offset.Y < deepest.Y) deepest = (host.World.Time.Frame, body.Pose.Offset.Y);
        }
        // Single also demands that the hit is raised once during the attack.
        Assert.Equal(deepest.Frame, Assert.Single(hits.Frames));
    }

    [Fact]
    public void A_frozen_controller_or_a_pause_holds_the_pose_and_mappings_override_names()
    {
        var (host, a, body, pose) = Enemy();
        using var _ = host;
        a.Trigger("Walk");
        host.RunFrames(3);
        a.PlaybackSpeed = 0f;
        var held = body.Pose;
        host.RunFrames(5);
        Assert.Equal(held, body.Pose);
        // No step runs between this and stopping the world's time, so the pose held above is still
        // the right one to compare with.
        a.PlaybackSpeed = 1f;
        host.World.Time.Scale = 0f;
        host.RunFrames(5);
        Assert.Equal(held, body.Pose);
        host.World.Time.Scale = 1f;

        // By its name Idle would give the idle motion; the mapping has to win over that.
        pose.Map("Idle", PoseKind.Win);
        a.Trigger("Idle");
        var hops = Sample(host, body, 10);
        Assert.Equal(PoseKind.Win, pose.Kind);
        Assert.Contains(hops, p => p.Offset.Y > 0.2f);

        pose.Enabled = false;
        host.Step();
        // Switching the animator off must not leave the sprite stuck in the last hop: one step
        // later it is back at the rest pose.
        Assert.Equal(SpritePose.Rest, body.Pose);
    }

    /// <summary>
    /// The name need not match a motion exactly, as CastSpell shows. LeftMove and RightMove also
    /// contain Move, so the side has to be settled before the walk. Names that fit nothing, here
    /// None and the empty one, fall back to idle.
    /// </summary>
    [Theory]
    [InlineData("Walk", PoseKind.Walk)]
    [InlineData("Move", PoseKind.Walk)]
    [InlineData("Fly", PoseKind.Walk)]
    [InlineData("LeftMove", PoseKind.LeanLeft)]
    [InlineData("RightMove", PoseKind.LeanRight)]
    [InlineData("Attack", PoseKind.Attack)]
    [InlineData("Shoot", PoseKind.Attack)]
    [InlineData("MeleeHit", PoseKind.Hit)]
    [InlineData("Damage", PoseKind.Hit)]
    [InlineData("Death", PoseKind.Death)]
    [InlineData("CastSpell", PoseKind.Cast)]
    [InlineData("Win", PoseKind.Win)]
    [InlineData("None", PoseKind.Idle)]
    [InlineData("", PoseKind.Idle)]
    public void State_names_pick_a_motion(string state, PoseKind kind) => Assert.Equal(kind, PoseAnimator.KindOf(state));

    [Fact]
    public void A_clip_player_drives_the_pose_when_there_is_no_controller()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05f);
        var hero = host.World.CreateObject("hero");
        // The player is itself the sprite visual, so the pose is read from it directly, and the
        // clip's name picks the motion as a state name would.
        var player = hero.AddComponent<ClipPlayer>();
        player.AddClip("Win", 2f);
        hero.AddComponent<PoseAnimator>();
        player.Play("Win", looping: true);
        // Ten frames are the first 0.5 s of the two second clip, and the hop must rise above 0.2
        // within them, as with the mapped state above.
        var hops = Sample(host, player, 10);
        Assert.Contains(hops, p => p.Offset.Y > 0.2f);
    }
}
