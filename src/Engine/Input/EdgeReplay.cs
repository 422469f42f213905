using System.Numerics;

namespace Stagehand.Engine.Input;

/// <summary>
/// Replays the presses and releases the source queued, one step per key and per finger each frame:
/// a key pressed and released between two frames is down in the first frame and up in the next, a
/// tap is Began and then Ended. An edge that would not change anything is dropped. Keys and fingers
/// without pending edges follow the device's state as it is now.
/// </summary>
sealed class EdgeReplay
{
    readonly List<InputEdge> pending = new();
    readonly List<int> stepped = new(), present = new();
    readonly List<(int id, Vector2 at)> touchedDown = new();
    readonly List<RawTouch> contacts = new();

    /// <summary>Where the left button went down when its release is still waiting (a click shorter than a frame).</summary>
    public Vector2? PendingClickAt { get; private set; }

    public void Clear()
    {
        pending.Clear();
        present.Clear();
        PendingClickAt = null;
    }

    public void Enqueue(List<InputEdge> edges) => pending.AddRange(edges);

    /// <summary>
    /// Steps the keys: <paramref name="now"/>[k] takes the oldest pending edge of key k that changes
    /// <paramref name="before"/>[k]; <paramref name="changed"/>[k] says which keys it set.
    /// </summary>
    public void StepKeys(bool[] before, bool[] now, bool[] changed)
    {
        Array.Clear(changed);
        PendingClickAt = null;
        Vector2 mouseDownAt = default;
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            int k = (int)e.Key;
            if (e.IsTouch || ((uint)k < (uint)changed.Length && changed[k])) { pending[kept++] = e; continue; }
            if ((uint)k >= (uint)before.Length || e.Down == before[k]) continue;
            now[k] = e.Down;
            changed[k] = true;
            if (e.Key == KeyCode.Mouse0 && e.Down) mouseDownAt = e.Position;
        }
        pending.RemoveRange(kept, pending.Count - kept);
        if (changed[(int)KeyCode.Mouse0] && now[(int)KeyCode.Mouse0] && Waiting(KeyCode.Mouse0)) PendingClickAt = mouseDownAt;
    }

    /// <summary>This frame's contacts: the device's (<paramref name="device"/>), with the oldest pending edge of each finger applied.</summary>
    public ReadOnlySpan<RawTouch> StepTouches(ReadOnlySpan<RawTouch> device)
    {
        stepped.Clear();
        touchedDown.Clear();
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (!e.IsTouch || stepped.Contains(e.TouchId)) { pending[kept++] = e; continue; }
            if (e.Down == present.Contains(e.TouchId)) continue;
            stepped.Add(e.TouchId);
            if (e.Down) touchedDown.Add((e.TouchId, e.Position));
        }
        pending.RemoveRange(kept, pending.Count - kept);

        contacts.Clear();
        foreach (var r in device) if (!stepped.Contains(r.Id)) contacts.Add(r);
        foreach (var (id, at) in touchedDown)
        {
            // A finger still down with nothing more queued is where the device says it is now.
            int i = IndexOf(device, id);
            contacts.Add(i >= 0 && !Waiting(id) ? device[i] : new RawTouch(id, at));
        }
        present.Clear();
        foreach (var c in contacts) present.Add(c.Id);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(contacts);
    }

    bool Waiting(KeyCode key)
    {
        foreach (var e in pending) if (!e.IsTouch && e.Key == key) return true;
        return false;
    }

    bool Waiting(int touchId)
    {
        foreach (var e in pending) if (e.IsTouch && e.TouchId == touchId) return true;
        return false;
    }

    static int IndexOf(ReadOnlySpan<RawTouch> raw, int id)
    {
        for (int i = 0; i < raw.Length; i++) if (raw[i].Id == id) return i;
        return -1;
    }
}
