namespace Stagehand.Engine.Animation;

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate direction: start to end, then end back to start.</summary>
    Yoyo,
}

/// <summary>
/// One running animation: a value tween or a <see cref="Sequence"/>. Configure it right after it was
/// made (<see cref="SetEase"/>, <see cref="SetDelay"/>, <see cref="SetLoops"/>, callbacks); each setter
/// returns the tween. It advances in the frame's animate stage by scaled time, or by unscaled time
/// after <see cref="SetUnscaled"/>, and ends by itself when its last loop completes.
/// A tween made from C# is reused for a later tween once it has ended; keep no reference past that
/// (tweens made from scripts are never reused, so a script's handle stays safe).
/// </summary>
public abstract class Tween
{
    internal TweenRunner runner;
    internal Sequence parent;
    internal bool active, paused, started, completed, recyclable = true;
    internal float elapsed;
    internal Action onStart, onUpdate, onComplete, onKill;
    internal object target;

    /// <summary>Seconds the tween waits before it starts (before each start when it is in a sequence).</summary>
    public float delay { get; private set; }
    /// <summary>Loops to play: 1 by default, -1 for ever.</summary>
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public Ease ease { get; private set; }
    /// <summary>True when the tween runs on unscaled time (it keeps moving while the time scale is 0).</summary>
    public bool unscaled { get; private set; }

    /// <summary>Seconds of one loop.</summary>
    public abstract float duration { get; }
    /// <summary>Seconds since the tween was made or restarted, delay included.</summary>
    public float elapsedTime => elapsed;
    /// <summary>True until the tween was killed or ended.</summary>
    public bool isActive => active;
    /// <summary>True when active and not paused.</summary>
    public bool isPlaying => active && !paused;
    /// <summary>True once the last loop reached its end.</summary>
    public bool isComplete => completed;
    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> finds this tween by: the animated transform, graphic, or what <see cref="SetTarget"/> set.</summary>
    public object Target => target;

    public Tween SetEase(Ease value) { ease = value; return this; }
    public Tween SetDelay(float seconds) { delay = Math.Max(0f, seconds); return this; }
    /// <summary>Plays <paramref name="count"/> loops (-1: for ever) of the given kind.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count < 0 ? -1 : Math.Max(1, count); loopType = type; return this; }
    public Tween SetUnscaled(bool value = true) { unscaled = value; return this; }
    /// <summary>False keeps this tween object out of the pool after it ended, so a reference to it stays safe (script handles).</summary>
    public Tween SetRecyclable(bool value) { recyclable = value; return this; }
    /// <summary>Sets the object <see cref="Tweens.Kill(object, bool)"/> and <see cref="Tweens.IsTweening"/> find this tween by.</summary>
    public Tween SetTarget(object value) { target = value; return this; }
    /// <summary>Called once, when the delay is over and the tween first moves.</summary>
    public Tween OnStart(Action callback) { onStart = callback; return this; }
    /// <summary>Called every frame the tween moved, after the new value was written.</summary>
    public Tween OnUpdate(Action callback) { onUpdate = callback; return this; }
    /// <summary>Called once the last loop ended (or on a kill that completes).</summary>
    public Tween OnComplete(Action callback) { onComplete = callback; return this; }
    /// <summary>Called when the tween goes away: ended, killed, or its target destroyed.</summary>
    public Tween OnKill(Action callback) { onKill = callback; return this; }

    public Tween Pause() { paused = true; return this; }
    /// <summary>Resumes a paused tween.</summary>
    public Tween Play() { paused = false; return this; }
    /// <summary>Plays again from its start (it must still be active).</summary>
    public Tween Restart() { elapsed = 0; completed = false; paused = false; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete && !completed)
        {
            if (!Infinite) Goto(EndTime);
            else
            {
                // A tween looping for ever completes on the end value of one loop.
                if (!started) { started = true; Begin(); onStart?.Invoke(); }
                Render(1f, 0);
                onUpdate?.Invoke();
                completed = true;
                onComplete?.Invoke();
            }
        }
        active = false;
        var k = onKill; onKill = null;
        k?.Invoke();
    }

    internal bool Infinite => loops < 0;

    /// <summary>Delay plus all loops; a tween looping for ever counts one loop.</summary>
    internal float EndTime => delay + duration * (Infinite ? 1 : loops);

    /// <summary>Puts the tween at <paramref name="time"/> seconds from its start, delay included; writes the value.</summary>
    internal void Goto(float time)
    {
        if (time < delay && !started) return;
        if (!started)
        {
            started = true;
            Begin();
            onStart?.Invoke();
        }
        float local = Math.Max(0f, time - delay), d = duration;
        bool done;
        int loop;
        float frac;
        if (d <= 0f) { done = true; loop = Infinite ? 0 : loops - 1; frac = 1f; }
        else
        {
            float total = Infinite ? float.PositiveInfinity : d * loops;
            done = local >= total;
            if (done) { loop = loops - 1; frac = 1f; }
            else { loop = (int)(local / d); frac = (local - loop * d) / d; }
        }
        if (done && Infinite) done = false;
        bool back = loopType == LoopType.Yoyo && (loop & 1) == 1;
        Render(back ? 1f - frac : frac, loop);
        onUpdate?.Invoke();
        if (!done) { completed = false; return; }
        if (completed) return;
        completed = true;
        onComplete?.Invoke();
    }

    /// <summary>First move after the delay: read start values.</summary>
    internal abstract void Begin();
    /// <summary>Writes the state at <paramref name="position"/> (0..1 of one loop, already mirrored for yoyo).</summary>
    internal abstract void Render(float position, int loop);
    /// <summary>True while what the tween writes to still exists.</summary>
    internal virtual bool TargetAlive => target is not EngineObject eo || EngineObject.IsAlive(eo);

    internal virtual void ResetForReuse()
    {
        parent = null; active = paused = started = completed = false; recyclable = true;
        elapsed = 0; onStart = onUpdate = onComplete = onKill = null; target = null;
        delay = 0; loops = 1; loopType = LoopType.Restart; ease = Ease.Linear; unscaled = false;
    }
}
