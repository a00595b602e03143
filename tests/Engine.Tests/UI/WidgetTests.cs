/*
 * Checks toggles in a group, the slider, the input field, and how images reach the render list.
 * Each test builds its widgets in a fresh UiScene, subscribes to their events and then drives them
 * by taps, keys or property writes. The recorded events are compared as whole lists, so a missing,
 * extra or reordered event fails as surely as a wrong value. Taps use canvas units, where (540,
 * 960) is the centre.
 */
using System.Numerics;
using Lanehold.Engine.UI;

namespace Lanehold.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Builds three toggles centred at y 1360, 1160 and 960 on the canvas. The default of -1
    /// matches no index, so no toggle starts on. Handlers are attached after each toggle is built,
    /// so the starting state is not recorded.
    /// </summary>
    private static (ToggleGroup Group, Toggle[] Toggles, List<string> Changes) Tabs(UiScene s, bool allowOff, int onAtStart = -1)
    {
        var group = s.Root.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // Each handler needs its own copy; the shared loop variable would be 3 by the time an
            // event is raised.
            int n = i;
            toggles[i] = UiBuild.Toggle(s.Root, $"T{i}", $"Tab {i}", new Vector2(0, 400 - 200 * i), new Vector2(400, 100), group, i == onAtStart);
            toggles[i].ValueChanged += on => changes.Add($"T{n}:{(on ? "on" : "off")}");
        }
        return (group, toggles, changes);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        using var s = new UiScene();
        var (group, t, changes) = Tabs(s, allowOff: false);

        s.Host.Step();                                    // first frame: the group turns its first toggle on
        Assert.Same(t[0], group.ActiveToggle);

        s.Tap(540, 960 + 200);                            // tap the second one
        // The old toggle reports off before the new one reports on, so a listener sees a moment
        // with none on. T0:on comes from the first frame, not from the tap.
        Assert.Equal(new[] { "T0:on", "T0:off", "T1:on" }, changes);

        changes.Clear();
        s.Tap(540, 960 + 200);                            // tapping the one that is on changes nothing
        Assert.Empty(changes);
        Assert.True(t[1].IsOn);

        t[2].IsOn = true;                                 // from code: the same events as a tap
        Assert.Equal(new[] { "T1:off", "T2:on" }, changes);
        Assert.False(t[1].Checkmark!.Object.Active);
        Assert.True(t[2].Checkmark!.Object.Active);

        changes.Clear();
        t[0].SetIsOnWithoutNotify(true);                  // silent, but still the only one on
        Assert.Empty(changes);
        // The silent call also turned the third toggle off without an event, so a listener that
        // tracks state from events alone would now be out of date.
        Assert.Equal(new[] { true, false, false }, t.Select(x => x.IsOn));
    }

    [Fact]
    public void Toggle_group_that_allows_none()
    {
        using var s = new UiScene();
        var (group, t, changes) = Tabs(s, allowOff: true, onAtStart: 0);
        s.Host.Step();

        // With AllowSwitchOff set, tapping the toggle that is on turns it off; in the test above
        // the same tap changes nothing.
        s.Tap(540, 960 + 400);
        Assert.Null(group.ActiveToggle);
        Assert.Equal(new[] { "T0:off" }, changes);
        Assert.False(t[0].Checkmark!.Object.Active);
    }

    // min, max, whole numbers, start, value set -> value held, change raised
    [Theory]
    [InlineData(0f, 10f, false, 0f, 5.5f, 5.5f, true)]
    [InlineData(0f, 10f, false, 0f, -3f, 0f, false)]
    [InlineData(0f, 10f, false, 0f, 42f, 10f, true)]
    [InlineData(0f, 10f, true, 0f, 3.5f, 4f, true)]
    [InlineData(0f, 10f, true, 0f, 2.4f, 2f, true)]
    [InlineData(1f, 5f, true, 3f, 3.2f, 3f, false)]
    [InlineData(1f, 5f, true, 3f, float.NaN, 1f, true)]
    [InlineData(-5f, 5f, true, 0f, -2.5f, -3f, true)]
    public void Slider_clamps_and_rounds(float min, float max, bool whole, float start, float set, float held, bool raised)
    {
        using var s = new UiScene();
        var slider = UiBuild.Slider(s.Root, "S", Vector2.Zero, new Vector2(600, 40), min, max, whole, start);
        var seen = new List<float>();
        slider.ValueChanged += v => seen.Add(v);

        // The value is clamped and rounded first and then compared with the one held, so 3.2
        // becomes 3 and raises nothing when 3 is already held. Halves round away from zero (-2.5
        // gives -3), and NaN falls to the minimum.
        slider.Value = set;

        Assert.Equal(held, slider.Value);
        Assert.Equal(raised ? new[] { held } : Array.Empty<float>(), seen);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_its_range()
    {
        using var s = new UiScene();
        // Track 600 wide at the centre; the fill area is inset by half the height (20) at each end.
        var slider = UiBuild.Slider(s.Root, "S", Vector2.Zero, new Vector2(600, 40), 0f, 10f, true, 0f);
        var seen = new List<float>();
        slider.ValueChanged += v => seen.Add(v);

        // The track spans 240 to 840 and the fill area 260 to 820, which is 560 wide; 420 / 560 =
        // 0.75 of the range 0 to 10 is 7.5.
        s.Tap(260 + 420, 960);                            // 3/4 along the fill area
        Assert.Equal(8f, slider.Value);                   // 7.5 rounded
        s.Drag(new Vector2(680, 960), new Vector2(100, 960));
        Assert.Equal(0f, slider.Value);                   // dragged past the start: clamped
        // The fill and the handle are placed by anchors, as a fraction of the range, so they need
        // no pixel sizes.
        Assert.Equal(0f, slider.FillRect!.AnchorMax.X);

        slider.Value = 6f;
        slider.Max = 4f;                                  // a smaller range pulls the value in and says so
        Assert.Equal(4f, slider.Value);
        Assert.Equal(4f, seen[^1]);
        // The fraction is worked out again from the new range: 4 of 4 puts the handle at the far
        // end.
        Assert.Equal(1f, slider.HandleRect!.AnchorMin.X);
    }

    [Fact]
    public void Input_field_takes_the_keyboard_after_a_tap()
    {
        using var s = new UiScene();
        var field = UiBuild.InputField(s.Root, "F", Vector2.Zero, new Vector2(500, 100), "number");
        field.Content = InputContent.Integer;
        field.CharacterLimit = 4;
        var changes = new List<string>();
        var ended = new List<string>();
        field.ValueChanged += changes.Add;
        field.EditEnded += ended.Add;

        s.Host.TypeText("9");                             // no focus yet: ignored
        s.Host.Step();
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Object.Active);

        s.Tap(540, 960);
        Assert.True(field.IsFocused);
        s.Host.TypeText("12a345");                        // letters refused, four characters at most
        s.Host.Step();
        Assert.Equal("1234", field.Text);
        // Both keys are queued before one step and handled in order: Backspace shortens the text
        // to 123, then Enter ends the edit with it.
        s.Host.PressKey(Key.Backspace);
        s.Host.PressKey(Key.Enter);
        s.Host.Step();
        Assert.Equal("123", field.Text);
        Assert.Equal(new[] { "123" }, ended);
        Assert.False(field.IsFocused);
        // One event for each accepted character. The refused a, the 5 beyond the limit and the 9
        // typed without focus raise none.
        Assert.Equal(new[] { "1", "12", "123", "1234", "123" }, changes);

        s.Tap(540, 960);
        // The 9 would fit within the limit and make 1239, so the text below is 123 only if Escape
        // undoes it.
        s.Host.TypeText("9");
        s.Host.PressKey(Key.Escape);                      // Escape gives back the text the edit began with
        s.Host.Step();
        Assert.Equal("123", field.Text);

        s.Tap(540, 960);
        s.Tap(100, 100);                                  // a tap elsewhere ends the edit
        Assert.False(field.IsFocused);
        // Enter, Escape and the tap elsewhere each end an edit, so EditEnded is raised on a
        // cancelled edit too.
        Assert.Equal(3, ended.Count);
    }

    [Fact]
    public void Canvas_group_alpha_and_fill_reach_the_render_list()
    {
        using var s = new UiScene();
        var panel = UiBuild.Image(s.Root, "Panel", Vector2.Zero, new Vector2(200, 100), new Color(1, 0, 0, 0.8f));
        panel.Object.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var bar = UiBuild.Image(panel.Object, "Bar", Vector2.Zero, new Vector2(200, 20), Color.White);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        s.Host.Step();

        var items = s.World.RenderList.Ui;
        Assert.Equal(2, items.Count);
        // The group's alpha multiplies the image's own: 0.8 x 0.5 = 0.4. The panel comes before
        // its child in the list.
        Assert.Equal(0.4f, items[0].Color.A, 4);
        // The panel covers canvas y 910 to 1010; with y down, its bottom edge is at 1920 - 910 =
        // 1010.
        Assert.Equal(new Vector2(440, 1010), items[0].P0);   // screen pixels: bottom-left of the panel
        Assert.Equal(new Vector2(440 + 50, 950), items[1].P2); // a quarter of the bar, top-right
        // The texture is cut at the same quarter as the shape, so a partly filled picture is
        // cropped and not squeezed.
        Assert.Equal(0.25f, items[1].Uv.Z);
    }
}
