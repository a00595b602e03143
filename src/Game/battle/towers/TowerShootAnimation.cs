using System.Numerics;
using Lanehold.Engine;
using Lanehold.Engine.Tweens;

namespace Game.Tower;

/// <summary>A barrel's recoil: back 40 degrees and forward again. Nothing in the code calls it; a template may.</summary>
public class TowerShootAnimation : Component
{
    public SceneObject? gunBarrel;

    public event Action? OnShoot;

    public virtual void Shoot()
    {
        if (gunBarrel is null) return;
        var barrel = gunBarrel;
        barrel.RotateBy(new Vector3(-40f, 0f, 0f), 0.2f).SetEase(Ease.OutQuad).OnComplete(() =>
            barrel.RotateBy(new Vector3(40f, 0f, 0f), 0.2f).SetDelay(0.1f).SetEase(Ease.OutQuad).OnComplete(() => OnShoot?.Invoke()));
    }

    public virtual void Shoot(SceneObject? target) => Shoot();
}

/// <summary>Shows a barrel's aim (a turn about its y axis) as a turn of the tower's flat gun picture.</summary>
public sealed class GunAim : Component
{
    public SceneObject? gunBarrel;
    public SceneObject? gun;

    protected override void OnFrame()
    {
        if (gunBarrel is null || gun is null) return;
        gun.LocalRotation = new Vector3(0f, 0f, -gunBarrel.LocalRotation.Y);
    }
}
