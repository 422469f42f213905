namespace Stagehand.Engine;

/// <summary>
/// The objects and per-frame lists of one <see cref="EngineContext"/>; <see cref="World"/> drives them.
/// </summary>
internal sealed class WorldState
{
    internal Scene activeScene = new("Untitled") { buildIndex = -1 };
    internal readonly Scene keepScene = new("KeepAcrossLoads");

    internal readonly BehaviourList updates = new(b => b.updateSlot, (b, i) => b.updateSlot = i);
    internal readonly BehaviourList fixedSteps = new(b => b.fixedSlot, (b, i) => b.fixedSlot = i);
    internal readonly BehaviourList lateUpdates = new(b => b.lateSlot, (b, i) => b.lateSlot = i);
    internal readonly BehaviourList focusListeners = new(b => b.focusSlot, (b, i) => b.focusSlot = i);
    internal readonly BehaviourList pauseListeners = new(b => b.pauseSlot, (b, i) => b.pauseSlot = i);
    internal readonly List<Behaviour> pendingStart = new();
    internal readonly List<Behaviour> startBuffer = new();
    internal readonly List<Routine> routines = new();
    internal readonly List<Routine> routineBuffer = new();
    internal readonly List<EngineObject> destroyQueue = new();
    internal readonly List<(EngineObject obj, float due)> delayedDestroy = new();

    /// <summary>The last enable sequence handed out; see <see cref="Behaviour"/> for the order rule.</summary>
    internal int lastEnableSequence;
}
