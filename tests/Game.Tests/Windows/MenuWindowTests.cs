/*
 * Drives a menu window through show, hide, re-show and destruction in a headless world, checking
 * its scale, backdrop alpha and active flags against the shared input lock. Tests build the
 * services first, because the lock is read through the event system manager's static slot, and
 * then create windows on the scene canvas. Time moves only when the host is stepped, so each check
 * sits at a chosen moment before, during or after an animation. The checked moments put its length
 * between 0.35 and 0.55 seconds. Two tests tap the canvas instead, to see which element receives
 * the touch.
 */
using System.Numerics;
using Game;
using Game.Scenes;
using Lanehold.Engine;
using Lanehold.Engine.UI;
using Pel.GUI.Common;

namespace GameTests.Windows;

/// <summary>
/// The interface services live in static slots, so these classes share one xUnit collection, whose
/// tests do not run in parallel with each other.
/// </summary>
[Collection("library")]
public sealed class MenuWindowTests : UiWorld
{
    /// <summary>
    /// Filled by the handlers that NewWindow attaches. xUnit creates a new class instance for each
    /// test, so every test starts with an empty list.
    /// </summary>
    private readonly List<string> log = new();

    /// <summary>
    /// The handlers read the lock when the event fires, not when they are attached. An entry "input
    /// on" therefore proves that the lock was already released when the window reported its end.
    /// </summary>
    private MenuWindow NewWindow(string name = "W")
    {
        var (w, _) = WindowBuilder.Build<MenuWindow>(SceneCanvas, name, new Vector2(600, 400));
        w.OnCompleteShow += () => log.Add($"{name} shown, input {(InputOn ? "on" : "off")}");
        w.OnCompleteHide += () => log.Add($"{name} hidden, input {(InputOn ? "on" : "off")}");
        return w;
    }

