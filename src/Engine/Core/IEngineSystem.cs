namespace Stagehand.Engine;

/// <summary>
/// A piece of per-frame work that an engine module adds to a stage of the frame (physics to
/// <see cref="EngineStage.FixedStep"/>, tweens to <see cref="EngineStage.Animate"/>, ...). Add it with
/// <see cref="EngineSystems.Add"/>. Runs on the main thread; an exception is logged and ends only that run.
/// </summary>
public interface IEngineSystem
{
    /// <summary>The stage the system runs in; read once, when it is added.</summary>
    EngineStage Stage { get; }

    /// <summary>Place within the stage: lower runs first; equal orders run in the order they were added. Read once.</summary>
    int Order { get; }

    /// <summary>Does the system's work for this frame (or this fixed step).</summary>
    void Run(EngineContext context);
}
