using System.Runtime.CompilerServices;
using Lanehold.Engine;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Game;

/// <summary>
/// Copies of bullet and effect templates used again. A pooled copy that is done goes back, inactive, instead of being
/// destroyed, and the next copy of its template takes it, set back to the template's transforms and colours; so a
/// battle in full swing makes no new objects for its shots and hits. A copy not made here is destroyed on release.
/// </summary>
public static class InstancePool
{
    // Weak keys: the templates and copies of a world that is gone take their pools with them.
    private static readonly ConditionalWeakTable<SceneObject, Stack<SceneObject>> free = new();
    private static readonly ConditionalWeakTable<SceneObject, SceneObject> templateOf = new();

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>: a released one, or a new one; active
    /// unless <paramref name="active"/> is false (a copy made ahead of its use).</summary>
    public static SceneObject Take(SceneObject template, SceneObject? parent, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        var stack = free.GetOrCreateValue(template);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.Exists() || o.IsBeingDestroyed) continue;   // went with its scene
            if (o.Parent != parent) o.SetParent(parent);
            Restore(template, o);
            if (active) o.Active = true;
            return o;
        }
        var made = Make(template, parent);
        if (!active) made.Active = false;
        return made;
    }

    private static SceneObject Make(SceneObject template, SceneObject? parent)
    {
        var made = template.World.CreateInstance(template, parent);
        templateOf.AddOrUpdate(made, template);
        return made;
    }

    /// <summary>Done with <paramref name="o"/>: back to its pool, switched off, or destroyed when it is not a pooled copy.</summary>
    public static void Release(SceneObject o)
    {
        if (!o.Exists() || o.IsBeingDestroyed) return;
        if (!templateOf.TryGetValue(o, out var template))
        {
            o.Destroy();
            return;
        }
        if (!o.Active) return;   // released already
        o.Active = false;
        StopTweens(o);
        free.GetOrCreateValue(template).Push(o);
    }

    // What a life of the copy may have changed: transforms below the root, the root's rotation and scale, colours.
    private static void Restore(SceneObject template, SceneObject o)
    {
        o.LocalRotation = template.LocalRotation;
        o.LocalScale = template.LocalScale;
        var tc = template.Components;
        var oc = o.Components;
        for (int i = 0; i < tc.Count && i < oc.Count; i++)
        {
            if (tc[i] is SpriteVisual ts && oc[i] is SpriteVisual os) os.Color = ts.Color;
            else if (tc[i] is TextVisual tt && oc[i] is TextVisual ot) ot.Color = tt.Color;
        }
        var tk = template.Children;
        var ok = o.Children;
        for (int i = 0; i < tk.Count && i < ok.Count; i++)
        {
            ok[i].LocalPosition = tk[i].LocalPosition;
            Restore(tk[i], ok[i]);
        }
    }

    private static void StopTweens(SceneObject o)
    {
        o.KillTweens();
        var oc = o.Components;
        for (int i = 0; i < oc.Count; i++)
            if (oc[i] is IColorTweenTarget v) v.KillTweens();
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) StopTweens(children[i]);
    }
}
