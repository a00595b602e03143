/*
 * Checks the vertical, horizontal and grid layouts, and the scroll view that moves a laid-out
 * list. Children are added first, then a host step or LayoutNow places them, and only after that
 * are corners and sizes read. The scrolling tests share the List helper, whose log records clicks
 * and drag events in the order they are raised. Positions are canvas units with y up, so the top
 * of a list has the largest y, and a normalized position of 1 means the top.
 */
using System.Numerics;
using Lanehold.Engine.UI;

namespace Lanehold.Engine.Tests.UI;

public class ScrollAndLayoutTests
{
    /// <summary>A vertical list 600 x 800 (viewport inset 8) at the canvas centre, entries 200 tall added at run time.</summary>
    private static (ScrollView View, List<Button> Entries, List<string> Log) List(UiScene s, int count, bool forward)
    {
        var view = UiBuild.ScrollView(s.Root, "List", Vector2.Zero, new Vector2(600, 800), horizontal: false, vertical: true, Color.Gray);
        var layout = view.Content!.Object.AddComponent<VerticalLayout>();
        // FitContent sets the content's height from its entries, which is what gives the view a
        // distance to scroll: 10 entries of 200 make 2000. StretchChildren widens the entries,
        // built only 100 wide, across the list.
        layout.FitContent = true;
        layout.StretchChildren = true;
        var log = new List<string>();
        view.DragBegan += _ => log.Add("view:begin");
        view.DragEnded += _ => log.Add("view:end");
        var entries = new List<Button>();
        for (int i = 0; i < count; i++)
        {
            var b = UiBuild.Button(view.Content.Object, $"Entry{i}", $"Entry {i}", Vector2.Zero, new Vector2(100, 200), Color.White);
            // The lambda needs a copy for each turn. A for loop has a single i, so capturing it
            // would make every entry log the final count.
            int n = i;
            b.Clicked += () => log.Add($"click:{n}");
            if (forward)
            {
                // With a forwarder the entry takes the drag itself and hands it to the view;
                // without one the drag reaches the view directly. Both routes must end in the same
                // view events.
                var f = b.Object.AddComponent<DragForwarder>();
                f.Target = view;
                f.DragBegan += _ => log.Add("entry:begin");
                f.DragEnded += _ => log.Add("entry:end");
            }
            entries.Add(b);
        }
        return (view, entries, log);
    }

    [Fact]
    public void List_made_at_run_time_is_laid_out()
    {
        using var s = new UiScene();
        var content = UiBuild.Rect(s.Root, "Content", Vector2.Zero, new Vector2(500, 10), new Vector2(0, 1), new Vector2(0, 1));
        var layout = content.Object.AddComponent<VerticalLayout>();
        layout.Padding = new Padding(10, 10, 20, 20);
        layout.Spacing = 5;
        layout.FitContent = true;
        layout.Align = ChildAlign.Center;
        // The layout runs once on empty content first, so the rows below arrive as a change to a
        // list that has already been laid out.
        s.Host.Step();

        var heights = new[] { 100f, 50f, 80f };
        // The starting position 999 is far from any expected place, so a row that the layout
        // skipped would fail the corner checks.
        var rows = heights.Select((h, i) => UiBuild.Rect(content.Object, $"Row{i}", new Vector2(999, 999), new Vector2(300, h))).ToList();
        s.Host.Step();

        // Tops measured down from the canvas top (content pinned there): padding 20, then each row and 5 between.
        Assert.Equal(new[] { 1900f, 1795f, 1740f }, rows.Select(r => Corners.Of(r).TopRight.Y));
        // (480 - 300) / 2 = 90 of centring plus the left padding of 10 gives 100.
        Assert.All(rows, r => Assert.Equal(100f, Corners.Of(r).BottomLeft.X));   // centred in 480 of room, after 10
        Assert.Equal(20 + 100 + 5 + 50 + 5 + 80 + 20, content.Size.Y);

        rows[1].Object.Active = false;                    // a hidden row leaves no gap
        // Runs the layout at once, without a frame; the third row must move up to the second row's
        // old top, 1795.
        s.Ui.LayoutNow();
        Assert.Equal(1795f, Corners.Of(rows[2]).TopRight.Y);
        Assert.Equal(20 + 100 + 5 + 80 + 20, content.Size.Y);
    }

