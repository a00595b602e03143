/*
 * Tests the interface helpers that find elements by path, convert rectangles between canvases and
 * walk the hierarchy, along with two small animated components. Most tests start from BuildTree,
 * whose fixed positions and sizes make the expected rectangles computable by hand. Failed look-ups
 * are judged by the null result and by the errors in the host's log. The component tests need no
 * tree: they advance the host by a set time and read scale, alpha or rotation.
 */
using System.Numerics;
using Common;
using Game;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.UI;

namespace GameTests.Windows;

[Collection("library")]
public sealed class UiHelperTests : UiWorld
{
    // SceneCanvas/Menu/Panel/Play, Menu/Deep/Inner/Target, and an inactive Menu/Hidden.
    private SceneObject BuildTree()
    {
        // Offsets add up from parent to child: Panel at (0, 200) and Play at (100, 0) put Play's
        // centre at (100, 200) from the canvas centre. The rectangle tests depend on these
        // numbers.
        var menu = UiBuild.Rect(SceneCanvas, "Menu", Vector2.Zero, new Vector2(800, 800)).Object;
        var panel = UiBuild.Rect(menu, "Panel", new Vector2(0, 200), new Vector2(600, 300)).Object;
        UiBuild.Rect(panel, "Play", new Vector2(100, 0), new Vector2(200, 100));
        var deep = UiBuild.Rect(menu, "Deep", Vector2.Zero, new Vector2(100, 100)).Object;
        var inner = UiBuild.Rect(deep, "Inner", Vector2.Zero, new Vector2(100, 100)).Object;
        UiBuild.Rect(inner, "Target", Vector2.Zero, new Vector2(50, 50));
        // Only Hidden is inactive; the builder call ends in its object, so the flag does not touch
        // the menu.
        UiBuild.Rect(menu, "Hidden", Vector2.Zero, new Vector2(50, 50)).Object.Active = false;
        return menu;
    }

