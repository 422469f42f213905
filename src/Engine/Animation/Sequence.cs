namespace Stagehand.Engine.Animation;

/// <summary>
/// Tweens and callbacks placed on one timeline: <see cref="Append"/> adds after everything so far,
/// <see cref="Join"/> starts with the last appended one, <see cref="Insert"/> at a given time. A tween
/// placed here is driven by the sequence only (its own loops count once when it loops for ever).
/// The sequence itself has a delay, loops, an ease over its whole timeline and callbacks like any tween.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item { public Tween tween; public Action callback; public float at, last; }

    readonly List<Item> items = new();
    float length, lastAppendAt, lastTime = -1f;
    int lastLoop = -1;

    public override float duration => length;

    /// <summary>Adds <paramref name="tween"/> after the end of the timeline so far.</summary>
    public Sequence Append(Tween tween) => Place(length, tween, append: true);
    /// <summary>Adds <paramref name="tween"/> at the time the last appended one starts.</summary>
    public Sequence Join(Tween tween) => Place(lastAppendAt, tween, append: false);
    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> on the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Place(Math.Max(0f, atSeconds), tween, append: false);
    /// <summary>Adds an empty stretch of <paramref name="seconds"/>.</summary>
    public Sequence AppendInterval(float seconds) { lastAppendAt = length; length += Math.Max(0f, seconds); return this; }
    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(length, callback);
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        items.Add(new Item { callback = callback, at = Math.Max(0f, atSeconds) });
        length = Math.Max(length, atSeconds);
        return this;
    }

    Sequence Place(float at, Tween tween, bool append)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.parent != null || tween.started)
            throw new InvalidOperationException("a tween joins one sequence, before it started");
        tween.parent = this;
        tween.runner?.Detach(tween);
        items.Add(new Item { tween = tween, at = at });
        if (append) lastAppendAt = at;
        length = Math.Max(length, at + tween.EndTime);
        return this;
    }

    internal override void Begin() { }

    internal override void Render(float position, int loop)
    {
        float t = Eases.Evaluate(ease, position) * length;
        // Going back (a yoyo, or a restart of the next loop) renders the parts last to first, so the
        // earliest part that wrote a value has the last word, as it had before it ran forward.
        bool backward = t < lastTime;
        if (loop != lastLoop) { if (lastLoop >= 0 && loopType == LoopType.Restart) { backward = true; lastTime = -1f; } lastLoop = loop; }
        for (int k = 0; k < items.Count; k++)
        {
            int i = backward ? items.Count - 1 - k : k;
            var it = items[i];
            if (it.tween != null)
            {
                // A part not reached yet is left alone, except once to rewind it when the timeline went back before it.
                float local = Math.Clamp(t - it.at, 0f, it.tween.EndTime);
                if (t >= it.at || (it.tween.started && it.last > 0f)) it.tween.Goto(local);
                it.last = local;
                items[i] = it;
            }
            else if (lastTime < it.at && it.at <= t) it.callback();
        }
        lastTime = t;
    }

    internal override bool TargetAlive
    {
        get
        {
            if (!base.TargetAlive) return false;
            foreach (var it in items) if (it.tween != null && !it.tween.TargetAlive) return false;
            return true;
        }
    }

    internal void ReleaseChildren(Stack<ValueTween> values)
    {
        foreach (var it in items)
            if (it.tween is ValueTween v && v.recyclable) { v.ResetForReuse(); values.Push(v); }
            else if (it.tween is Sequence s) s.ReleaseChildren(values);
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        items.Clear(); length = lastAppendAt = 0; lastTime = -1f; lastLoop = -1;
    }
}
