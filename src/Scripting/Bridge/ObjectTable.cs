namespace Stagehand.Scripting.Bridge;

/// <summary>
/// Host objects currently referenced from Lua, by handle. The userdata of an object stores its handle;
/// the object stays alive while its userdata does, and is dropped when the userdata is collected.
/// </summary>
internal sealed class ObjectTable
{
    object[] _slots = new object[256];
    int[] _free = new int[64];
    int _freeCount;
    int _next = 1;
    readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);

    public int Count => _handles.Count;

    public object Get(int handle) => (uint)handle < (uint)_slots.Length ? _slots[handle] : null;

    public bool TryGetHandle(object o, out int handle) => _handles.TryGetValue(o, out handle);

    /// <summary>A fresh handle for <paramref name="o"/>, which becomes the object's current one.</summary>
    public int Add(object o)
    {
        int h;
        if (_freeCount > 0) h = _free[--_freeCount];
        else
        {
            h = _next++;
            if (h >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[h] = o;
        _handles[o] = h;
        return h;
    }

    /// <summary>Called when the userdata holding <paramref name="handle"/> is collected.</summary>
    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_slots.Length) return;
        var o = _slots[handle];
        if (o == null) return;
        _slots[handle] = null;
        // A newer userdata may already stand for the same object (the old one was being finalized).
        if (_handles.TryGetValue(o, out int current) && current == handle) _handles.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = handle;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _handles.Clear();
        _freeCount = 0;
        _next = 1;
    }
}
