using Lanehold.Engine;

namespace Game;

/// <summary>The icons of a wave marker on the progress bar; the template has both inactive.</summary>
public sealed class NewWaveMarkerController : Component
{
    public SceneObject? buff;
    public SceneObject? newMonster;

    /// <summary>Shows the icons whose flag is set; never hides one.</summary>
    public void Init(bool isBuff, bool isNewMonster)
    {
        if (isBuff && buff.Exists()) buff!.Active = true;
        if (isNewMonster && newMonster.Exists()) newMonster!.Active = true;
    }
}
