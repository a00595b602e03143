/*
 * Checks the highlighter that the services builder puts on the scene canvas, and the small item
 * that steps through tutorial panels. Setting the highlighted rectangle lays out four dimmer
 * panels around it, and the theory compares their sizes with margins worked out by hand. The other
 * tests cover the colour and opacity of the dimmers and what the item does at its last panel.
 */
using System.Numerics;
using Common;
using Game;
using Game.Scenes;
using GameTests.Windows;
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace GameTests.Tutorial;

[Collection("library")]
public sealed class HighlighterTests : UiWorld
{
    // The highlighter covers the canvas: its local rectangle is (-540, -960, 1080, 1920).
    public static TheoryData<UiRect, Vector4> Rects => new()
    {
        // highlighted rect -> widths of left and right, heights of bottom and top
        { new UiRect(-100, -50, 200, 100), new Vector4(440, 440, 910, 910) },
        { new UiRect(-700, -50, 300, 100), new Vector4(0, 940, 910, 910) },   // beyond the left edge
        { new UiRect(-540, -960, 1080, 1920), new Vector4(0, 0, 0, 0) },      // the whole rectangle
        { new UiRect(300, 900, 400, 200), new Vector4(840, 0, 1860, 0) },     // beyond the top right
    };

    /// <summary>
    /// The canvas runs from -540 to 540 across and from -960 to 960 up, and a margin that would be
    /// negative becomes 0. For the second row the left margin is -700 + 540 = -160, so 0, and the
    /// right one is 540 - (-700 + 300) = 940.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rects))]
    public void The_panels_dim_everything_outside_the_highlighted_rectangle(UiRect rect, Vector4 margins)
    {
        var h = PersistentServicesBuilder.BuildHighlighter(SceneCanvas);
        Assert.False(h.IsActive);   // starts hidden
        h.IsActive = true;
        h.HighlightedRect = rect;
        Assert.Equal(margins.X, h.left!.Size.X, 3);
        Assert.Equal(margins.Y, h.right!.Size.X, 3);
        Assert.Equal(margins.Z, h.bottom!.Size.Y, 3);
        Assert.Equal(margins.W, h.top!.Size.Y, 3);
        Assert.Equal(1920f, h.left.Size.Y, 3);
        // Bottom and top span between the side panels.
        Assert.Equal(1080f - margins.X - margins.Y, h.bottom.Size.X, 3);
        // The rectangle's own transform keeps the values as given, even where the panels are cut
        // at the canvas edge: the second row still expects x = -700 and a width of 300.
        Assert.Equal(new Vector3(rect.X, rect.Y, 0), h.HighlightedRectTransform!.Object.LocalPosition);
        Assert.Equal(rect.Size, h.HighlightedRectTransform.Size);
    }

    [Fact]
    public void Setting_the_colour_recolours_every_dimmer_and_opacity_is_the_groups_alpha()
    {
        var h = PersistentServicesBuilder.BuildHighlighter(SceneCanvas);
        var red = new Color(1, 0, 0, 0.5f);
        h.DimColor = red;
        Assert.Equal(4, h.Dimmers.Length);
        Assert.All(h.Dimmers, d => Assert.Equal(red, d.Color));
        // Opacity is read back from the canvas group, apart from the alpha of 0.5 that the
        // dimmers' own colour carries.
        h.Opacity = 0.25f;
        Assert.Equal(0.25f, h.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_tutorial_item_stops_at_its_last_panel()
    {
        var item = World.CreateObject("Item").AddComponent<TutorialItem>();
        var a = World.CreateObject("A");
        var b = World.CreateObject("B");
        // Starts the item as it stands on its first panel, with only A shown.
        b.Active = false;
        item.tutorials.AddRange([a, b]);
        Assert.True(item.Next());
        Assert.Equal((false, true, 1), (a.Active, b.Active, item.idx));
        // At the end the call returns false and changes nothing: B stays visible and the index
        // stays 1, within the list of two.
        Assert.False(item.Next());
        Assert.Equal((false, true, 1), (a.Active, b.Active, item.idx));
    }
}
