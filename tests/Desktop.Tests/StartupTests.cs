/*
 * Opens real desktop windows to check two loading paths: font files read while the host opens, and
 * a PNG decoded by a task and then uploaded as a texture. Both tests first require a display, and
 * each cleans up its own host and temporary folder.
 */
using Lanehold.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lanehold.Desktop.Tests;

/// <summary>What the start does off the window's thread: the fonts, and pictures with their mipmaps.</summary>
[Collection(DesktopCollection.Name)]
public class StartupTests
{
    [SkippableFact]
    public void A_missing_font_fails_the_start_clearly_and_a_later_start_works()
    {
        Display.Require();
        using var temp = new TempFolder();
        // Only the first face is copied, so the folder exists and the start fails on a face that
        // is absent from it.
        File.Copy(Path.Combine(FontFaces.DefaultFolder, FontFaces.FaceFiles[0]), temp.File(FontFaces.FaceFiles[0]));
        var e = Assert.Throws<FileNotFoundException>(() =>
            DesktopHost.Open(new DesktopOptions { Audio = false, FixedStep = 1f / 60f, LogSinks = [], FontFolder = temp.Path }));
        Assert.Contains("font file missing", e.Message);

        // Opening again in the same process shows that the failed start left nothing behind that
        // blocks a window.
        using var host = DesktopHost.Open(new DesktopOptions { Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
        Assert.True(host.Fonts.Regular.Has('Ж'));
        host.Run(2);
    }

    [SkippableFact]
    public unsafe void A_picture_decoded_in_the_background_uploads_with_its_mipmaps()
    {
        Display.Require();
        using var temp = new TempFolder();
        using var host = DesktopHost.Open(new DesktopOptions { Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
        Image made = RL.GenImageChecked(64, 32, 8, 8, Raylib_cs.Color.Red, Raylib_cs.Color.Blue);
        Assert.True(RL.ExportImage(made, temp.File("p.png")));
        RL.UnloadImage(made);

        Image image = MipmappedTexture.DecodeInBackground(temp.File("p.png")).GetAwaiter().GetResult();
        Assert.Equal(7, image.Mipmaps);   // 64 x 32 down to 1 x 1
        // The upload needs the graphics context of the open host; the pixels can be freed straight
        // afterwards.
        Texture2D texture = MipmappedTexture.Load(&image);
        RL.UnloadImage(image);
        Assert.NotEqual(0u, texture.Id);
        Assert.Equal(7, texture.Mipmaps);
        RL.UnloadTexture(texture);

        // GetResult rethrows the task's own exception, not an AggregateException, so the exact
        // type can be asserted.
        Assert.Throws<FileNotFoundException>(() => MipmappedTexture.DecodeInBackground(temp.File("none.png")).GetAwaiter().GetResult());
    }
}
