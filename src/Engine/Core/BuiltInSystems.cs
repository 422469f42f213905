/*
 * Registers the engine's own per-frame work when an EngineContext is constructed. Each Step wraps
 * a delegate that runs only when its stage does, and the builtIn flag keeps these entries when
 * RemoveAdded drops the others.
 */
using Stagehand.Engine.Scenes;

namespace Stagehand.Engine;

/// <summary>The engine's own systems: they drive behaviours, routines, destruction and scene switching.</summary>
internal static class BuiltInSystems
{
    /// <summary>
    /// Call once per EngineSystems: Add detects duplicates by reference and this creates new
    /// instances, so a second call would run updates twice a frame.
    /// </summary>
    public static void AddTo(EngineSystems systems)
    {
        systems.Add(new Step(EngineStage.FixedStep, 0, static _ => World.RunFixedSteps()), builtIn: true);
        // Sorts before the updates at 0; a system added at -500 would run between the two.
        systems.Add(new Step(EngineStage.Update, -1000, static _ => World.RunStarts()), builtIn: true);
        systems.Add(new Step(EngineStage.Update, 0, static _ => World.RunUpdates()), builtIn: true);
        systems.Add(new Step(EngineStage.Animate, -1000, static _ => World.RunRoutines()), builtIn: true);
        systems.Add(new Animation.AnimationSystem(), builtIn: true);
        systems.Add(new Particles.ParticleSimulation(), builtIn: true);
        systems.Add(new Step(EngineStage.LateUpdate, 0, static _ => World.RunLateUpdates()), builtIn: true);
        systems.Add(new Step(EngineStage.EndOfFrame, 0, static _ => World.EndOfFrame()), builtIn: true);
        // Runs after the end-of-frame work at 0, so that finishes before scenes switch.
        systems.Add(new Step(EngineStage.EndOfFrame, 1000, static c => c.Scenes.FinishPendingLoads()), builtIn: true);
    }

    sealed class Step(EngineStage stage, int order, Action<EngineContext> run) : IEngineSystem
    {
        public EngineStage Stage => stage;
        public int Order => order;
        public void Run(EngineContext context) => run(context);
    }
}
