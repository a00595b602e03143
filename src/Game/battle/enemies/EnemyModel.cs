using Lanehold.Engine;
using Lanehold.Engine.Animation;

namespace Game.Enemy;

/// <summary>
/// Shows the animation controller's state on the model: the clip player on <see cref="Enemy.mesh"/> plays the clip
/// named like the state, at the controller's playback speed, so a frozen controller freezes the drawn pose too.
/// </summary>
public class EnemyModel : Component
{
    public AnimationController? controller;
    public ClipPlayer? clips;
    private string? shown;
    private int shownSerial = -1;

    protected override void OnFrame()
    {
        if (!controller.Exists() || !clips.Exists()) return;
        var state = controller!.CurrentState;
        // A trigger of the playing state enters it again.
        if (state is not null && (state != shown || controller.StateSerial != shownSerial))
        {
            shown = state;
            bool loop = true;
            // By index: a foreach over the read-only list would box its enumerator at every change of state.
            var states = controller.States;
            for (int i = 0; i < states.Count; i++)
            {
                if (states[i].Name == state) loop = states[i].Loop;
            }
            clips!.Play(state, loop);
        }
        shownSerial = controller.StateSerial;
        clips!.PlaybackSpeed = controller.PlaybackSpeed;
    }
}
