namespace Stagehand.Engine;

/// <summary>
/// The behaviours that take one kind of callback, kept in update order: by execution order, then by
/// first enable (see <see cref="Behaviour"/>). Adding at the end and removing are O(1) (a removal
/// leaves a hole); holes are closed and out-of-order additions sorted in when the next frame takes
/// its snapshot, so a frame iterates over a copy and callbacks may add and remove freely.
/// </summary>
internal sealed class BehaviourList
{
    Behaviour[] items = new Behaviour[64];
    Behaviour[] snapshot = new Behaviour[64];
    int count, holes;
    bool unsorted;
    readonly Func<Behaviour, int> getSlot;
    readonly Action<Behaviour, int> setSlot;

    public BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        if (getSlot(b) >= 0) return;
        if (count == items.Length) Compact();
        if (count == items.Length) Array.Resize(ref items, count * 2);
        if (count > 0 && !unsorted)
        {
            var last = LastItem();
            if (last != null && Behaviour.CompareOrder(last, b) > 0) unsorted = true;
        }
        items[count] = b;
        setSlot(b, count);
        count++;
    }

    public void Remove(Behaviour b)
    {
        int i = getSlot(b);
        if (i < 0) return;
        items[i] = null;
        setSlot(b, -1);
        if (i == count - 1) count--; else holes++;
    }

    /// <summary>Copies the current members in update order; valid until the next call.</summary>
    public ReadOnlySpan<Behaviour> Snapshot()
    {
        if (holes > 0 || unsorted) Compact();
        if (snapshot.Length < count) snapshot = new Behaviour[items.Length];
        Array.Copy(items, snapshot, count);
        return snapshot.AsSpan(0, count);
    }

    public void ClearSnapshot(int n) => Array.Clear(snapshot, 0, Math.Min(n, snapshot.Length));

    public void Clear()
    {
        for (int i = 0; i < count; i++) if (items[i] != null) setSlot(items[i], -1);
        Array.Clear(items, 0, count);
        count = holes = 0;
        unsorted = false;
    }

    Behaviour LastItem()
    {
        for (int i = count - 1; i >= 0; i--) if (items[i] != null) return items[i];
        return null;
    }

    void Compact()
    {
        int n = 0;
        for (int i = 0; i < count; i++)
            if (items[i] != null) items[n++] = items[i];
        Array.Clear(items, n, count - n);
        count = n;
        holes = 0;
        if (unsorted) Array.Sort(items, 0, count, OrderComparer.Instance);
        unsorted = false;
        for (int i = 0; i < count; i++) setSlot(items[i], i);
    }

    sealed class OrderComparer : IComparer<Behaviour>
    {
        public static readonly OrderComparer Instance = new();
        public int Compare(Behaviour a, Behaviour b) => Behaviour.CompareOrder(a, b);
    }
}
