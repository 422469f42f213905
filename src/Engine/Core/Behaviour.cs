using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Stagehand.Engine;

/// <summary>
/// A component with a life cycle. The engine calls, on the main thread: <see cref="OnCreate"/> once
/// when the object is first active, <see cref="OnEnable"/>, <see cref="OnStart"/> before the
/// behaviour's first frame, then each frame <see cref="OnUpdate"/>, fixed steps <see cref="OnFixedStep"/>,
/// and <see cref="OnLateUpdate"/> after all updates; <see cref="OnDisable"/> and <see cref="OnDestroyed"/>
/// at the end. An exception in one callback is logged with its stack and ends only that callback.
/// Only callbacks a class overrides cost anything per frame.
/// <para>
/// Update order: within each per-frame list (fixed step, update, late update, focus, pause) and for
/// <see cref="OnStart"/>, behaviours run by their class's <see cref="ExecutionOrderAttribute"/> value
/// (lower first, default 0), then in the order they were first enabled. Disabling and enabling again
/// keeps a behaviour's place; a behaviour enabled during a callback joins from the next pass.
/// </para>
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool awoken, started, enabledCalled, startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1, focusSlot = -1, pauseSlot = -1;
    /// <summary>Place in the order of first enables; 0 until the first enable.</summary>
    internal int enableSequence;
    internal readonly int executionOrder;
    internal readonly CallbackMask mask;
    internal List<Routine> routines;

    protected Behaviour()
    {
        var kind = CallbackMasks.Of(GetType());
        mask = kind.mask;
        executionOrder = kind.order;
    }

    /// <summary>Update order of two behaviours: execution order, then first enable.</summary>
    internal static int CompareOrder(Behaviour a, Behaviour b) =>
        a.executionOrder != b.executionOrder ? a.executionOrder.CompareTo(b.executionOrder) : a.enableSequence.CompareTo(b.enableSequence);

    /// <summary>Enabled behaviours on active objects get their per-frame callbacks.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (owner == null || !awoken || !owner.activeInHierarchy) return;
            if (value) World.EnableBehaviour(this); else World.DisableBehaviour(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && owner != null && owner.activeInHierarchy && !destroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnFocusChanged(bool focused) { }
    protected internal virtual void OnPauseChanged(bool paused) { }

    /// <summary>
    /// Starts a routine: runs it up to its first yield now, then resumes it each frame after the updates.
    /// Yield null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitSecondsRealtime"/>,
    /// <see cref="WaitUntil"/>, any <see cref="IAsyncWait"/>, another IEnumerator or a <see cref="Routine"/>.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, body);
        (routines ??= new List<Routine>()).Add(r);
        World.AddRoutine(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    internal override void AttachedAwake() => World.AwakeBehaviour(this);
    internal override void ActiveChanged(bool active)
    {
        if (active)
        {
            if (!awoken) World.AwakeBehaviour(this);
            else if (enabledFlag) World.EnableBehaviour(this);
        }
        else
        {
            if (awoken && enabledCalled) World.DisableBehaviour(this);
            StopAllRoutines();
        }
    }

    internal override void Teardown() => World.TeardownBehaviour(this);
}

/// <summary>Which life-cycle callbacks a behaviour class overrides (found once per class).</summary>
[Flags]
internal enum CallbackMask
{
    None = 0, Update = 1, FixedStep = 2, LateUpdate = 4, Focus = 8, Pause = 16,
}

internal static class CallbackMasks
{
    static readonly ConcurrentDictionary<Type, (CallbackMask mask, int order)> cache = new();

    /// <summary>The callbacks <paramref name="t"/> overrides and its execution order.</summary>
    public static (CallbackMask mask, int order) Of(Type t) => cache.GetOrAdd(t, static t => (Compute(t), OrderOf(t)));

    static int OrderOf(Type t) => t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;

    static CallbackMask Compute(Type t)
    {
        CallbackMask m = CallbackMask.None;
        if (Overrides(t, nameof(Behaviour.OnUpdate))) m |= CallbackMask.Update;
        if (Overrides(t, nameof(Behaviour.OnFixedStep))) m |= CallbackMask.FixedStep;
        if (Overrides(t, nameof(Behaviour.OnLateUpdate))) m |= CallbackMask.LateUpdate;
        if (Overrides(t, nameof(Behaviour.OnFocusChanged))) m |= CallbackMask.Focus;
        if (Overrides(t, nameof(Behaviour.OnPauseChanged))) m |= CallbackMask.Pause;
        return m;
    }

    static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return mi != null && mi.DeclaringType != typeof(Behaviour);
    }
}
