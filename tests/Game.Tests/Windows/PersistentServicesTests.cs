/*
 * Checks the services that outlive scene loads: they stay unique when their start scene is loaded
 * again, the loading overlay follows its flag, and the camera manager falls back to a main camera.
 * The first test registers the builder as a scene and goes through the loader, while the others
 * call BuildServices directly and inspect the returned set. Identity is read from the static
 * Instance slots, which the base class empties around each test.
 */
using Game;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace GameTests.Windows;

[Collection("library")]
public sealed class PersistentServicesTests : UiWorld
{
    [Fact]
    public void The_services_survive_loads_and_a_second_start_scene_removes_its_copies()
    {
        // Registered as a scene so that loading index 0 runs the builder afresh each time, which
        // creates a second set of services on the return visit.
        World.Scenes.Register(0, "Start", w => PersistentServicesBuilder.Build(w));
        World.Scenes.Register(1, "Other", w => UiBuild.Canvas(w, "OtherCanvas"));
        host.LoadScene(0);
        host.Step();
        // Taken before the other scene is loaded, so that the tuple holds the first set to compare
        // with later.
        var first = (EventSystemManager.Instance, GlobalMenuManager.Instance, SoundManager.Instance, TutorialManager.Instance, CameraManager.Instance);
        Assert.Same(GameServices.Tutorial, TutorialManager.Instance);

        host.LoadScene(1);
        host.Step();
        host.LoadScene(0);
        // The duplicates are counted only after two frames, which leaves room for removal that
        // does not take effect at once.
        host.RunFrames(2);

        Assert.Equal(first, (EventSystemManager.Instance, GlobalMenuManager.Instance, SoundManager.Instance, TutorialManager.Instance, CameraManager.Instance));
        // Matching slots alone would not show a leftover copy, so the world's roots are counted by
        // name as well.
        foreach (var name in new[] { "EventSystemManager", "GlobalMenuManager", "SoundManager", "TutorialManager", "CameraManager" })
            Assert.Single(World.Roots, r => r.Name == name);
        Assert.Same(EventSystemManager.Instance!.eventSystem, EventSystem.Of(World));
        Assert.False(GlobalMenuManager.Instance!.Loading);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("more than one event system"));
        host.AssertNoErrors();
    }

    [Fact]
    public void Loading_changes_the_overlay_only_when_the_value_differs()
    {
        var menu = BuildServices().Menu;
        var overlay = menu.loading!;
        Assert.False(overlay.Active);
        menu.Loading = true;
        Assert.True(menu.Loading);
        // The overlay needs a canvas above it that the interface system knows, otherwise its
        // active flag would put nothing on screen.
        var canvas = overlay.GetComponentInParent<Canvas>()!;
        Assert.Contains(canvas, UiSystem.Of(World).Canvases);
        // Setting the same value again must leave the overlay as it is.
        menu.Loading = true;
        Assert.True(overlay.Active);
        menu.Loading = false;
        Assert.False(menu.Loading);
        Assert.Same(menu.tutorial, TutorialManager.Instance!.window);
    }

    [Fact]
    public void The_camera_manager_answers_its_camera_or_the_scenes_main_one()
    {
        var own = BuildServices().Camera;
        Assert.Same(own.camera, own.Camera);
        Assert.False(own.Outline);
        own.Outline = true;
        // Assigning true does not change what the getter answers for this camera.
        Assert.False(own.Outline);

        // Clearing the field makes the Camera property look for the scene's main camera instead.
        // The checks ask only that the answer is flagged main, not that it is the one created
        // here.
        own.camera = null;
        var sceneCamera = World.CreateObject("SceneCamera").AddComponent<Lanehold.Engine.Render.SceneCamera>();
        Assert.NotNull(own.Camera);
        Assert.True(own.Camera!.IsMain);
        _ = sceneCamera;
    }
}
