/*
 * Checks how anchors, pivot, position and size resolve to corners, and how points convert between
 * screen, canvas, local and world space. Each test builds its own UiScene, whose canvas is 1080 x
 * 1920 with y up, adds elements through UiBuild and reads the result back through Corners.Of.
 * Corners are compared exactly, so new cases need inputs that floats hold without rounding.
 */
using System.Numerics;
using Lanehold.Engine.UI;

namespace Lanehold.Engine.Tests.UI;

public class RectTransformTests
{
    // anchorMin, anchorMax, pivot, position, size -> bottom-left and top-right corners on the 1080 x 1920 canvas
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 490f, 935f, 590f, 985f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 110f, 70f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 970f, 1850f, 1070f, 1900f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -100f, 200f, 100f, 440f, 1720f, 640f, 1820f)]
    // stretched across the width: the size's x is added to the parent's width
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0f, 0f, -80f, 100f, 40f, 910f, 1040f, 1010f)]
    // a pivot at the right edge puts the rectangle left of the anchored point
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 300f, 0f, 100f, 100f, 200f, 0f, 300f, 100f)]
    public void Anchors_and_pivot_give_the_corners(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float w, float h, float blX, float blY, float trX, float trY)
    {
        using var s = new UiScene();
        var rt = UiBuild.Rect(s.Root, "E", Vector2.Zero, Vector2.Zero);
        rt.SetAnchors(new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY));
        rt.Pivot = new Vector2(pX, pY);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(posX, posY);

        // The pivot lands on the anchored point and the size spreads around it. In the fourth row
        // the anchor is (540, 1920) and the position moves it to (540, 1820); with the pivot at
        // top centre, 200 x 100 spans 440 to 640 and 1720 to 1820.
        var (bl, tr) = Corners.Of(rt);
        Assert.Equal(new Vector2(blX, blY), bl);
        Assert.Equal(new Vector2(trX, trY), tr);
    }

    [Fact]
    public void Stretched_insets_and_nested_scale_and_parent_resize()
    {
        using var s = new UiScene();
        var panel = UiBuild.Rect(s.Root, "Panel", new Vector2(0, 0), new Vector2(400, 200));
        var inner = UiBuild.Fill(panel.Object, "Inner", 10, 20, 30, 40);
        var pinned = UiBuild.Rect(panel.Object, "Pinned", new Vector2(5, -5), new Vector2(50, 50), new Vector2(0, 1), new Vector2(0, 1));

        // The panel spans (340, 860) to (740, 1060). The four insets apply in the order left,
        // bottom, right, top: 340 + 10, 860 + 20, 740 - 30, 1060 - 40.
        Assert.Equal((new Vector2(350, 880), new Vector2(710, 1020)), Corners.Of(inner));
        Assert.Equal((new Vector2(345, 1005), new Vector2(395, 1055)), Corners.Of(pinned));

        // The panel grows: the stretched child follows, the pinned one keeps its offset from the top-left corner.
        panel.SizeDelta = new Vector2(600, 400);
        Assert.Equal((new Vector2(250, 780), new Vector2(810, 1120)), Corners.Of(inner));
        Assert.Equal((new Vector2(245, 1105), new Vector2(295, 1155)), Corners.Of(pinned));
        Assert.Equal(new Vector2(5, -5), pinned.AnchoredPosition);

        // A window scaling in from its centre scales its children with it.
        panel.Object.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Scaling is about the panel's pivot at (540, 960), so each distance from it halves: 250
        // is 290 to the left and becomes 540 - 145 = 395.
        Assert.Equal((new Vector2(395, 870), new Vector2(675, 1040)), Corners.Of(inner));
    }

    [Fact]
    public void Moving_the_object_moves_the_anchored_position()
    {
        using var s = new UiScene();
        var rt = UiBuild.Rect(s.Root, "E", new Vector2(10, 10), new Vector2(100, 100), new Vector2(0, 0));
        rt.Object.LocalPosition += new Vector3(5, 0, 0);
        // The anchored position follows the object's local position, so code that moves the object
        // directly stays in step with the rectangle.
        Assert.Equal(new Vector2(15, 10), rt.AnchoredPosition);
    }

    [Fact]
    public void Screen_points_convert_through_the_letterbox()
    {
        using var s = new UiScene();
        // A square screen: the portrait canvas is scaled by 0.5 and centred with bars left and right.
        s.World.ScreenSize = new Vector2(1920, 960);
        var rt = UiBuild.Rect(s.Root, "E", Vector2.Zero, new Vector2(100, 100), new Vector2(0, 0), new Vector2(0, 0));

        // The scale is the smaller of 1920 / 1080 and 960 / 1920, so 0.5. The canvas takes 540
        // pixels of width and leaves bars of (1920 - 540) / 2 = 690. Screen y runs down, so the
        // top of the screen is canvas y 1920.
        Assert.Equal(new Vector2(0, 1920), s.Ui.ScreenToCanvas(new Vector2(690, 0)));
        // The offset of 25 pixels divided by the scale 0.5 gives 50 units; with anchor and pivot
        // at the origin, local and canvas coordinates agree.
        Assert.True(rt.ScreenToLocal(new Vector2(690 + 25, 960 - 25), out var local));
        Assert.Equal(new Vector2(50, 50), local);
        Assert.True(rt.ContainsScreenPoint(new Vector2(700, 950)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(680, 950)));   // on the bar
    }

    [Fact]
    public void World_points_reach_the_canvas_through_its_camera()
    {
        using var s = new UiScene();
        var main = s.World.CreateObject("Main").AddComponent<Render.SceneCamera>();
        main.HalfHeight = 10f;                       // 20 units over 1920 pixels: 96 a unit
        var marker = UiBuild.Rect(s.Root, "Marker", Vector2.Zero, new Vector2(10, 10), Vector2.Zero, Vector2.Zero);

        Assert.Equal(new Vector2(540, 960), marker.WorldToCanvas(Vector3.Zero));
        Assert.True(marker.WorldToLocal(new Vector3(5, 10, 0), out var local));
        // 540 + 5 x 96 = 1020 and 960 + 10 x 96 = 1920.
        Assert.Equal(new Vector2(1020, 1920), local);

        // The canvas's own world camera wins over the main one.
        var other = s.World.CreateObject("Other").AddComponent<Render.SceneCamera>();
        other.IsMain = false;
        other.HalfHeight = 10f;
        other.Object.LocalPosition = new Vector3(10, 0, 0);
        s.Canvas.WorldCamera = other;
        // The point under the other camera maps to the canvas centre; through the main camera it
        // would come out at 540 + 960 = 1500.
        Assert.Equal(new Vector2(540, 960), marker.WorldToCanvas(new Vector3(10, 0, 0)));
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1000, 960, 0.5f, 230f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    public void Letterbox_fits_the_reference_canvas(float w, float h, float scale, float offX, float offY)
    {
        var fit = Letterbox.Fit(new Vector2(w, h), UiSystem.ReferenceSize);
        Assert.Equal(scale, fit.Scale, 4);
        // The axis with room to spare gets the offset, half on each side: 1000 wide at scale 0.5
        // uses 540, which leaves 460 and so 230.
        Assert.Equal(new Vector2(offX, offY), fit.Offset);
        Assert.Equal(new Vector2(offX, offY), fit.InnerToOuter(Vector2.Zero));
        // The far corner must survive the round trip, which shows that both directions apply the
        // same scale and offset in opposite order.
        Assert.Equal(new Vector2(1080, 1920), fit.OuterToInner(fit.InnerToOuter(new Vector2(1080, 1920))));
    }
}
