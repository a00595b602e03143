using System.Numerics;
using Lanehold.Engine.UI;

namespace Lanehold.Engine.Tests.UI;

public class EventTests
{
    private static readonly Vector2 Mid = new(540, 960);

    private static Button ButtonOn(SceneObject parent, string name, List<string> clicks, Vector2? position = null)
    {
        var b = UiBuild.Button(parent, name, name, position ?? Vector2.Zero, new Vector2(300, 120), Color.White);
        b.Clicked += () => clicks.Add(name);
        return b;
    }

    // Two canvases hold a button at the same place: which one takes the tap?
    [Theory]
    [InlineData(0, 5, false, false, "B")]
    [InlineData(5, 0, false, false, "A")]
    [InlineData(3, 3, false, false, "B")]     // equal order: the later canvas lies on top
    [InlineData(0, 100, true, false, "A")]    // a canvas kept across loads lies above every scene canvas
    [InlineData(0, 100, true, true, "B")]     // both kept: sort order decides again
    public void Hit_testing_follows_canvas_order(int orderA, int orderB, bool keepA, bool keepB, string expected)
    {
        using var s = new UiScene();
        var clicks = new List<string>();
        var a = UiBuild.Canvas(s.World, "CanvasA", orderA);
        var b = UiBuild.Canvas(s.World, "CanvasB", orderB);
        if (keepA) a.Object.KeepAcrossLoads();
        if (keepB) b.Object.KeepAcrossLoads();
        ButtonOn(a.Object, "A", clicks);
        ButtonOn(b.Object, "B", clicks);

        s.Tap(Mid.X, Mid.Y);

        Assert.Equal(new[] { expected }, clicks);
    }

    [Fact]
    public void Hit_testing_within_a_canvas_follows_the_hierarchy()
    {
        using var s = new UiScene();
        var clicks = new List<string>();
        var first = ButtonOn(s.Root, "First", clicks);
        var second = ButtonOn(s.Root, "Second", clicks);

        s.Tap(Mid.X, Mid.Y);                          // the later sibling draws on top and takes it
        first.Object.MoveToLastSibling();
        s.Tap(Mid.X, Mid.Y);
        Assert.Equal(new[] { "Second", "First" }, clicks);

        // A child's picture over the button: the hit goes up to the button.
        var badge = UiBuild.Image(first.Object, "Badge", Vector2.Zero, new Vector2(40, 40), Color.Red);
        Assert.Equal("Badge", s.HitName(Mid.X, Mid.Y));
        s.Tap(Mid.X, Mid.Y);
        Assert.Equal("First", clicks[^1]);

        // A graphic that is no pointer target, or a group that lets the pointer through, is passed over.
        badge.PointerTarget = false;
        Assert.Equal("First", s.HitName(Mid.X, Mid.Y));
        first.Object.AddComponent<CanvasGroup>().BlocksPointer = false;
        Assert.Equal("Second", s.HitName(Mid.X, Mid.Y));
        // Nothing there: no hit at all.
        Assert.Null(s.HitName(10, 10));
    }

    [Fact]
    public void A_disabled_event_system_swallows_clicks()
    {
        using var s = new UiScene();
        var clicks = new List<string>();
        ButtonOn(s.Root, "B", clicks);

        s.Events.Enabled = false;
        s.Tap(Mid.X, Mid.Y);
        Assert.Empty(clicks);

        s.Events.Enabled = true;
        s.Tap(Mid.X, Mid.Y);
        Assert.Single(clicks);

        // Locked between press and release: the press ends without a click.
        s.Host.PointerDown(UiScene.Screen(Mid.X, Mid.Y));
        s.Host.Step();
        s.Events.Enabled = false;
        s.Host.Step();
        s.Events.Enabled = true;
        s.Host.PointerUp(UiScene.Screen(Mid.X, Mid.Y));
        s.Host.Step();
        Assert.Single(clicks);
    }

    [Fact]
    public void A_handler_that_locks_input_drops_the_rest_of_the_frame()
    {
        using var s = new UiScene();
        var clicks = new List<string>();
        var opener = ButtonOn(s.Root, "Opener", clicks, new Vector2(0, 300));
        ButtonOn(s.Root, "Other", clicks, new Vector2(0, -300));
        opener.Clicked += () => s.Events.Enabled = false;   // a window starting its show animation

        s.Host.Tap(UiScene.Screen(540, 1260));
        s.Host.Tap(UiScene.Screen(540, 660));
        s.Host.Step();

        Assert.Equal(new[] { "Opener" }, clicks);
    }

    [Fact]
    public void A_modal_window_blocks_what_lies_beneath()
    {
        using var s = new UiScene();
        var clicks = new List<string>();
        ButtonOn(s.Root, "Play", clicks, new Vector2(0, -600));

        var window = UiBuild.Fill(s.Root, "Window").Object;
        UiBuild.Fill(window, "Backdrop").Object.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var panel = UiBuild.Image(window, "Panel", Vector2.Zero, new Vector2(800, 600), Color.White);
        ButtonOn(panel.Object, "Ok", clicks, new Vector2(0, -200));

        s.Tap(540, 360);          // on the play button, under the backdrop
        s.Tap(540, 760);          // the window's own button
        s.Tap(540, 1100);         // on the panel, not a button
        Assert.Equal(new[] { "Ok" }, clicks);

        window.Active = false;
        s.Tap(540, 360);
        Assert.Equal(new[] { "Ok", "Play" }, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_taps_and_still_covers_what_is_beneath()
    {
        using var s = new UiScene();
        var clicks = new List<string>();
        ButtonOn(s.Root, "Below", clicks);
        var above = ButtonOn(s.Root, "Above", clicks);

        above.Interactable = false;
        s.Tap(Mid.X, Mid.Y);
        Assert.Empty(clicks);

        above.Interactable = true;
        above.Object.AddComponent<CanvasGroup>().Interactable = false;
        s.Tap(Mid.X, Mid.Y);
        Assert.Empty(clicks);
        Assert.False(above.IsInteractable);
    }

    [Fact]
    public void Press_and_release_on_different_buttons_is_no_click()
    {
        using var s = new UiScene();
        var clicks = new List<string>();
        ButtonOn(s.Root, "Left", clicks, new Vector2(-300, 0));
        ButtonOn(s.Root, "Right", clicks, new Vector2(300, 0));

        s.Host.PointerDown(UiScene.Screen(240, 960));
        s.Host.PointerUp(UiScene.Screen(840, 960));
        s.Host.Step();

        Assert.Empty(clicks);
        s.Host.AssertNoErrors();
    }
}
