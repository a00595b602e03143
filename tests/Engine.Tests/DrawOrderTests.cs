/*
 * Checks which sprites and texts the world's render list holds after a step, in what order and
 * with which settings. Each test sets up objects in a HeadlessHost, calls Step and only then reads
 * World.RenderList, because the step brings the list up to date. WithCamera supplies the camera
 * whose position and far distance set the cut-off, and Sprite adds a visual named like its object,
 * so an expected order can be written as one string. The later tests follow outline, blend, frame,
 * rotation and clip values from the components to the list items.
 */
using System.Numerics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Testing;

namespace Lanehold.Engine.Tests;

public class DrawOrderTests
{
    /// <summary>
    /// The cut-off is the camera's z plus its far distance: with the defaults -10 + 100 = 90, so a
    /// sprite at 90 is still listed and one at 90.5 is not. The caller owns the host and must
    /// dispose it.
    /// </summary>
    private static HeadlessHost WithCamera(float cameraZ = -10f, float far = 100f)
    {
        var host = new HeadlessHost();
        var cam = host.World.CreateObject("camera");
        cam.LocalPosition = new Vector3(0, 0, cameraZ);
        var c = cam.AddComponent<SceneCamera>();
        c.FarDistance = far;
        return host;
    }

    /// <summary>
    /// The z is local: under a parent it adds to the parent's z. The returned visual leads back to
    /// its scene object through Object when a test has to move it.
    /// </summary>
    private static SpriteVisual Sprite(World w, string name, float z, float depth = 0f, SceneObject? parent = null)
    {
        var o = parent is null ? w.CreateObject(name) : parent.CreateChild(name);
        o.LocalPosition = new Vector3(0, 0, z);
        var v = o.AddComponent<SpriteVisual>();
        v.Sprite = name;
        v.Depth = depth;
        return v;
    }

    // Far to near: a larger z lies further from the camera and is drawn first; depth breaks ties, then creation order.
    [Theory]
    [InlineData("wave lines: each line deeper is drawn under", new[] { 0f, 3f, 6f, 15f }, new[] { 0f, 0f, 0f, 0f }, "s3 s2 s1 s0")]
    [InlineData("a flier lifted by -30 is over the walkers", new[] { 3f, -27f, 0f }, new[] { 0f, 0f, 0f }, "s0 s2 s1")]
    [InlineData("an effect at -5 is over the field", new[] { 0f, -5f, 6f }, new[] { 5f, 0f, 0f }, "s2 s0 s1")]
    [InlineData("equal z: depth decides", new[] { 2f, 2f, 2f }, new[] { 1f, -1f, 0f }, "s1 s2 s0")]
    [InlineData("equal z and depth: creation order", new[] { 1f, 1f }, new[] { 0f, 0f }, "s0 s1")]
    [InlineData("the dead at 500 and anything past the far z are not drawn", new[] { 500f, 15f, 90f, 90.5f }, new[] { 0f, 0f, 0f, 0f }, "s2 s1")]
    [InlineData("near the camera, even behind its z, is still drawn", new[] { -40f, 0f }, new[] { 0f, 0f }, "s1 s0")]
    public void Sprites_draw_far_to_near_and_the_far_ones_are_dropped(string because, float[] zs, float[] depths, string expected)
    {
        using var host = WithCamera();
        // Creation follows the array order, so the number in a name is also its rank in the last
        // tie-break.
        for (int i = 0; i < zs.Length; i++) Sprite(host.World, "s" + i, zs[i], depths[i]);
        host.Step();
        // One joined string catches a missing, extra or misplaced sprite alike. Depth counts only
        // between equal z: the field at z 0 with depth 5 still comes before the effect at -5 with
        // depth 0.
        Assert.True(expected == string.Join(' ', host.World.RenderList.Sprites.Select(s => s.Sprite)), because);
    }

    [Fact]
    public void A_child_takes_its_parents_z_so_moving_the_parent_far_hides_both()
    {
        using var host = WithCamera();
        var w = host.World;
        Sprite(w, "near", 1f);
        var enemy = Sprite(w, "enemy", 3f);
        Sprite(w, "bar", -0.5f, parent: enemy.Object);
        host.Step();
        Assert.Equal("enemy bar near", string.Join(' ', w.RenderList.Sprites.Select(s => s.Sprite)));
        // The bar's z is 3 - 0.5 = 2.5, which puts it after the enemy at 3 and before the near
        // sprite at 1.
        Assert.Equal(2.5f, w.RenderList.Sprites[1].Position.Z);

        // The bar itself is not touched, yet its z becomes 499.5, beyond the cut-off of 90.
        enemy.Object.LocalPosition = enemy.Object.LocalPosition with { Z = 500f };
        host.Step();
        Assert.Equal("near", Assert.Single(w.RenderList.Sprites).Sprite);
    }

