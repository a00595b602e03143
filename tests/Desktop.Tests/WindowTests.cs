/*
 * Drives the widget scene in a real window and judges it by pixels read back from saved frames.
 * OpenWidgets opens a host and loads the scene, the test runs some frames so the layout and
 * animations settle, and Shoot saves one more frame and reads it. Layout points are in canvas
 * units and go through Pixels.At to reach picture pixels, so the same points work at any window
 * size. The mouse mapping theory is plain arithmetic and needs no window.
 */
using System.Numerics;
using Lanehold.App;
using Lanehold.Engine.Raylib;
using Lanehold.Engine.UI;

namespace Lanehold.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public class WindowTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The fixed step makes a count of
    /// frames a fixed span of game time.
    /// </summary>
    private static DesktopHost OpenWidgets(int width = 540, int height = 960)
    {
        var host = DesktopHost.Open(new DesktopOptions { Width = width, Height = height, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
        WidgetScene.Register(host.World, GameLanguage.English);
        host.World.Scenes.LoadNow(WidgetScene.Index);
        return host;
    }

    private static Picture Shoot(DesktopHost host, TempFolder folder, string name)
    {
        string file = folder.File(name);
        host.RunFrame(file);
        return Screenshot.Read(file);
    }

    [SkippableFact]
    public void Cyrillic_letters_are_drawn_and_not_replacement_marks()
    {
        Display.Require();
        using var temp = new TempFolder();
        using var host = OpenWidgets();
        foreach (bool bold in new[] { false, true })
        foreach (bool italic in new[] { false, true })
        {
            var face = host.Fonts[bold, italic];
            // A letter the face lacks would be drawn as a replacement mark, so all four faces are
            // checked for coverage before any pixels are compared.
            var missing = "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюя".Where(c => !face.Has(c)).ToArray();
            Assert.Empty(missing);
        }

        host.Run(10);
        var withLetters = Shoot(host, temp, "letters.png");
        var pangram = host.World.FindObject("Pangram")!.GetComponent<Label>()!;
        // The same number of U+FFFD marks replaces the text, so a difference between the pictures
        // comes from the glyph shapes and not from a shorter line.
        pangram.Text = new string('\uFFFD', WidgetScene.PangramText.Length);
        var withMarks = Shoot(host, temp, "marks.png");

        // Canvas y points up and picture y down, so adding 60 gives the upper corner and
        // subtracting 60 below gives the lower one. At 540 x 960 the band is 60 pixels high.
        var (x0, y0) = Pixels.At(withLetters, WidgetScene.Layout.Point(WidgetScene.Layout.Pangram, 0f) + new Vector2(0, 60));
        var (x1, y1) = Pixels.At(withLetters, WidgetScene.Layout.Point(WidgetScene.Layout.Pangram, 1f) - new Vector2(0, 60));
        // The lower bound fails on an empty band, the upper one on a band filled solid.
        Assert.InRange(Pixels.BrightShare(withLetters, x0, y0, x1, y1), 0.03f, 0.6f);       // letters are there
        Assert.True(Pixels.Difference(withLetters, withMarks, x0, y0, x1, y1) > 8f, "the letters look like replacement marks");
    }

    [SkippableFact]
    public void A_wide_window_letterboxes_the_portrait_screen()
    {
        Display.Require();
        using var temp = new TempFolder();
        using var host = OpenWidgets(960, 540);
        host.Run(5);
        var picture = Shoot(host, temp, "wide.png");
        Assert.Equal((960, 540), (picture.Width, picture.Height));
        // The canvas is 303.75 wide in the middle; the sides are bars.
        Assert.Equal((0, 0, 0), (picture[20, 270].R, picture[20, 270].G, picture[20, 270].B));
        Assert.Equal((0, 0, 0), (picture[940, 270].R, picture[940, 270].G, picture[940, 270].B));
        var (px, py) = Pixels.At(picture, WidgetScene.Layout.Point(WidgetScene.Layout.PlayButton, 0.12f));
        Assert.True(Pixels.Near(picture[px, py], WidgetScene.PlayColor, 20), $"play button pixel {picture[px, py]} at ({px}, {py})");
    }

    [SkippableFact]
    public void A_tap_opens_the_modal_window_over_the_scene()
    {
        Display.Require();
        using var temp = new TempFolder();
        using var host = OpenWidgets();
        host.Run(3);
        var before = Shoot(host, temp, "before.png");

        // A click of the window button, as the mouse would post it (screen pixels).
        var open = host.World.FindObject("Open")!.GetComponent<RectTransform>()!;
        var c = open.GetWorldCorners();
        // Corners 0 and 2 are opposite, so their mean is the button's centre.
        var screen = UiSystem.Of(host.World).CanvasToScreen(new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2));
        host.World.Input.PostPointerDown(screen);
        host.World.Input.PostPointerUp(screen);
        // Forty steps of 1/60 s, about 0.67 s, let the window finish opening; input is expected to
        // be enabled again by then.
        host.Run(40);
        var after = Shoot(host, temp, "window.png");

        Assert.True(host.World.FindObject("Window")!.ActiveInTree);
        Assert.True(EventSystem.Of(host.World)!.Enabled, "input comes back once the window has opened");
        // The dimmed play button is darker than before.
        var (px, py) = Pixels.At(before, WidgetScene.Layout.Point(WidgetScene.Layout.PlayButton, 0.12f));
        Assert.True(Pixels.Luma(after[px, py]) < Pixels.Luma(before[px, py]) * 0.6f);
    }

    [Theory]
    [InlineData(540, 960, 270, 480, 540, 960)]
    [InlineData(960, 540, 480, 270, 540, 960)]       // bars left and right
    [InlineData(960, 540, 100, 270, -811.1111f, 960)] // on a bar: outside the screen, hits nothing
    [InlineData(1080, 2400, 540, 240, 540, 0)]       // bars above and below
    public void Mouse_positions_map_through_the_letterbox(float ww, float wh, float mx, float my, float sx, float sy)
    {
        // For the bar case the scale is 540 / 1920 = 0.28125 and the left bar is 328.125 wide, so
        // x = (100 - 328.125) / 0.28125 = -811.11. The result is not clamped to the screen.
        var p = RaylibInput.WindowToScreen(new Vector2(mx, my), new Vector2(ww, wh), UiSystem.ReferenceSize);
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
    }
}
