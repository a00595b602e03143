using System.Numerics;
using Game;
using Game.Scenes;
using Lanehold.App;
using Lanehold.Engine.Raylib;

namespace Lanehold.Desktop.Tests;

/// <summary>A window of the game's window base opening over the widget scene, as drawn by the desktop backend.</summary>
[Collection(DesktopCollection.Name)]
public class MenuWindowTests
{
    private sealed class Captions : ITextSource
    {
        public string GetString(string key) => key switch
        {
            "ui_options" => "Options",
            "ui_sound" => "Sound",
            "ui_music" => "Music",
            "ui_language" => "Language",
            "ui_english" => "English",
            "ui_russian" => "Русский",
            "ui_close" => "Close",
            _ => key,
        };
    }

    [SkippableFact]
    public void The_options_window_opens_over_the_widget_scene_with_the_backdrop_at_70_percent()
    {
        Display.Require();
        using var temp = new TempFolder();
        GameServices.Texts = new Captions();
        try
        {
            using var host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
            WidgetScene.Register(host.World, GameLanguage.English);
            // The start scene's services first, as the game builds them; the camera stays the scene's.
            PersistentServicesBuilder.Build(host.World, new PersistentServicesOptions { OwnCamera = false });
            host.World.Scenes.LoadNow(WidgetScene.Index);
            var window = OptionsWindowBuilder.Build(host.World.FindObject("Canvas")!);
            host.Run(3);
            var before = Shoot(host, temp, "before.png");

            window.Show();
            host.Run(10);
            Assert.False(EventSystemManager.Instance!.Enabled);   // locked while it grows
            host.Run(30);
            var after = Shoot(host, temp, "options.png");

            Assert.True(window.isShow);
            Assert.True(EventSystemManager.Instance.Enabled);
            // Outside the panel the scene shows through black at 0.7: 30 % of its brightness.
            foreach (var at in new[] { WidgetScene.Layout.Point(WidgetScene.Layout.PlayButton, 0.12f), new Vector2(60, 200) })
            {
                var (x, y) = Pixels.At(before, at);
                var b = before[x, y];
                var a = after[x, y];
                var expected = new Color(b.R * 0.3f / 255f, b.G * 0.3f / 255f, b.B * 0.3f / 255f);
                Assert.True(Pixels.Near(a, expected, 6), $"backdrop pixel {a} at ({x}, {y}), scene {b}");
            }
            // The panel has grown to its full size in its own colour: points near its left and right edges.
            foreach (var at in new[] { new Vector2(540 - 405, 1000), new Vector2(540 + 405, 660) })
            {
                var (x, y) = Pixels.At(after, at);
                Assert.True(Pixels.Near(after[x, y], WindowStyle.Panel), $"panel pixel {after[x, y]} at ({x}, {y})");
            }
        }
        finally
        {
            // Process-wide slots would otherwise point into this closed window's world.
            GameServices.Texts = null;
            GameServices.Tutorial = null;
            EventSystemManager.Instance = null;
            GlobalMenuManager.Instance = null;
            SoundManager.Instance = null;
            TutorialManager.Instance = null;
            CameraManager.Instance = null;
        }
    }

    private static Picture Shoot(DesktopHost host, TempFolder folder, string name)
    {
        string file = folder.File(name);
        host.RunFrame(file);
        return Screenshot.Read(file);
    }
}
