/*
 * Checks scene loading and the render list on a headless host. Scene requests only take effect
 * when the host steps, so the tests queue loads, step, and then look at the world's roots and log.
 * The render test builds a small object tree, steps once to have the list filled, and compares
 * placement, order and camera mapping with values worked out by hand.
 */
using System.Numerics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Testing;

namespace Lanehold.Engine.Tests;

public class SceneAndRenderTests
{
    [Fact]
    public void SceneRequestsAreCheckedAndTheLastOneInAFrameWins()
    {
        using var host = new HeadlessHost();
        var s = host.World.Scenes;
        s.Register(0, "Start", w => w.CreateObject("start"));
        s.Register(1, "Battle", w =>
        {
            w.CreateObject("half built");
            throw new InvalidOperationException("builder bug");
        });
        s.Register(2, "Menu", w => w.CreateObject("menu"));
        Assert.Throws<ArgumentException>(() => s.Register(0, "Other", _ => { }));
        Assert.Throws<ArgumentException>(() => s.Register(5, "Menu", _ => { }));
        Assert.Throws<ArgumentException>(() => s.Load(7));
        Assert.Throws<ArgumentException>(() => s.Load("Nowhere"));
        // The two refused loads must leave no request behind.
        Assert.Null(s.Pending);

        s.Load(1);
        // Replaces the request for scene 1 before a step can run it, so the throwing builder is
        // not reached here.
        s.Load("Menu");
        host.Step();
        Assert.Equal("Menu", s.Active!.Name);
        Assert.Equal(new[] { "menu" }, host.World.Roots.Select(r => r.Name));

        s.Load(1);
        host.Step();
        Assert.True(host.Log.Contains("building scene 'Battle' failed", LogLevel.Error));
        Assert.NotNull(host.World.FindObject("half built"));   // what was built stays; the frame loop goes on

        var inFrame = host.World.CreateObject("x").AddComponent<Hook>();
        Exception? caught = null;
        // LoadNow is called from inside a frame, where it must throw. The exception is kept in a
        // local and checked after the step, and ??= holds on to the first one.
        inFrame.Frame = _ => caught ??= Record.Exception(() => s.LoadNow(0));
        host.Step();
        Assert.IsType<InvalidOperationException>(caught);
    }

    [Fact]
    public void RenderListHoldsLiveVisualsSortedByDepthWithTheirWorldPlacement()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var cam = w.CreateObject("camera");
        cam.LocalPosition = new Vector3(0, 2, -10);
        cam.AddComponent<SceneCamera>().HalfHeight = 8f;
        var parent = w.CreateObject("parent");
        parent.LocalPosition = new Vector3(1, 1, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var top = parent.CreateChild("top").AddComponent<SpriteVisual>();
        top.Sprite = "hero";
        top.Depth = 5;
        top.Outline = true;
        top.Object.LocalPosition = new Vector3(1, 0, 0);
        var back = w.CreateObject("back").AddComponent<SpriteVisual>();
        back.Sprite = "castle";
        back.Depth = -1;
        var hidden = w.CreateObject("hidden").AddComponent<SpriteVisual>();
        hidden.Enabled = false;
        var label = w.CreateObject("label").AddComponent<TextVisual>();
        label.Text = "+5";
        host.Step();

        var list = w.RenderList;
        // Depth decides the order, not creation: -1 comes before 5 although the hero was made
        // first. The disabled sprite is left out.
        Assert.Equal(new[] { "castle", "hero" }, list.Sprites.Select(x => x.Sprite));
        var hero = list.Sprites[1];
        // The parent's scale applies to the child's offset: x = 1 + 2 * 1 = 3 and y = 1 + 2 * 0 =
        // 1.
        Assert.Equal(new Vector3(3, 1, 0), hero.Position);
        Assert.Equal(new Vector2(2, 2), hero.Scale);
        Assert.True(hero.Outline);
        Assert.Equal("+5", Assert.Single(list.Texts).Text);
        Assert.True(list.Camera.Present);
        Assert.Equal(8f, list.Camera.HalfHeight);
        var c = w.MainCamera!;
        // The camera's own x and y map to the middle of a 1080 by 1920 screen. Screen y runs
        // downwards, so y 0 is the top edge: 2 + 8 = 10 in the world, at the camera's z.
        Assert.Equal(new Vector2(540, 960), c.WorldToScreen(new Vector3(0, 2, 0)));
        Assert.Equal(new Vector3(0, 10, -10), c.ScreenToWorld(new Vector2(540, 0)));

        top.Object.Active = false;
        host.Step();
        // The list was fetched before this step, so the check also needs the reference to show the
        // new frame.
        Assert.Equal(new[] { "castle" }, list.Sprites.Select(x => x.Sprite));
    }
}
