/*
 * Tests particle bursts by reading the sprites they put in the world's render list, at 0.05 s a
 * frame. One test follows a single hit effect from placement to its own removal; the other follows
 * the mean height of a coin burst and then checks that repeated bursts allocate nothing.
 */
using System.Numerics;
using Lanehold.Engine.Effects;
using Lanehold.Engine.Render;
using Lanehold.Engine.Testing;

namespace Lanehold.Engine.Tests;

public class BurstEmitterTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        host.World.CreateObject("camera").AddComponent<SceneCamera>();
        return host;
    }

    [Fact]
    public void A_copy_placed_after_it_is_made_bursts_there_lives_out_and_leaves_the_worlds_random_alone()
    {
        using var host = Host();
        // A second host with the same default seed and no emitter, used at the end to compare
        // random numbers.
        using var reference = Host();
        var w = host.World;
        var effect = w.CreateObject("hit").AddComponent<BurstEmitter>();
        effect.DestroyWhenDone = true;
        effect.Object.LocalPosition = new Vector3(2f, 3f, -5f);   // placed in the frame it was made
        host.Step();

        // This is the live list, not a snapshot: the checks after later steps read the new frame's
        // sprites through the same variable.
        var sprites = w.RenderList.Sprites;
        Assert.Equal(BurstSettings.Hit.Count, sprites.Count);
        Assert.All(sprites, s =>
        {
            Assert.Equal(("ParticleSpark", SpriteBlend.Additive, -5f), (s.Sprite, s.Blend, s.Position.Z));
            Assert.True(Vector2.Distance(new Vector2(s.Position.X, s.Position.Y), new Vector2(2f, 3f)) < 0.1f);
        });
        host.Step();
        Assert.All(sprites, s => Assert.True(Vector2.Distance(new Vector2(s.Position.X, s.Position.Y), new Vector2(2f, 3f)) > 0.05f));

        host.RunSeconds(BurstSettings.Hit.LifeMax + 0.1f);
        Assert.Empty(sprites);
        Assert.True(effect.IsDestroyed);
        reference.RunFrames((int)host.World.Time.Frame);
        // Both hosts have now run equally many frames, so their next random numbers match only if
        // the burst drew none from the host's generator.
        Assert.Equal(reference.Random.NextInt(0, 1_000_000), host.Random.NextInt(0, 1_000_000));
        host.AssertNoErrors();
    }

    [Fact]
    public void Coins_fly_up_and_fall_back_and_a_burst_again_reuses_its_room()
    {
        using var host = Host();
        var coins = host.World.CreateObject("coins").AddComponent<BurstEmitter>();
        coins.Settings = BurstSettings.Coins;
        host.Step();
        float start = host.World.RenderList.Sprites.Average(s => s.Position.Y);
        host.RunSeconds(0.3f);
        float high = host.World.RenderList.Sprites.Average(s => s.Position.Y);
        host.RunSeconds(0.35f);
        // Average throws on an empty list, so this also requires some coins to be alive after
        // about 0.65 s.
        float later = host.World.RenderList.Sprites.Average(s => s.Position.Y);
        Assert.True(high > start + 0.5f && later < high, $"start {start}, high {high}, later {later}");

        // Each round gives a burst 1.25 s before the next. The first thirty rounds let buffers
        // grow to size, so the thirty measured ones must reuse them.
        for (int i = 0; i < 30; i++) { coins.Burst(); host.RunFrames(25); }   // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) { coins.Burst(); host.RunFrames(25); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
