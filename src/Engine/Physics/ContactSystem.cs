using System.Numerics;
using System.Runtime.InteropServices;

namespace Lanehold.Engine.Physics;

/// <summary>
/// Finds overlapping contact areas once a frame (after the first-frame calls) and reports contacts that began and
/// ended, ends first, each list in a stable order (by the two areas' creation order). Shapes that only touch do not
/// overlap. Areas on the same object never touch each other.
/// </summary>
public sealed class ContactSystem
{
    private readonly World world;
    private readonly List<ContactArea> areas = new();
    private readonly Dictionary<long, Pair> pairs = new();
    private readonly List<(long Key, ContactArea A, ContactArea B)> began = new();
    private readonly List<long> endedKeys = new();
    private readonly Queue<(ContactArea A, ContactArea B)> exitQueue = new();
    private readonly uint[] layerMask = new uint[32];
    private ContactArea[] sorted = new ContactArea[16];
    private int nextAreaId;
    private long pass;
    private bool drainingExits;

    private struct Pair
    {
        public ContactArea A, B;
        public long Seen;
    }

    internal ContactSystem(World world)
    {
        this.world = world;
        Array.Fill(layerMask, uint.MaxValue);
    }

    /// <summary>Number of contacts going on.</summary>
    public int ContactCount => pairs.Count;

