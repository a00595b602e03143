namespace Lanehold.Engine;

/// <summary>
/// The components that get <see cref="Component.OnFrame"/>, kept sorted by (RunOrder, creation order).
/// Removal only clears a flag; the slot is dropped at the next compaction, so the list can change while it runs.
/// </summary>
internal sealed class FrameList
{
    private Component[] items = new Component[64];
    private int count;
    private int removed;
    private bool running;
    private readonly List<Component> pending = new();

    public int Count => count;

    public void Add(Component c)
    {
        c.wantsFrame = true;
        if (c.inFrameList) return;
        c.inFrameList = true;
        if (running) pending.Add(c);
        else Insert(c);
    }

    public void Remove(Component c)
    {
        if (!c.wantsFrame) return;
        c.wantsFrame = false;
        removed++;
    }

    private void Insert(Component c)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (OrderComparer.Compare(items[mid], c) < 0) lo = mid + 1; else hi = mid;
        }
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        Array.Copy(items, lo, items, lo + 1, count - lo);
        items[lo] = c;
        count++;
    }

    public void Run(World world)
    {
        running = true;
        try
        {
            var array = items;
            int n = count, i = 0;
            // the handler sits outside the hot loop; after a throw the loop goes on with the next component
            while (i < n)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        var c = array[i];
                        if (c.wantsFrame) c.RunFrame();
                    }
                }
                catch (Exception e)
                {
                    world.ReportCallbackError(array[i], "OnFrame", e);
                    i++;
                }
            }
        }
        finally
        {
            running = false;
        }
        if (removed > 0) Compact();
        if (pending.Count > 0)
        {
            for (int i = 0; i < pending.Count; i++)
            {
                var c = pending[i];
                if (c.wantsFrame) Insert(c);
                else c.inFrameList = false;
            }
            pending.Clear();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c.wantsFrame) items[w++] = c;
            else c.inFrameList = false;
        }
        Array.Clear(items, w, count - w);
        count = w;
        removed = 0;
    }
}

/// <summary>The order of frame calls and creation batches: (RunOrder, creation order).</summary>
internal static class OrderComparer
{
    // List.Sort with an IComparer wraps it in a new delegate on every call; a span sorted with this one does not
    public static readonly Comparison<Component> Comparison = Compare;

    public static void Sort(List<Component> list, int count) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[..count].Sort(Comparison);

    public static int Compare(Component a, Component b)
    {
        int c = a.runOrder.CompareTo(b.runOrder);
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    }
}

/// <summary>Reusable scratch lists, so batches of callbacks allocate nothing once warm (and nest safely).</summary>
internal sealed class ScratchLists<T>
{
    private readonly Stack<List<T>> free = new();

    public List<T> Rent() => free.Count > 0 ? free.Pop() : new List<T>();

    public void Return(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }
}
