namespace Stagehand.Engine;

/// <summary>
/// The behaviours that take one per-frame callback. Removal is O(1) (swap with the last); a frame
/// iterates over a snapshot copied into a reused buffer, so callbacks may add and remove freely.
/// </summary>
internal sealed class BehaviourList
{
    Behaviour[] items = new Behaviour[64];
    Behaviour[] snapshot = new Behaviour[64];
    int count;
    readonly Func<Behaviour, int> getSlot;
    readonly Action<Behaviour, int> setSlot;

    public BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count;

    public void Add(Behaviour b)
    {
        if (getSlot(b) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count] = b;
        setSlot(b, count);
        count++;
    }

    public void Remove(Behaviour b)
    {
        int i = getSlot(b);
        if (i < 0) return;
        int last = count - 1;
        if (i != last)
        {
            items[i] = items[last];
            setSlot(items[i], i);
        }
        items[last] = null;
        count--;
        setSlot(b, -1);
    }

    /// <summary>Copies the current members; valid until the next call.</summary>
    public ReadOnlySpan<Behaviour> Snapshot()
    {
        if (snapshot.Length < count) snapshot = new Behaviour[items.Length];
        Array.Copy(items, snapshot, count);
        return snapshot.AsSpan(0, count);
    }

    public void ClearSnapshot(int n) => Array.Clear(snapshot, 0, Math.Min(n, snapshot.Length));

    public void Clear()
    {
        for (int i = 0; i < count; i++) setSlot(items[i], -1);
        Array.Clear(items, 0, count);
        count = 0;
    }
}