    [Fact]
    public void Entries_copied_from_a_template_keep_their_rectangles_and_wiring()
    {
        using var s = new UiScene();
        s.World.Templates.Define("prefabs/ui", "Entry", root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(300, 80);
            rt.Pivot = new Vector2(0, 1);
            var img = root.AddComponent<Image>();
            root.AddComponent<Button>().TargetGraphic = img;
            UiBuild.Caption(root, "entry");
        });
        var content = UiBuild.Rect(s.Root, "Content", Vector2.Zero, new Vector2(300, 10), new Vector2(0, 1), new Vector2(0, 1));
        content.Object.AddComponent<VerticalLayout>().FitContent = true;
        var template = s.World.Templates.Find("prefabs/ui", "Entry")!;
        var clicked = new List<int>();
        // ToList creates the copies here, before the step that lays them out. A lazy query would
        // create another set each time it was read.
        var copies = Enumerable.Range(0, 3).Select(i =>
        {
            var o = s.World.CreateInstance(template, content.Object);
            o.GetComponent<Button>()!.Clicked += () => clicked.Add(i);
            return o;
        }).ToList();
        s.Host.Step();

        var b = copies[1].GetComponent<Button>()!;
        Assert.Same(copies[1].GetComponent<Image>(), b.TargetGraphic);     // the copy's own picture, not the template's
        Assert.Equal(new Vector2(300, 80), copies[1].GetComponent<RectTransform>()!.Size);
        // Three copies of 80 with no spacing; the height each copy took from the template drives
        // the fit.
        Assert.Equal(240f, content.Size.Y);
        s.Tap(150, 1920 - 80 - 40);                                         // the middle of the second entry
        // Each copy has its own handler added after it was created, so exactly one index shows
        // that the copies do not share click events.
        Assert.Equal(new[] { 1 }, clicked);
    }

    [Fact]
    public void Grid_and_horizontal_layouts()
    {
        using var s = new UiScene();
        var grid = UiBuild.Rect(s.Root, "Grid", Vector2.Zero, new Vector2(330, 10), new Vector2(0, 1), new Vector2(0, 1));
        var g = grid.Object.AddComponent<GridLayout>();
        g.CellSize = new Vector2(100, 100);
        g.CellSpacing = new Vector2(10, 10);
        g.FitContent = true;
        var cells = Enumerable.Range(0, 5).Select(i => UiBuild.Rect(grid.Object, $"C{i}", Vector2.Zero, new Vector2(1, 1))).ToList();

        var row = UiBuild.Rect(s.Root, "Row", Vector2.Zero, new Vector2(600, 80), new Vector2(0, 0), new Vector2(0, 0));
        var h = row.Object.AddComponent<HorizontalLayout>();
        h.Spacing = 20;
        h.StretchChildren = true;
        var items = Enumerable.Range(0, 2).Select(i => UiBuild.Rect(row.Object, $"I{i}", Vector2.Zero, new Vector2(150, 10))).ToList();
        s.Ui.LayoutNow();

        // Three cells need 3 x 100 + 2 x 10 = 320 of the 330 available, and a fourth would need
        // 430. Row two starts 110 below the top, at 1810. The cell size replaces the 1 x 1 the
        // children were built with.
        Assert.Equal((new Vector2(0, 1710), new Vector2(100, 1810)), Corners.Of(cells[3]));   // three a row: the fourth starts row two
        Assert.Equal((new Vector2(110, 1710), new Vector2(210, 1810)), Corners.Of(cells[4]));
        Assert.Equal(210f, grid.Size.Y);
        // The second item starts after 150 + 20 = 170 and keeps its width; stretching changes only
        // the height here, from 10 to the row's 80.
        Assert.Equal((new Vector2(170, 0), new Vector2(320, 80)), Corners.Of(items[1]));
    }

    [Fact]
    public void A_drag_on_an_entry_is_forwarded_to_its_scroll_view()
    {
        using var s = new UiScene();
        var (view, entries, log) = List(s, count: 10, forward: true);
        view.Inertia = false;   // no glide after the release: the content stops where the finger left it
        s.Host.Step();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);   // at the top

        // Content 2000 tall in a 784 viewport: 1216 to travel. Drag an entry up by 304.
        s.Drag(new Vector2(540, 1000), new Vector2(540, 1304));

        // The forwarder passes each event to its target before raising its own, so the view comes
        // first in both pairs. Code that listens to the entry can rely on the view having started
        // or ended already.
        Assert.Equal(new[] { "view:begin", "entry:begin", "view:end", "entry:end" }, log);   // no click
        Assert.Equal(1f - 304f / 1216f, view.VerticalNormalizedPosition, 3);
        Assert.Equal(1352f + 304f, Corners.Of(entries[0].RectTransform).TopRight.Y, 2);   // the viewport top is at 1352
    }

    [Fact]
    public void Scroll_view_stays_inside_and_glides_only_with_inertia()
    {
        using var s = new UiScene();
        var (view, _, log) = List(s, count: 10, forward: false);
        s.Host.Step();

        // The position is already at its upper limit, so the drag raises its events but moves
        // nothing.
        s.Drag(new Vector2(540, 1000), new Vector2(540, 700));   // pulling down at the top: nothing to show above
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        Assert.Equal(new[] { "view:begin", "view:end" }, log);  // a drag that started on an entry went to the list

        s.Tap(540, 1000);
        // y 1000 is 352 below the viewport top at 1352, which falls in the second entry (200 to
        // 400). This holds only because the drag before it left the content at the top.
        Assert.Equal("click:1", log[^1]);                       // a plain tap still clicks the entry

        // A quick flick glides on after the release and slows down.
        s.Drag(new Vector2(540, 800), new Vector2(540, 1100), frames: 3);
        float released = view.VerticalNormalizedPosition;
        s.Host.RunFrames(10);
        float glided = view.VerticalNormalizedPosition;
        // Scrolling towards the end lowers the value, so gliding on means a smaller number; 0.05
        // of the 1216 to travel is about 61 units.
        Assert.True(glided < released - 0.05f, $"glided from {released} to {glided}");
        s.Host.RunSeconds(5);
        // The velocity must reach exactly zero, so the glide has to stop and not just shrink for
        // ever.
        Assert.Equal(Vector2.Zero, view.Velocity);

        view.Inertia = false;
        // Back to the top, so the second flick has the same room to travel as the first and only
        // the inertia setting differs.
        view.NormalizedPosition = new Vector2(0, 1);
        s.Drag(new Vector2(540, 800), new Vector2(540, 1100), frames: 3);
        released = view.VerticalNormalizedPosition;
        s.Host.RunFrames(10);
        Assert.Equal(released, view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Normalized_position_moves_the_content_and_reports()
    {
        using var s = new UiScene();
        var (view, entries, _) = List(s, count: 10, forward: false);
        s.Host.Step();
        var seen = new List<float>();
        // Subscribed after the first layout, so only the two assignments below are recorded.
        view.ValueChanged += v => seen.Add(v.Y);

        view.VerticalNormalizedPosition = 0f;                     // the bottom end
        Assert.Equal(568f, Corners.Of(entries[9].RectTransform).BottomLeft.Y, 2);
        view.VerticalNormalizedPosition = 7f;                     // clamped to the top
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        // The clamped value is what gets reported: setting 7 raises 1.
        Assert.Equal(new[] { 0f, 1f }, seen.Select(v => MathF.Round(v, 3)));

        // Entries outside the viewport are clipped: the render list names the viewport's rectangle.
        s.Host.Step();
        var list = s.World.RenderList;
        var clip = Assert.Single(list.UiClips);
        // Given as x, y, width, height: 240 + 8, 560 + 8, 600 - 16, 800 - 16. The list is centred
        // vertically, so y is 568 whether counted from the top or the bottom.
        Assert.Equal(new Vector4(248, 568, 584, 784), clip);
        // The view is at the top, so the last entry lies 1800 below it, well outside the 784
        // viewport. It is still in the render list, and its clip index is what keeps it from
        // showing.
        Assert.Contains(list.Ui, i => i.Clip == 0 && i.Content == "Entry 9");
    }
}
