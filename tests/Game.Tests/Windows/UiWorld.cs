using System.Numerics;
using Game;
using Game.Scenes;
using GameTests.Profile;
using Lanehold.Engine;
using Lanehold.Engine.Testing;
using Lanehold.Engine.UI;

namespace GameTests.Windows;

/// <summary>
/// A headless world on the clean player state, with fresh service slots. <see cref="BuildServices"/> adds the start
/// scene's interface services; <see cref="SceneCanvas"/> is a scene canvas for what the tests put beneath.
/// </summary>
public abstract class UiWorld : PlayerState, IDisposable
{
    protected readonly HeadlessHost host;

    protected UiWorld()
    {
        ResetServices();
        host = new HeadlessHost();
        SceneCanvas = UiBuild.Canvas(World, "SceneCanvas").Object;
    }

    protected World World => host.World;

    protected SceneObject SceneCanvas { get; }

    protected PersistentServices BuildServices(PersistentServicesOptions? options = null)
    {
        var services = PersistentServicesBuilder.Build(World, options);
        host.Step();
        return services;
    }

    /// <summary>Input as the lock reads it.</summary>
    protected static bool InputOn => EventSystemManager.Instance!.Enabled;

    protected void Tap(Vector2 canvasPoint)
    {
        host.Tap(new Vector2(canvasPoint.X, 1920f - canvasPoint.Y));
        host.Step();
    }

    protected void Tap(RectTransform element)
    {
        var c = element.GetWorldCorners();
        Tap(new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f));
    }

    public new void Dispose()
    {
        host.Dispose();
        ResetServices();
        base.Dispose();
    }

    /// <summary>Empties the interface services' slots (and the tuning object's).</summary>
    internal static void ResetServices()
    {
        EventSystemManager.Instance = null;
        GlobalMenuManager.Instance = null;
        SoundManager.Instance = null;
        TutorialManager.Instance = null;
        CameraManager.Instance = null;
        GlobalSetting.Instance = null;
        LanguageSwitch.Reset();
        DeveloperSwitches.TutorialGroup1 = false;
    }
}
