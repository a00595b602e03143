using Lanehold.Engine;

namespace Game;

/// <summary>
/// Marks the object of a scene under which the tutorial resolves its spotlight paths. The tag
/// <see cref="TAG"/> on the object is what the tutorial looks for; the component only documents it.
/// </summary>
public sealed class TutorialRoot : Component
{
    public const string TAG = "TutorialRoot";

    /// <summary>Tags an object as the tutorial's root and marks it.</summary>
    public static TutorialRoot Mark(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Tag = TAG;
        return root.GetComponent<TutorialRoot>() ?? root.AddComponent<TutorialRoot>();
    }
}

/// <summary>A row of panels shown one at a time; nothing uses it yet.</summary>
public sealed class TutorialItem : Component
{
    public List<SceneObject> tutorials = new();
    public int idx;

    public event Action? OnComplete;

    /// <summary>Shows the next panel; false on the last one, which stays.</summary>
    public bool Next()
    {
        if (idx >= tutorials.Count - 1) return false;
        if (tutorials[idx].Exists()) tutorials[idx].Active = false;
        idx++;
        if (tutorials[idx].Exists()) tutorials[idx].Active = true;
        return true;
    }

    // Nothing raises it; kept so a caller can subscribe once something does.
    internal void RaiseComplete() => OnComplete?.Invoke();
}

/// <summary>What the tutorial's map step needs of the main menu (the object tagged <see cref="TutorialRoot.TAG"/> in the
/// menu scene, or one of its children).</summary>
public interface IEpisodesOpener
{
    void GoToEpisodes();
}
