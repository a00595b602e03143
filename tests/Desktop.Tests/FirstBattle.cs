using System.Numerics;
using Game;
using Game.Scenes;
using Lanehold.Engine.Raylib;
using Lanehold.Engine.UI;

namespace Lanehold.Desktop.Tests;

/// <summary>
/// The game started in a window on a fresh profile, which goes straight into its first battle; the new-enemy banner of
/// the first wave is sent away, so the wave is on.
/// </summary>
internal sealed class FirstBattle : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Lanehold.Engine.Platform.DevicePlatform device;

    public FirstBattle()
    {
        Host = DesktopHost.Open(new DesktopOptions { Width = 540, Height = 960, Audio = false, FixedStep = 1f / 60f, LogSinks = [] });
        device = Boot.InstallServices(Host.World, new BootOptions { DataFolder = folder.File("data"), Language = "en" });
        GameScenes.Register(Host.World);
        Host.World.Scenes.LoadNow(GameScenes.START);
        for (int i = 0; i < 120 && Host.World.FindObject("Battle") is null; i++) Host.Run(1);
        Battle = Host.World.FindObject("Battle")!.GetComponent<global::Game.Battle>()!;
        // The first battle introduces its first enemy once its first wave begins; a tap sends the banner away.
        var banner = Battle.newMonsterWindow!;
        for (int i = 0; i < 200 && !banner.touch!.Object.Active; i++) Host.Run(1);
        Host.Run(40);
        banner.touch!.Press();
        Host.Run(40);
    }

    public DesktopHost Host { get; }

    public global::Game.Battle Battle { get; }

    /// <summary>A left click in the middle of an element, as the mouse posts it.</summary>
    public void Click(RectTransform element)
    {
        var screen = UiSystem.Of(Host.World).CanvasToScreen(Centre(element));
        Host.World.Input.PostPointerDown(screen);
        Host.World.Input.PostPointerUp(screen);
    }

    /// <summary>The middle of an element in canvas units.</summary>
    public static Vector2 Centre(RectTransform element)
    {
        var c = element.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>The next frame's picture; with <paramref name="keepAs"/>, also kept beside the test binaries under screenshots/.</summary>
    public Picture Shoot(string name, string? keepAs = null)
    {
        string file = folder.File(name);
        Host.RunFrame(file);
        if (keepAs is not null)
        {
            var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, keepAs), overwrite: true);
        }
        return Screenshot.Read(file);
    }

    public void Dispose()
    {
        Host.Dispose();
        device.Dispose();
        DesktopProcess.Reset();
        folder.Dispose();
    }
}
