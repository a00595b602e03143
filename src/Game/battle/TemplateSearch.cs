using Lanehold.Engine;

namespace Game;

/// <summary>Looking a template up by name in a loaded template folder.</summary>
public static class TemplateSearch
{
    /// <summary>The first template named <paramref name="name"/>, or null.</summary>
    public static SceneObject? Named(this IReadOnlyList<SceneObject> templates, string? name)
    {
        // By index: a foreach over the interface would box the list's enumerator at every shot and cast.
        for (int i = 0; i < templates.Count; i++)
            if (templates[i].Name == name) return templates[i];
        return null;
    }
}
