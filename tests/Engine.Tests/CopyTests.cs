/*
 * Tests templates, copying and the object hierarchy. Enemy has one field for each copying rule,
 * and the first test builds it in a template, copies the template, then copies the live copy,
 * checking what was carried over, remapped or reset. The other tests cover how templates are
 * stored and looked up, and how parenting affects transforms, sibling order and searches.
 */
using System.Numerics;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Testing;

namespace Lanehold.Engine.Tests;

public sealed class Enemy : Component
{
    public float speed = 1f;
    public SceneObject? model;            // inside the template: remapped
    public SceneObject? target;           // outside: kept
    /// <summary>
    /// The copy gets a list of its own, and references inside it are remapped like single fields.
    /// </summary>
    public List<SceneObject> parts = new();
    /// <summary>
    /// Private, yet copied because of the attribute; the plain private field below it starts at its
    /// default in a copy.
    /// </summary>
    [Stored] private int stored;
    private int runtime;
    /// <summary>
    /// Public fields are normally copied; the attribute keeps this one out.
    /// </summary>
    [NotStored] public int notStored;
    public Action? OnDeath;
    /// <summary>
    /// Tells live objects from templates: it stays 0 on a template and is 1 on an instance made
    /// from it.
    /// </summary>
    public int creations;

    public int Stored { get => stored; set => stored = value; }
    public int Runtime { get => runtime; set => runtime = value; }

    protected override void OnCreate() => creations++;
}

public class CopyTests
{
    [Fact]
    public void CopyTakesSceneDataRemapsInnerReferencesAndLeavesRuntimeStateBehind()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var outside = w.CreateObject("wall");
        // The builder fills the fields with distinct non-default values, so a value that was lost
        // or wrongly kept shows up in the copy.
        w.Templates.Define("prefabs/game/enemies", "Goblin", root =>
        {
            root.Tag = "Enemy";
            root.Layer = 2;
            var model = root.CreateChild("Model");
            model.LocalPosition = new Vector3(0, 1, 0);
            model.Active = false;
            var e = root.AddComponent<Enemy>();
            e.speed = 2.5f;
            e.model = model;
            e.target = outside;
            e.parts.Add(model);
            e.Stored = 7;
            e.Runtime = 9;
            e.notStored = 11;
            e.OnDeath = () => { };
            root.AddComponent<CircleArea>().Radius = 0.3f;
            root.AddComponent<SpriteVisual>().Enabled = false;
        });
        Assert.Equal(new[] { "Goblin" }, w.Templates.LoadFolder("prefabs/game/enemies").Select(t => t.Name));
        var template = w.Templates.Find("prefabs/game/enemies", "Goblin")!;
        Assert.Equal(0, template.GetComponent<Enemy>()!.creations);   // templates are never live

        // The position given here replaces the template's own; a null parent makes the copy a
        // root.
        var copy = w.CreateInstance(template, null, new Vector3(3, 4, 0));
        var ce = copy.GetComponent<Enemy>()!;
        Assert.Equal(("Goblin", "Enemy", 2), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(3, 4, 0), copy.LocalPosition);
        Assert.Equal(2.5f, ce.speed);
        // FindChild must find the model even though it is inactive. The reference has to lead to
        // the copy's own child, or changing one enemy's model would alter the template.
        Assert.Same(copy.FindChild("Model"), ce.model);
        Assert.NotSame(template.FindChild("Model"), ce.model);
        Assert.False(ce.model!.Active);
        Assert.Same(outside, ce.target);
        Assert.Same(ce.model, Assert.Single(ce.parts));
        Assert.NotSame(template.GetComponent<Enemy>()!.parts, ce.parts);
        // Of the values 7, 9 and 11 set in the builder, only the first is carried over.
        Assert.Equal((7, 0, 0), (ce.Stored, ce.Runtime, ce.notStored));
        Assert.Null(ce.OnDeath);
        Assert.Equal(1, ce.creations);
        Assert.Equal(0.3f, copy.GetComponent<CircleArea>()!.Radius);
        Assert.False(copy.GetComponent<SpriteVisual>()!.Enabled);

