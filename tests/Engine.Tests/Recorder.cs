/*
 * Records component callbacks as short text, so that a test can compare their order with one
 * string. A probe passes its callbacks to W, which adds the label and callback name to the journal
 * it was given. Probes may share a journal, and their lines then stand in call order. Take returns
 * what has gathered since the last Take.
 */
using Lanehold.Engine.Physics;

namespace Lanehold.Engine.Tests;

/// <summary>A journal that probe components write their callbacks into.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    /// <summary>The lines so far, joined by spaces; clears them.</summary>
    public string Take()
    {
        // The text is built before the clear; the other way round it would come out empty.
        var s = ToString();
        Lines.Clear();
        return s;
    }

    public override string ToString() => string.Join(" ", Lines);
}

/// <summary>Writes every callback as "Label.callback" into its journal.</summary>
public class Probe : Component
{
    public Journal? J;
    public string Label = "";
    public int Order;
    public bool LogFrames;

    public override int RunOrder => Order;

    protected void W(string what) => J?.Add($"{Label}.{what}");

    protected override void OnCreate() => W("create");
    protected override void OnEnable() => W("enable");
    protected override void OnFirstFrame() => W("first");
    protected override void OnFrame() { if (LogFrames) W("frame"); }
    protected override void OnDisable() => W("disable");
    protected override void OnDestroy() => W("destroy");
    protected override void OnContactEnter(ContactArea other) => W($"enter:{other.Object.Name}");
    protected override void OnContactExit(ContactArea other) => W($"exit:{other.Object.Name}");
    protected override void OnAnimationEvent(string name, int argument) => W($"event{argument}");
}

public static class ProbeExtensions
{
    public static Probe Probe(this SceneObject o, Journal j, string? label = null, int order = 0, bool frames = false)
    {
        // J and Label are set inside the deferral scope: a callback running before that would be
        // dropped by W's null check or written without a label.
        using (o.World.DeferCreation())
        {
            var p = o.AddComponent<Probe>();
            p.J = j;
            p.Label = label ?? o.Name;
            p.Order = order;
            p.LogFrames = frames;
            return p;
        }
    }
}
