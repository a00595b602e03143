using Lanehold.Engine;
using Lanehold.Engine.Render;
using Oru.Common;

namespace Game;

/// <summary>The persistent holder of the game camera, which the battle and the menus convert world points through.</summary>
public sealed class CameraManager : SingletonActor<CameraManager>
{
    public SceneCamera? camera;

    public override int RunOrder => -800;

    /// <summary>The held camera; without one, the scene's main camera.</summary>
    public SceneCamera? Camera => camera.Exists() ? camera : World.MainCamera;

    /// <summary>Kept for the callers that ask; there is no outline pass, so it reads false and ignores writes.</summary>
    public bool Outline
    {
        get => false;
        set { }
    }

    protected override void OnCreate()
    {
        if (!RegisterSingleton()) return;
        camera ??= GetComponentInChildren<SceneCamera>();
    }
}
