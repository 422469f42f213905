namespace Stagehand.Engine.Animation;

/// <summary>
/// Keeps the running tweens and advances them once a frame. Ended and killed tweens leave the list
/// in one pass after the advance and go back to a pool, so a steady stream of tweens allocates nothing.
/// Tweens made or killed by a callback during the advance take effect from the next frame.
/// </summary>
public sealed class TweenRunner
{
    readonly List<Tween> running = new();
    readonly Stack<ValueTween> freeValues = new();
    readonly Stack<Sequence> freeSequences = new();
    bool advancing;

    /// <summary>Ease of tweens that set none.</summary>
    public Ease defaultEase = Ease.OutQuad;

    /// <summary>Tweens that are active (running or paused), sequence members not counted.</summary>
    public int ActiveCount { get { int n = 0; foreach (var t in running) if (t.active) n++; return n; } }

    internal ValueTween NewValue(TweenChannel channel, object target, float seconds)
    {
        var t = freeValues.Count > 0 ? freeValues.Pop() : new ValueTween();
        t.channel = channel;
        t.target = target;
        t.length = Math.Max(0f, seconds);
        Start(t);
        return t;
    }

    internal Sequence NewSequence()
    {
        var s = freeSequences.Count > 0 ? freeSequences.Pop() : new Sequence();
        Start(s);
        s.SetEase(Ease.Linear);
        return s;
    }

    void Start(Tween t)
    {
        t.runner = this;
        t.active = true;
        t.SetEase(defaultEase);
        running.Add(t);
    }

    /// <summary>Advances every playing tween by the frame's scaled or unscaled time.</summary>
    public void Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (advancing) return;
        advancing = true;
        try
        {
            int n = running.Count;
            for (int i = 0; i < n; i++)
            {
                var t = running[i];
                if (!t.active || t.paused || t.parent != null) continue;
                if (!t.TargetAlive) { t.Kill(); continue; }
                t.elapsed += t.unscaled ? unscaledDeltaTime : deltaTime;
                try { t.Goto(t.elapsed); }
                catch (Exception ex) { Log.Error($"Tween on {Describe(t)} failed and was killed: {ex}"); t.Kill(); continue; }
                if (t.completed && !t.Infinite) t.Kill();
            }
        }
        finally { advancing = false; }
        Sweep();
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/> (or a component of it, when it is a scene object).</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.active || !Matches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        if (!advancing) Sweep();
        return n;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < running.Count; i++) running[i].Kill(complete);
        if (!advancing) Sweep();
    }

    public int Pause(object target) => Each(target, static t => t.Pause());
    public int Play(object target) => Each(target, static t => t.Play());

    public bool IsTweening(object target)
    {
        foreach (var t in running) if (t.active && Matches(t, target)) return true;
        return false;
    }

    int Each(object target, Action<Tween> act)
    {
        int n = 0;
        foreach (var t in running) if (t.active && Matches(t, target)) { act(t); n++; }
        return n;
    }

    static bool Matches(Tween t, object target) =>
        ReferenceEquals(t.target, target) || (target is SceneObject so && t.target is Component c && ReferenceEquals(c.sceneObject, so));

    void Sweep()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (t.parent != null) continue; // joined a sequence during the advance: the sequence drives it
            if (t.active) { running[w++] = t; continue; }
            Recycle(t);
        }
        running.RemoveRange(w, running.Count - w);
    }

    /// <summary>A tween that joined a sequence leaves the list: the sequence drives and recycles it.</summary>
    internal void Detach(Tween t)
    {
        if (advancing) return; // the sweep after the advance drops it
        int i = running.LastIndexOf(t);
        if (i >= 0) running.RemoveAt(i);
    }

    void Recycle(Tween t)
    {
        if (t is Sequence s) { s.ReleaseChildren(freeValues); }
        if (!t.recyclable) return;
        t.ResetForReuse();
        if (t is ValueTween v) freeValues.Push(v); else if (t is Sequence seq) freeSequences.Push(seq);
    }

    static string Describe(Tween t) => t.target is EngineObject eo && EngineObject.IsAlive(eo) ? $"'{eo.name}'" : t.GetType().Name;
}