    /// <summary>
    /// The rows fix that empty path parts are skipped, that a name may be found below the direct
    /// children, and that each later name is searched inside the element found before it.
    /// "Panel/Target" fails because Target lies under Deep, not Panel.
    /// </summary>
    public static TheoryData<string?, string?, string?> Paths => new()
    {
        // root, path, found (null: none)
        { "Menu", "Panel/Play", "Play" },
        { "Menu", "Panel//Play", "Play" },
        { "Menu", "/Panel/Play/", "Play" },
        { "Menu", "Target", "Target" },          // found deeper than the root's children
        { "Menu", "Inner/Target", "Target" },
        { "Menu", "Hidden", "Hidden" },          // inactive objects count
        { "Menu", "", "Menu" },                  // no node left: the root itself
        { null, "Menu/Panel/Play", "Play" },     // no root: the first name is a scene object
        { "Menu", "Panel/Target", null },
        { null, "Nowhere/Play", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Elements_are_found_by_path(string? rootName, string? path, string? found)
    {
        var menu = BuildTree();
        // Only whether the name is null matters: any other value means the menu built here.
        var root = rootName is null ? null : menu;
        var result = RectTransformUtils.FindChildByPath(root, path);
        Assert.Equal(found, result?.Name);
        // A miss must log exactly one error, so a caller gets a null and one message, not one for
        // each level searched.
        if (found is null) Assert.Equal(1, host.Log.ErrorCount);
        else host.AssertNoErrors();
    }

    [Fact]
    public void A_failed_look_up_names_the_node_and_the_object_searched_last()
    {
        var menu = BuildTree();
        Assert.Null(RectTransformUtils.FindChildByPath(menu, "Panel/Missing"));
        // The cast picks the overload that takes path parts; a bare null would not say which one
        // is meant.
        Assert.Null(RectTransformUtils.FindChildByPath(menu, (string[]?)null));
        Assert.Null(RectTransformUtils.FindChildByPath(null, "Nowhere"));
        // The messages are compared in call order, one for each look-up above. In the first, Panel
        // was found, so it is named as the place where Missing was sought.
        Assert.Equal(
            ["[RectTransformUtils] : Failed to find element 'Missing' inside 'Panel'", "[RectTransformUtils] : Child path is invalid", "[RectTransformUtils] : Root is invalid"],
            host.Log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void A_direct_child_wins_over_a_deeper_one_of_the_same_name()
    {
        var menu = BuildTree();
        // Despite the variable's name, this is a second element called Panel, placed one level
        // deeper under Deep.
        var deepPlay = UiBuild.Rect(menu.FindChild("Deep")!, "Panel", Vector2.Zero, Vector2.One).Object;
        Assert.NotSame(deepPlay, RectTransformUtils.FindDeepChild(menu, "Panel"));
        // The search must look at the menu's own children before going down into Deep, or the
        // deeper namesake could be returned.
        Assert.Same(menu.FindChild("Panel"), RectTransformUtils.FindDeepChild(menu, "Panel"));
    }

    [Fact]
    public void Relative_rectangles_cross_canvases_and_scales()
    {
        var menu = BuildTree();
        var play = RectTransformUtils.FindChildByPath(menu, "Panel/Play")!.GetComponent<RectTransform>()!;
        // Measured against itself, an element gives its own local rectangle unchanged.
        Assert.Equal(play.Rect, RectTransformUtils.FindRelativeRect(play, play));

        // A full-screen element on another canvas, the way the spotlight sits.
        var other = UiBuild.Canvas(World, "Other", sortOrder: 5).Object;
        var full = UiBuild.Fill(other, "Full");
        // Play's centre: canvas (540 + 100, 960 + 200); size 200 x 100. Full's local origin is the canvas centre.
        var r = RectTransformUtils.FindRelativeRect(play, full);
        // X and Y are the lower corner, not the centre: (100 - 200/2, 200 - 100/2) = (0, 150).
        AssertRect(new UiRect(0, 150, 200, 100), r);

        // Scaling the menu doubles both offsets and sizes below it: the centre moves to (200, 400)
        // and the size to 400 x 200, so the corner is (200 - 200, 400 - 100) = (0, 300).
        menu.LocalScale = new Vector3(2, 2, 1);
        r = RectTransformUtils.FindRelativeRect(play, full);
        AssertRect(new UiRect(0, 300, 400, 200), r);

        var bounds = RectTransformUtils.GetRelativeBounds(play, full);
        // Bounds give the centre where the rectangle gives the corner, for the same scaled
        // element.
        Assert.Equal(new Vector3(200, 400, 0), bounds.Center);
        Assert.Equal(new Vector3(400, 200, 0), bounds.Size);
        // Local bounds ignore the menu's scale, so the size is still 200 x 100, while the world
        // centre below includes it.
        Assert.Equal(new Vector3(200, 100, 0), RectTransformUtils.GetLocalBounds(play).Size);
        Assert.Equal(new Vector3(540 + 200, 960 + 400, 0), RectTransformUtils.GetWorldBounds(play).Center);
    }

    /// <summary>
    /// Compares to three decimals, since positions carried through several transforms may pick up
    /// float rounding.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    [Fact]
    public void Canvases_cameras_and_hierarchy_helpers()
    {
        var menu = BuildTree();
        var play = RectTransformUtils.FindChildByPath(menu, "Panel/Play")!;
        var rt = play.GetComponent<RectTransform>()!;
        // A canvas inside the root canvas only groups; the root one is found.
        menu.AddComponent<Canvas>();
        Assert.Same(SceneCanvas.GetComponent<Canvas>(), RectTransformUtils.FindRootCanvas(rt));
        // With no camera set on the root canvas the answer is null; it follows the canvas once
        // WorldCamera is assigned.
        Assert.Null(RectTransformUtils.GetAssociatedCamera(rt));
        var camera = World.CreateObject("Cam").AddComponent<SceneCamera>();
        SceneCanvas.GetComponent<Canvas>()!.WorldCamera = camera;
        Assert.Same(camera, RectTransformUtils.GetAssociatedCamera(rt));

        Assert.Equal("SceneCanvas/Menu/Panel/Play", RectTransformUtils.GetHierarchicalPathName(play));
        Assert.True(RectTransformUtils.ContainsInHierarchy(menu, play));
        // An object counts as part of its own hierarchy, but the relation does not run upwards, as
        // the next check shows.
        Assert.True(RectTransformUtils.ContainsInHierarchy(menu, menu));
        Assert.False(RectTransformUtils.ContainsInHierarchy(play, menu));
        RectTransformUtils.SetLayerRecoursively(menu, 5);
        // Hidden is inactive and must still receive the layer, so the walk may not skip inactive
        // children.
        Assert.Equal(5, menu.FindChild("Hidden")!.Layer);
        Assert.Equal(5, play.Layer);
    }

    [Fact]
    public void A_pulse_grows_and_fades_while_enabled_and_rests_when_disabled()
    {
        SceneObject o;
        SpriteVisual sprite;
        Pulse pulse;
        // Creation is deferred so that the object's scale, the sprite and the pulse's own setting
        // are in place before the component starts and takes its resting values.
        using (World.DeferCreation())
        {
            o = World.CreateObject("Glow");
            o.LocalScale = new Vector3(2, 2, 1);
            sprite = o.AddComponent<SpriteVisual>();
            pulse = o.AddComponent<Pulse>();
            pulse.scale = 0.5f;
        }
        host.RunSeconds(0.6);
        // The pulse adds its 0.5 to the resting scale of 2 and peaks after about 0.6 seconds, when
        // alpha is at its lowest; another 0.6 seconds brings both back.
        Assert.Equal(2.5f, o.LocalScale.X, 2);
        Assert.Equal(pulse.fade, sprite.Color.A, 2);
        host.RunSeconds(0.6);
        Assert.Equal(2f, o.LocalScale.X, 2);
        Assert.Equal(1f, sprite.Color.A, 2);
        // Stops partway through the next swing, so that disabling has a changed scale to restore.
        host.RunSeconds(0.3);
        pulse.Enabled = false;
        Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
        // Disabling restores the scale; for alpha the test asks only that it stays at whatever
        // value it has now.
        float alpha = sprite.Color.A;
        host.RunSeconds(1);
        Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
        Assert.Equal(alpha, sprite.Color.A);
    }

    [Fact]
    public void A_rotator_turns_60_degrees_a_second_of_scaled_time()
    {
        var o = World.CreateObject("Spinner");
        o.AddComponent<SpriteVisual>();
        o.AddComponent<Rotator>();
        // One frame runs before the start angle is read, so anything the component does on
        // starting is not counted as turning.
        host.Step();
        float start = o.LocalRotation.Z;
        // Sixty frames make one second of host time, hence 60 degrees. With the time scale at 0,
        // the next 30 frames must add nothing.
        host.RunFrames(60);
        Assert.Equal(start + 60f, o.LocalRotation.Z, 2);
        World.Time.Scale = 0f;
        host.RunFrames(30);
        Assert.Equal(start + 60f, o.LocalRotation.Z, 2);
    }
}
