/*
 * Finds the button and toggle on the object at creation, ties their events to one click sound, and
 * unties them at destruction.
 */
using Lanehold.Engine;
using Lanehold.Engine.UI;

namespace Game;

/// <summary>Makes the button or toggle on its object click audibly.</summary>
public sealed class ButtonListener : Component
{
    [NotStored] public Button? button;
    [NotStored] public Toggle? toggle;

    protected override void OnCreate()
    {
        button = GetComponent<Button>();
        toggle = GetComponent<Toggle>();
        if (button is not null) button.Clicked += Click;
        if (toggle is not null) toggle.ValueChanged += Click;
    }

    protected override void OnDestroy()
    {
        // Reassigning either field after creation would leave the old control subscribed.
        if (button is not null) button.Clicked -= Click;
        if (toggle is not null) toggle.ValueChanged -= Click;
    }

    public void Click()
    {
        var sound = SoundManager.Instance;
        if (sound.Exists()) sound!.PlayClick();
    }

    /// <summary>
    /// Matches the toggle's event; on and off sound alike.
    /// </summary>
    public void Click(bool value) => Click();
}
