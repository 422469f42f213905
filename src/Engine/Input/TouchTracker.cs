using System.Numerics;

namespace Stagehand.Engine.Input;

/// <summary>
/// Turns the raw contacts of successive frames into touches with phases. A contact that disappears is
/// Ended for one frame; one the device gives up, or any held one when focus is lost, is Canceled for one
/// frame and then ignored until it is lifted, so it never comes back as a new touch by itself.
/// </summary>
sealed class TouchTracker
{
    struct Tracked { public int id; public Vector2 position; }

    Tracked[] active = new Tracked[4];
    int activeCount;
    Touch[] frame = new Touch[4];
    int frameCount;
    readonly List<int> ignored = new();

    public int Count => frameCount;
    public Touch this[int i] => frame[i];

    public void Reset() { activeCount = 0; frameCount = 0; ignored.Clear(); }

    /// <summary>Derives this frame's touches; <paramref name="raw"/> holds the contacts seen now.</summary>
    public void Update(ReadOnlySpan<RawTouch> raw, bool focused)
    {
        frameCount = 0;
        if (!focused)
        {
            for (int i = 0; i < activeCount; i++)
            {
                Emit(active[i].id, active[i].position, Vector2.Zero, TouchPhase.Canceled);
                ignored.Add(active[i].id);
            }
            activeCount = 0;
            return;
        }

        for (int i = ignored.Count - 1; i >= 0; i--)
            if (Find(raw, ignored[i]) < 0) ignored.RemoveAt(i);

        int kept = 0;
        for (int i = 0; i < activeCount; i++)
        {
            var t = active[i];
            int r = Find(raw, t.id);
            if (r < 0) { Emit(t.id, t.position, Vector2.Zero, TouchPhase.Ended); continue; }
            var now = raw[r].Position;
            if (raw[r].Canceled)
            {
                Emit(t.id, now, now - t.position, TouchPhase.Canceled);
                ignored.Add(t.id);
                continue;
            }
            Emit(t.id, now, now - t.position, now == t.position ? TouchPhase.Stationary : TouchPhase.Moved);
            active[kept++] = new Tracked { id = t.id, position = now };
        }
        activeCount = kept;

        foreach (var r in raw)
        {
            if (r.Canceled || IsActive(r.Id) || ignored.Contains(r.Id)) continue;
            if (activeCount == active.Length) Array.Resize(ref active, active.Length * 2);
            active[activeCount++] = new Tracked { id = r.Id, position = r.Position };
            Emit(r.Id, r.Position, Vector2.Zero, TouchPhase.Began);
        }
    }

    void Emit(int id, Vector2 pos, Vector2 delta, TouchPhase phase)
    {
        if (frameCount == frame.Length) Array.Resize(ref frame, frame.Length * 2);
        frame[frameCount++] = new Touch(id, pos, delta, phase);
    }

    bool IsActive(int id)
    {
        for (int i = 0; i < activeCount; i++) if (active[i].id == id) return true;
        return false;
    }

    static int Find(ReadOnlySpan<RawTouch> raw, int id)
    {
        for (int i = 0; i < raw.Length; i++) if (raw[i].Id == id) return i;
        return -1;
    }
}
