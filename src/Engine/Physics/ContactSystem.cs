using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lanehold.Engine.Physics;

/// <summary>
/// Finds overlapping contact areas once a frame (after the first-frame calls) and reports contacts that began and
/// ended, ends first, each list in a stable order (by the two areas' creation order). Shapes that only touch do not
/// overlap. Areas on the same object never touch each other.
/// </summary>
/// <remarks>
/// Areas are grouped by their object's layer and only layer pairs that interact are looked at. Each such pair is
/// swept on the axis along which its areas spread the most, so objects lined up on one axis (a lane) stay cheap. The
/// per-layer orders persist from frame to frame, so keeping them sorted is nearly linear while things move a little.
/// </remarks>
public sealed class ContactSystem
{
    private const int LayerCount = 32;

    private readonly World world;
    private readonly List<ContactArea> areas = new();
    private readonly Dictionary<long, Pair> pairs = new(PairKeyComparer.Instance);
    private readonly List<(long Key, ContactArea A, ContactArea B)> began = new();
    private readonly List<long> endedKeys = new();
    private readonly Queue<(ContactArea A, ContactArea B)> exitQueue = new();
    private readonly uint[] layerMask = new uint[LayerCount];
    private readonly LayerGroup[] groups = new LayerGroup[LayerCount];
    private readonly int[] usedLayers = new int[LayerCount];
    private int nextAreaId;
    private long pass;
    /// <summary>Pairs that reached the shape test in the last pass (for the benchmark).</summary>
    internal int candidates;
    private bool drainingExits;

    private struct Pair
    {
        public ContactArea A, B;
        public long Seen;
    }

    /// <summary>The areas of one layer in this pass, and their orders on x and y kept from earlier passes.</summary>
    private sealed class LayerGroup
    {
        public readonly int Layer;
        public ContactArea[] Members = new ContactArea[16];
        public int MemberCount;
        public float MinX, MaxX, MinY, MaxY;
        public readonly AxisOrder[] Orders = { new(), new() };

        public LayerGroup(int layer) => Layer = layer;
    }

    private sealed class AxisOrder
    {
        public ContactArea[] Items = new ContactArea[16];
        public float[] Keys = new float[16];
        public int Count;
        public long SortedPass = -1;
    }