        // a copy of a live object takes its current scene data, not its run-time state or sequences
        ce.speed = 4f;
        ce.Runtime = 5;
        ce.StartSteps(Forever());
        var second = w.CreateInstance(copy);
        // 4 is the value set on the live copy, not the template's 2.5, so the source object itself
        // is read.
        Assert.Equal(4f, second.GetComponent<Enemy>()!.speed);
        Assert.Equal(0, second.GetComponent<Enemy>()!.Runtime);
        // The two copies are counted, but the template of the same name is not among the world's
        // roots.
        Assert.Equal(2, w.Roots.Count(r => r.Name == "Goblin"));
        host.AssertNoErrors();

        static IEnumerator<Wait> Forever()
        {
            while (true) yield return default;
        }
    }

    [Fact]
    public void TemplateFoldersAndLookups()
    {
        using var host = new HeadlessHost();
        var t = host.World.Templates;
        t.Define("prefabs/effects", "Boom", _ => { });
        t.Define("prefabs/effects", "Smoke", _ => { });
        Assert.Throws<ArgumentException>(() => t.Define("prefabs/effects", "Boom", _ => { }));
        Assert.Empty(t.LoadFolder("prefabs/none"));
        Assert.Null(t.Find("prefabs/effects", null));
        Assert.Null(t.Find("prefabs/effects", "boom"));   // exact and case-sensitive
        Assert.Equal("Smoke", t.Find("prefabs/effects", "Smoke")!.Name);
        Assert.Same(t.LoadFolder("prefabs/effects")[0], t.LoadFolder("prefabs/effects")[0]);   // built once
        t.Find("prefabs/effects", "Boom")!.Destroy();      // a template cannot be destroyed
        // Destruction normally happens during a step, so only after one does it show that the call
        // had no effect.
        host.Step();
        Assert.False(t.Find("prefabs/effects", "Boom")!.IsDestroyed);
    }

    [Fact]
    public void HierarchyTransformsAndLookups()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var root = w.CreateObject("root");
        root.LocalPosition = new Vector3(10, 0, 0);
        root.LocalScale = new Vector3(2, 2, 1);
        root.LocalRotation = new Vector3(0, 0, 90);
        var child = root.CreateChild("child");
        child.LocalPosition = new Vector3(1, 0, 0);
        // The child's local (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2), then moved
        // by the root to (10, 2).
        Assert.Equal(10f, child.Position.X, 4);
        Assert.Equal(2f, child.Position.Y, 4);
        Assert.Equal(90f, child.Rotation.Z, 3);
        child.SetParent(null, keepWorldPosition: true);
        Assert.Equal(new Vector3(10, 2, 0), Round(child.Position));
        // To look the same without its parent, the child takes the root's scale of 2 into its own.
        // Reattaching reverses this, and its local position is (1, 0, 0) again.
        Assert.Equal(2f, child.LocalScale.X, 4);
        child.SetParent(root, keepWorldPosition: true);
        Assert.Equal(new Vector3(1, 0, 0), Round(child.LocalPosition));
        child.SetParent(null);
        Assert.Equal(new Vector3(1, 0, 0), Round(child.Position));     // by default the local position stays
        child.SetParent(root);
        // Making a parent the child of its own child would form a loop, so it is refused. The
        // child has to be back under the root for this check.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
        var second = root.CreateChild("second");
        second.SiblingIndex = 0;
        Assert.Equal(new[] { "second", "child" }, root.Children.Select(c => c.Name));
        second.Tag = "TutorialRoot";
        Assert.Same(second, w.FindWithTag("TutorialRoot"));
        root.Active = false;
        // Only the root was switched off, but the search skips objects beneath an inactive parent
        // as well.
        Assert.Null(w.FindWithTag("TutorialRoot"));
        Assert.Same(second, w.FindWithTag("TutorialRoot", includeInactive: true));
        var e = second.AddComponent<Enemy>();
        Assert.Same(e, root.GetComponentInChildren<Enemy>(includeInactive: true));
        // The upward search begins with the object itself. The last check returns null because it
        // goes from child to root and does not look at the sibling that has the component.
        Assert.Same(e, second.GetComponentInParent<Enemy>());
        Assert.Null(child.GetComponentInParent<Enemy>());

        var q = SceneObject.EulerToQuaternion(new Vector3(30, 40, 50));
        var back = SceneObject.QuaternionToEuler(q);
        Assert.Equal(new Vector3(30, 40, 50), Round(back));

        // Rounding to three decimals absorbs the float error of the rotations, so vectors can be
        // compared exactly.
        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
    }
}