    [Fact]
    public void Show_and_hide_hold_the_input_lock_and_report_at_their_ends()
    {
        BuildServices();
        var w = NewWindow();
        // Without this later sibling the window would already be last, and the sibling index check
        // below would prove nothing.
        UiBuild.Rect(SceneCanvas, "Later", Vector2.Zero, Vector2.One);   // a sibling made after the window
        host.Step();

        w.Show();
        Assert.False(InputOn);
        Assert.True(w.background!.Object.Active);
        Assert.Equal(0f, w.background.Alpha);
        Assert.Equal(new Vector3(0, 0, 1), w.window!.Object.LocalScale);
        // Showing moves the window to the last place among its siblings, so it lies above elements
        // made after it.
        Assert.Equal(SceneCanvas.ChildCount - 1, w.Object.SiblingIndex);

        // A quarter of a second falls inside the animation, so the wide ranges accept any progress
        // between start and end without fixing the easing curve.
        host.RunSeconds(0.25);
        Assert.False(InputOn);
        Assert.InRange(w.window.Object.LocalScale.X, 0.1f, 0.9f);
        Assert.InRange(w.background.Alpha, 0.05f, 0.65f);
        Assert.Empty(log);

        // 0.25 + 0.3 = 0.55 seconds have now passed since Show, which is enough for the animation
        // to end and report once.
        host.RunSeconds(0.3);
        Assert.Equal(["W shown, input on"], log);
        Assert.True(w.isShow);
        Assert.Equal(Vector3.One, w.window.Object.LocalScale);
        Assert.Equal(MenuWindow.BackgroundAlpha, w.background.Alpha, 4);

        w.Hide();
        Assert.False(InputOn);
        host.RunSeconds(0.25);
        // The panel must stay active while it shrinks; it is switched off only at the end,
        // together with the backdrop.
        Assert.True(w.window.Object.Active);
        host.RunSeconds(0.3);
        Assert.Equal(["W shown, input on", "W hidden, input on"], log);
        Assert.False(w.isShow);
        Assert.False(w.window.Object.Active);
        Assert.False(w.background.Object.Active);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_animation_runs_on_scaled_time_and_waits_while_time_stands()
    {
        BuildServices();
        var w = NewWindow();
        World.Time.Scale = 0f;
        w.Show();
        // Two seconds of frames would be ample at normal speed. With the scale at 0 no progress is
        // made, yet the lock taken by Show stays held.
        host.RunSeconds(2);
        Assert.False(InputOn);
        Assert.Equal(0f, w.window!.Object.LocalScale.X);
        World.Time.Scale = 1f;
        host.RunSeconds(0.55);
        Assert.True(InputOn);
        Assert.True(w.isShow);
    }

    [Fact]
    public void The_lock_is_a_switch_so_the_first_animation_to_end_lets_input_through()
    {
        BuildServices();
        var a = NewWindow("A");
        var b = NewWindow("B");
        a.Show();
        host.RunSeconds(0.2);
        b.Show();
        // A has now run for 0.55 seconds and is done, while B has run for only 0.35 and is still
        // growing.
        host.RunSeconds(0.35);
        Assert.Equal(["A shown, input on"], log);
        Assert.True(InputOn);   // while B still grows
        Assert.InRange(b.window!.Object.LocalScale.X, 0.1f, 0.99f);
        host.RunSeconds(0.2);
        Assert.Equal(["A shown, input on", "B shown, input on"], log);
    }

    [Fact]
    public void Showing_a_shown_window_starts_over_from_nothing()
    {
        BuildServices();
        var w = NewWindow();
        w.Show();
        host.RunSeconds(0.6);
        w.Show();
        // Checked before any frame runs: the second Show itself resets alpha and scale and takes
        // the lock again.
        Assert.Equal(0f, w.background!.Alpha);
        Assert.Equal(0f, w.window!.Object.LocalScale.X);
        Assert.False(InputOn);
        host.RunSeconds(0.6);
        // Both runs report, so a listener hears the shown event again for a window that was
        // already up.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void The_window_blocks_what_lies_beneath_while_it_is_up()
    {
        BuildServices();
        int clicks = 0;
        // The button lies 700 units below the canvas centre, clear of a panel 400 high, so only
        // the backdrop can stop the tap.
        var beneath = UiBuild.Button(SceneCanvas, "Beneath", "", new Vector2(0, -700), new Vector2(300, 120), Color.White);
        beneath.Clicked += () => clicks++;
        var w = NewWindow();
        host.Step();

        Tap(beneath.RectTransform);
        Assert.Equal(1, clicks);
        w.Show();
        host.RunSeconds(0.6);
        Tap(beneath.RectTransform);   // outside the panel, on the backdrop
        Assert.Equal(1, clicks);
        w.Hide();
        host.RunSeconds(0.6);
        Tap(beneath.RectTransform);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_window_destroyed_in_the_middle_of_its_animation_gives_input_back()
    {
        BuildServices();
        var w = NewWindow();
        w.Show();
        host.RunSeconds(0.2);
        w.Object.Destroy();
        // The release is checked after a frame has run, so it need not have happened inside
        // Destroy itself.
        host.Step();
        Assert.True(InputOn);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_receiver_catches_touches_over_its_rectangle_only()
    {
        BuildServices();
        int clicks = 0;
        var beneath = UiBuild.Button(SceneCanvas, "Beneath", "", Vector2.Zero, new Vector2(600, 200), Color.White);
        beneath.Clicked += () => clicks++;
        // The cover spans x from -300 to 0 and so lies over the left half of the button, which
        // spans -300 to 300.
        var cover = UiBuild.Rect(SceneCanvas, "Cover", new Vector2(-150, 0), new Vector2(300, 200));
        EventSystemReceiver.AddTo(cover.Object);
        host.Step();

        Tap(new Vector2(540 - 150, 960));   // on the receiver
        Assert.Equal(0, clicks);
        Tap(new Vector2(540 + 150, 960));   // beside it, on the button
        Assert.Equal(1, clicks);
    }
}