    /// <summary>Whether areas on the two layers can touch (all pairs can by default).</summary>
    public void SetLayersInteract(int layerA, int layerB, bool interact)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "layers are 0..31");
        if (interact)
        {
            layerMask[layerA] |= 1u << layerB;
            layerMask[layerB] |= 1u << layerA;
        }
        else
        {
            layerMask[layerA] &= ~(1u << layerB);
            layerMask[layerB] &= ~(1u << layerA);
        }
    }

    public bool LayersInteract(int layerA, int layerB) => (layerMask[layerA] & (1u << layerB)) != 0;

    /// <summary>Whether the two areas are in contact (as of the last contact pass).</summary>
    public bool AreTouching(ContactArea a, ContactArea b) => pairs.ContainsKey(Key(a, b));

    internal void Add(ContactArea a)
    {
        if (a.registryIndex >= 0) return;
        if (a.areaId == 0) a.areaId = ++nextAreaId;
        a.registryIndex = areas.Count;
        areas.Add(a);
    }

    internal void Remove(ContactArea a)
    {
        int i = a.registryIndex;
        if (i < 0) return;
        int last = areas.Count - 1;
        areas[i] = areas[last];
        areas[i].registryIndex = i;
        areas.RemoveAt(last);
        a.registryIndex = -1;
        EndContactsOf(a);
    }

    private static long Key(ContactArea a, ContactArea b)
    {
        int lo = Math.Min(a.areaId, b.areaId), hi = Math.Max(a.areaId, b.areaId);
        return ((long)lo << 32) | (uint)hi;
    }

    private void EndContactsOf(ContactArea area)
    {
        if (pairs.Count == 0) return;
        foreach (var kv in pairs)
            if (kv.Value.A == area || kv.Value.B == area) endedKeys.Add(kv.Key);
        EndPairs();
    }

    /// <summary>Ends the contacts listed in <see cref="endedKeys"/>, in key order.</summary>
    private void EndPairs()
    {
        if (endedKeys.Count == 0) return;
        endedKeys.Sort();
        foreach (var key in endedKeys)
        {
            pairs.Remove(key, out var p);
            exitQueue.Enqueue((p.A, p.B));
        }
        endedKeys.Clear();
        DrainExits();
    }

    private void DrainExits()
    {
        if (drainingExits) return;   // a nested end joins the queue and is delivered in turn
        drainingExits = true;
        try
        {
            while (exitQueue.Count > 0)
            {
                var (a, b) = exitQueue.Dequeue();
                Deliver(a, b, enter: false);
            }
        }
        finally
        {
            drainingExits = false;
        }
    }

    internal void Step()
    {
        pass++;
        int n = areas.Count;
        if (sorted.Length < n) Array.Resize(ref sorted, Math.Max(n, sorted.Length * 2));
        for (int i = 0; i < n; i++)
        {
            var a = areas[i];
            try { a.UpdateShape(); }
            catch (Exception e) { world.ReportCallbackError(a, "contact shape", e); }
            sorted[i] = a;
        }
        // insertion sort by left edge: nearly sorted from frame to frame, and allocation-free
        for (int i = 1; i < n; i++)
        {
            var v = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].minX > v.minX)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = v;
        }
        for (int i = 0; i < n; i++)
        {
            var a = sorted[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = sorted[j];
                if (b.minX >= a.maxX) break;
                if (a.Object == b.Object) continue;
                if (b.minY >= a.maxY || a.minY >= b.maxY) continue;
                if (!LayersInteract(a.Object.Layer, b.Object.Layer)) continue;
                if (!Overlap(a, b)) continue;
                long key = Key(a, b);
                ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
                if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref p)) p.Seen = pass;
                else began.Add((key, a.areaId < b.areaId ? a : b, a.areaId < b.areaId ? b : a));
            }
        }
        Array.Clear(sorted, 0, n);

        foreach (var kv in pairs)
            if (kv.Value.Seen != pass) endedKeys.Add(kv.Key);
        EndPairs();
        if (began.Count > 0)
        {
            began.Sort(static (x, y) => x.Key.CompareTo(y.Key));
            for (int i = 0; i < began.Count; i++)
            {
                var (key, a, b) = began[i];
                if (!a.IsLive || !b.IsLive) continue;   // switched off by an earlier notice
                pairs[key] = new Pair { A = a, B = b, Seen = pass };
                Deliver(a, b, enter: true);
            }
            began.Clear();
        }
    }

    private void Deliver(ContactArea a, ContactArea b, bool enter)
    {
        DeliverTo(a, b, enter);
        DeliverTo(b, a, enter);
    }

    private void DeliverTo(ContactArea self, ContactArea other, bool enter)
    {
        var comps = self.Object.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // the object's own components do not hear the ends caused by its deactivation or destruction
            if (!c.live || !c.traits.HasContact || !c.Object.activeInTree || c.Object.dying) continue;
            try
            {
                if (enter) c.RunContactEnter(other);
                else c.RunContactExit(other);
            }
            catch (Exception e)
            {
                world.ReportCallbackError(c, enter ? "OnContactEnter" : "OnContactExit", e);
            }
        }
    }

    internal static bool Overlap(ContactArea a, ContactArea b)
    {
        bool ca = a is CircleArea, cb = b is CircleArea;
        if (ca && cb)
        {
            float r = a.radius + b.radius;
            return Vector2.DistanceSquared(a.center, b.center) < r * r;
        }
        if (ca) return CircleBox(a, b);
        if (cb) return CircleBox(b, a);
        return BoxBox(a, b);
    }

    private static bool CircleBox(ContactArea circle, ContactArea box)
    {
        var d = circle.center - box.center;
        float lx = Math.Clamp(Vector2.Dot(d, box.axisX), -box.halfExtents.X, box.halfExtents.X);
        float ly = Math.Clamp(Vector2.Dot(d, box.axisY), -box.halfExtents.Y, box.halfExtents.Y);
        var closest = box.center + box.axisX * lx + box.axisY * ly;
        return Vector2.DistanceSquared(closest, circle.center) < circle.radius * circle.radius;
    }

    private static bool BoxBox(ContactArea a, ContactArea b)
    {
        var d = b.center - a.center;
        return OverlapOn(a.axisX) && OverlapOn(a.axisY) && OverlapOn(b.axisX) && OverlapOn(b.axisY);

        bool OverlapOn(Vector2 axis)
        {
            float ra = a.halfExtents.X * MathF.Abs(Vector2.Dot(a.axisX, axis)) + a.halfExtents.Y * MathF.Abs(Vector2.Dot(a.axisY, axis));
            float rb = b.halfExtents.X * MathF.Abs(Vector2.Dot(b.axisX, axis)) + b.halfExtents.Y * MathF.Abs(Vector2.Dot(b.axisY, axis));
            return MathF.Abs(Vector2.Dot(d, axis)) < ra + rb;   
        }
    }
}