    [Fact]
    public void Texts_are_ordered_and_cut_by_the_same_rule()
    {
        // The cut-off is now 0 + 20 = 20, so 10 stays, 25 goes, and -5 stays although it lies
        // behind the camera.
        using var host = WithCamera(cameraZ: 0f, far: 20f);
        var w = host.World;
        foreach (var (name, z) in new[] { ("deep", 10f), ("gone", 25f), ("front", -5f) })
        {
            var o = w.CreateObject(name);
            o.LocalPosition = new Vector3(0, 0, z);
            o.AddComponent<TextVisual>().Text = name;
        }
        host.Step();
        Assert.Equal("deep front", string.Join(' ', w.RenderList.Texts.Select(t => t.Text)));
        // The arguments are z, depth and creation order of one item, then of the other. Here the
        // larger z wins despite the later creation; in the next call the higher depth loses at
        // equal z despite the earlier creation.
        Assert.True(RenderList.DrawsBefore(10f, 0f, 1, -5f, 0f, 0));
        Assert.False(RenderList.DrawsBefore(0f, 1f, 0, 0f, 0f, 1));
    }

    [Fact]
    public void Outline_blending_flips_frames_and_rotation_reach_the_render_list()
    {
        using var host = WithCamera();
        var w = host.World;
        var target = Sprite(w, "enemy", 0f);
        target.Outline = true;
        target.OutlineColor = Color.Red;
        target.OutlineWidth = 0.08f;
        target.FlipY = true;
        target.SetFrame(5, 4, 2);
        target.Object.LocalRotation = new Vector3(0, 0, 30);
        var spark = Sprite(w, "spark", -5f);
        spark.Blend = SpriteBlend.Additive;
        var text = w.CreateObject("damage").AddComponent<TextVisual>();
        text.Text = "12";
        text.OutlineWidth = 0.03f;
        text.OutlineColor = Color.Black;
        host.Step();

        var list = w.RenderList;
        var e = list.Sprites.Single(s => s.Sprite == "enemy");
        Assert.True(e.Outline);
        Assert.Equal(Color.Red, e.OutlineColor);
        Assert.Equal(0.08f, e.OutlineWidth);
        Assert.True(e.FlipY);
        Assert.False(e.FlipX);
        // Frame 5 of 4 columns and 2 rows is column 1, row 1. A cell is 1/4 wide and 1/2 high and
        // starts at 0.25 and 0.5, so both halves of the vector hold the same numbers.
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.25f, 0.5f), e.Frame);
        Assert.Equal(30f, e.Rotation);
        Assert.Equal(SpriteBlend.Normal, e.Blend);
        Assert.Equal(SpriteBlend.Additive, list.Sprites.Single(s => s.Sprite == "spark").Blend);
        var t = Assert.Single(list.Texts);
        Assert.Equal((0.03f, Color.Black), (t.OutlineWidth, t.OutlineColor));

        // The list fetched earlier is read again after the step, so it must follow later changes
        // to a component.
        target.Outline = false;
        host.Step();
        Assert.False(list.Sprites.Single(s => s.Sprite == "enemy").Outline);
        // Four columns and two rows give the indexes 0 to 7, so 8 is the first one refused; zero
        // columns are refused for any index.
        Assert.Throws<ArgumentOutOfRangeException>(() => target.SetFrame(8, 4, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => target.SetFrame(0, 0, 2));
    }

    [Fact]
    public void A_clip_players_clip_and_progress_reach_the_render_list_with_its_sprite_settings()
    {
        using var host = WithCamera();
        var o = host.World.CreateObject("hero");
        var player = o.AddComponent<Animation.ClipPlayer>();
        player.Sprite = "hero";
        player.Outline = true;
        player.AddClip("Attack", 1f);
        player.Play("Attack");
        // Half a second of a one second clip gives a phase near 0.5; the range leaves room for
        // time that moves in whole frames.
        host.RunSeconds(0.5f);
        var item = Assert.Single(host.World.RenderList.Sprites);
        Assert.Equal("Attack", item.Clip);
        Assert.InRange(item.ClipPhase, 0.45f, 0.55f);
        Assert.True(item.Outline);
    }
}