    internal ContactSystem(World world)
    {
        this.world = world;
        Array.Fill(layerMask, uint.MaxValue);
        for (int i = 0; i < LayerCount; i++) groups[i] = new LayerGroup(i);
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
        if (area.contactCount == 0) return;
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
            p.A.contactCount--;
            p.B.contactCount--;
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
        candidates = 0;
        int used = GatherByLayer();
        for (int i = 0; i < used; i++)
        {
            var g = groups[usedLayers[i]];
            uint mask = layerMask[g.Layer];
            for (int k = i; k < used; k++)
            {
                var h = groups[usedLayers[k]];
                if ((mask & (1u << h.Layer)) == 0) continue;
                float spreadX = MathF.Max(g.MaxX, h.MaxX) - MathF.Min(g.MinX, h.MinX);
                float spreadY = MathF.Max(g.MaxY, h.MaxY) - MathF.Min(g.MinY, h.MinY);
                if (spreadY > spreadX) SweepPair<AxisY>(g, h);
                else SweepPair<AxisX>(g, h);
            }
        }
        ReleaseStaleOrders();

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
                a.contactCount++;
                b.contactCount++;
                Deliver(a, b, enter: true);
            }
            began.Clear();
        }
    }

    /// <summary>Refreshes every shape and puts each area in its layer's group; returns how many layers have areas.</summary>
    private int GatherByLayer()
    {
        for (int l = 0; l < LayerCount; l++) groups[l].MemberCount = 0;
        int used = 0;
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            try { a.UpdateShape(); }
            catch (Exception e) { world.ReportCallbackError(a, "contact shape", e); }
            int layer = a.Object.Layer;
            a.passLayer = layer;
            var g = groups[layer];
            if (g.MemberCount == 0)
            {
                usedLayers[used++] = layer;
                g.MinX = a.minX; g.MaxX = a.maxX; g.MinY = a.minY; g.MaxY = a.maxY;
            }
            else
            {
                g.MinX = MathF.Min(g.MinX, a.minX); g.MaxX = MathF.Max(g.MaxX, a.maxX);
                g.MinY = MathF.Min(g.MinY, a.minY); g.MaxY = MathF.Max(g.MaxY, a.maxY);
            }
            if (g.MemberCount == g.Members.Length) Array.Resize(ref g.Members, g.Members.Length * 2);
            g.Members[g.MemberCount++] = a;
        }
        // pairs come out the same in any layer order; ascending keeps runs reproducible
        Array.Sort(usedLayers, 0, used);
        return used;
    }

    private void SweepPair<TAxis>(LayerGroup g, LayerGroup h) where TAxis : struct, IAxis
    {
        var a = Prepare<TAxis>(g);
        if (g == h)
        {
            var items = a.Items;
            int n = a.Count;
            for (int i = 0; i < n; i++)
            {
                var x = items[i];
                float end = TAxis.Max(x);
                for (int j = i + 1; j < n && TAxis.Min(items[j]) < end; j++) Test<TAxis>(x, items[j]);
            }
            return;
        }
        var b = Prepare<TAxis>(h);
        var ai = a.Items;
        var bi = b.Items;
        int na = a.Count, nb = b.Count, p = 0, q = 0;
        // merge the two orders; each area meets the other layer's areas that start inside its span
        while (p < na && q < nb)
        {
            if (TAxis.Min(ai[p]) <= TAxis.Min(bi[q]))
            {
                var x = ai[p++];
                float end = TAxis.Max(x);
                for (int k = q; k < nb && TAxis.Min(bi[k]) < end; k++) Test<TAxis>(x, bi[k]);
            }
            else
            {
                var y = bi[q++];
                float end = TAxis.Max(y);
                for (int k = p; k < na && TAxis.Min(ai[k]) < end; k++) Test<TAxis>(ai[k], y);
            }
        }
    }

    /// <summary>The group's order on the axis, brought up to this pass: leavers out, newcomers in, sorted.</summary>
    private AxisOrder Prepare<TAxis>(LayerGroup g) where TAxis : struct, IAxis
    {
        var order = g.Orders[TAxis.Index];
        if (order.SortedPass == pass) return order;
        ulong bit = 1ul << (g.Layer * 2 + TAxis.Index);
        var items = order.Items;
        int w = 0;
        for (int r = 0; r < order.Count; r++)
        {
            var x = items[r];
            if (x.registryIndex >= 0 && x.passLayer == g.Layer) items[w++] = x;
            else x.inOrders &= ~bit;
        }
        int kept = w;
        if (order.Items.Length < g.MemberCount)
        {
            Array.Resize(ref order.Items, Math.Max(g.MemberCount, order.Items.Length * 2));
            items = order.Items;
        }
        for (int m = 0; m < g.MemberCount; m++)
        {
            var x = g.Members[m];
            if ((x.inOrders & bit) != 0) continue;
            x.inOrders |= bit;
            items[w++] = x;
        }
        Array.Clear(items, w, order.Count > w ? order.Count - w : 0);
        order.Count = w;
        bool coherent = order.SortedPass == pass - 1 && w - kept <= 8 + w / 16;
        order.SortedPass = pass;
        if (coherent) InsertionSort<TAxis>(items, w);
        else
        {
            // a first sort, a layer back in use or many newcomers: sort from scratch
            if (order.Keys.Length < w) order.Keys = new float[items.Length];
            var keys = order.Keys;
            for (int i = 0; i < w; i++) keys[i] = TAxis.Min(items[i]);
            Array.Sort(keys, items, 0, w);
        }
        return order;
    }

    private static void InsertionSort<TAxis>(ContactArea[] items, int n) where TAxis : struct, IAxis
    {
        for (int i = 1; i < n; i++)
        {
            var v = items[i];
            float key = TAxis.Min(v);
            int j = i - 1;
            if (TAxis.Min(items[j]) <= key) continue;
            while (j >= 0 && TAxis.Min(items[j]) > key)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = v;
        }
    }

    /// <summary>Orders not used in this pass let go of their areas (a layer's areas gone, or its pairs switched off).</summary>
    private void ReleaseStaleOrders()
    {
        for (int l = 0; l < LayerCount; l++)
        {
            var orders = groups[l].Orders;
            for (int axis = 0; axis < 2; axis++)
            {
                var order = orders[axis];
                if (order.Count == 0 || order.SortedPass == pass) continue;
                ulong bit = 1ul << (l * 2 + axis);
                for (int i = 0; i < order.Count; i++) order.Items[i].inOrders &= ~bit;
                Array.Clear(order.Items, 0, order.Count);
                order.Count = 0;
                order.SortedPass = -1;
            }
        }
    }

    private void Test<TAxis>(ContactArea a, ContactArea b) where TAxis : struct, IAxis
    {
        if (!TAxis.CrossOverlap(a, b) || a.Object == b.Object) return;
        candidates++;
        if (!Overlap(a, b)) return;
        long key = Key(a, b);
        ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
        if (!Unsafe.IsNullRef(ref p)) p.Seen = pass;
        else began.Add((key, a.areaId < b.areaId ? a : b, a.areaId < b.areaId ? b : a));
    }

    /// <summary>A pair key's own hash folds its two halves to lo ^ hi, which collides for neighbours by creation
    /// order (most contacts); this one mixes them.</summary>
    private sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key)
        {
            ulong h = (ulong)key * 0x9E3779B97F4A7C15ul;
            return (int)(h >> 32) ^ (int)h;
        }
    }

    private interface IAxis
    {
        static abstract int Index { get; }
        static abstract float Min(ContactArea a);
        static abstract float Max(ContactArea a);
        /// <summary>Whether the two overlap on the other axis.</summary>
        static abstract bool CrossOverlap(ContactArea a, ContactArea b);
    }

    private struct AxisX : IAxis
    {
        public static int Index => 0;
        public static float Min(ContactArea a) => a.minX;
        public static float Max(ContactArea a) => a.maxX;
        public static bool CrossOverlap(ContactArea a, ContactArea b) => a.minY < b.maxY && b.minY < a.maxY;
    }

    private struct AxisY : IAxis
    {
        public static int Index => 1;
        public static float Min(ContactArea a) => a.minY;
        public static float Max(ContactArea a) => a.maxY;
        public static bool CrossOverlap(ContactArea a, ContactArea b) => a.minX < b.maxX && b.minX < a.maxX;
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
