/*
 * Checks how systems added to a context run within the stages of a frame. Probe is a system that
 * logs its stage and order when run; Actor logs the engine's own work on behaviours, so one list
 * shows how the two interleave. Further tests cover failing systems, changes to the set while a
 * stage runs, world resets, and a second context beside the current one.
 */
using System.Collections;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;

namespace Engine.Tests.Core;

public class StageTests : EngineTest
{
    /// <summary>
    /// The log entry is made before the extra action, so a probe whose action throws still shows
    /// that it ran.
    /// </summary>
    sealed class Probe(EngineStage stage, int order, List<string> log, Action<EngineContext> extra = null) : IEngineSystem
    {
        public EngineStage Stage => stage;
        public int Order => order;
        public void Run(EngineContext context) { log.Add($"{stage}{order}"); extra?.Invoke(context); }
    }

    sealed class Actor : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame. That is possible after AddComponent because OnStart,
        /// the first callback to use it, waits for that frame.
        /// </summary>
        public List<string> log;
        protected override void OnStart() { log.Add("start"); StartRoutine(Body()); }
        protected override void OnFixedStep() => log.Add("fixed");
        protected override void OnUpdate() => log.Add("update");
        protected override void OnLateUpdate() => log.Add("late");
        protected override void OnDestroyed() => log.Add("destroyed");
        IEnumerator Body() { while (true) { yield return null; log.Add("routine"); } }
    }

    [Fact]
    public void Each_stage_runs_its_systems_by_order_around_the_built_in_work()
    {
        Time.fixedDeltaTime = 1f / 60f;
        var actor = new SceneObject("actor").AddComponent<Actor>();
        actor.log = events;
        // Added out of order, so the expected sequence can come only from sorting. The engine's
        // own work sits between the orders used here: "fixed" falls between -1 and 1, and
        // "routine" between -2000 and 0.
        foreach (var (stage, order) in new[]
                 {
                     (EngineStage.EndOfFrame, 5), (EngineStage.Update, -2000), (EngineStage.Update, 1),
                     (EngineStage.FixedStep, 1), (EngineStage.Animate, -2000), (EngineStage.Animate, 0),
                     (EngineStage.LateUpdate, -1), (EngineStage.Render, 0), (EngineStage.FixedStep, -1),
                 })
            loop.Context.Systems.Add(new Probe(stage, order, events));
        loop.FramePresented += () => events.Add("presented");
        // This frame uses up the start and brings the routine to its first yield, so the next one
        // shows only recurring work.
        Frames(1);
        events.Clear();
        // The object still takes part in the whole frame. It is destroyed after the frame has been
        // presented but before the system at order 5 of EndOfFrame.
        EngineObject.Destroy(actor.sceneObject);
        Frames(1);
        Assert.Equal(new[]
        {
            "FixedStep-1", "fixed", "FixedStep1",
            "Update-2000", "update", "Update1",
            "Animate-2000", "routine", "Animate0",
            "LateUpdate-1", "late",
            "Render0", "presented",
            "destroyed", "EndOfFrame5",
        }, events);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_failing_system_is_logged_and_the_stage_goes_on()
    {
        var systems = loop.Context.Systems;
        systems.Add(new Probe(EngineStage.Update, 1, events, _ => throw new InvalidOperationException("kaputt")));
        systems.Add(new Probe(EngineStage.Update, 2, events));
        Frames(2);
        // The probe that throws stays registered: it runs and fails again in the second frame,
        // giving one error per frame.
        Assert.Equal(new[] { "Update1", "Update2", "Update1", "Update2" }, events);
        Assert.Equal(2, errors.Count);
        Assert.Contains("kaputt", errors[0]);
    }

    [Fact]
    public void Systems_added_or_removed_during_a_stage_count_from_its_next_run()
    {
        var systems = loop.Context.Systems;
        var late = new Probe(EngineStage.Update, 9, events);
        // In frame 1 the running pass is unaffected, so 9 still runs and 7 does not. Frame 2 runs
        // 5 and 7; the further 7 added then would wait for a third frame.
        var remover = new Probe(EngineStage.Update, 5, events, c => { c.Systems.Remove(late); c.Systems.Add(new Probe(EngineStage.Update, 7, events)); });
        systems.Add(late);
        systems.Add(remover);
        systems.Add(remover); // twice is once
        Frames(2);
        Assert.Equal(new[] { "Update5", "Update9", "Update5", "Update7" }, events.Take(4));
        Assert.False(systems.Remove(late));
    }

    [Fact]
    public void Resetting_the_world_drops_added_systems_and_keeps_the_engine_s_own()
    {
        var systems = loop.Context.Systems;
        // Counted before the probe is added, so it is the number of the engine's own systems over
        // all stages.
        int builtIn = Enum.GetValues<EngineStage>().Sum(s => systems.Of(s).Count);
        systems.Add(new Probe(EngineStage.Render, 0, events));
        GameLoop.ResetWorld();
        Assert.Equal(builtIn, Enum.GetValues<EngineStage>().Sum(s => systems.Of(s).Count));
        var r = new SceneObject("r").AddComponent<Recorder>();
        // Replaced after AddComponent, so create and enable go to the old list. The start, update
        // and late entries then prove that the built-in systems still work after the reset.
        Recorder.Log = new List<string>();
        Frames(1);
        Assert.Equal(new[] { "r.start", "r.update", "r.late" }, Recorder.Log);
    }

    [Fact]
    public void A_loop_over_its_own_context_leaves_the_other_context_alone()
    {
        // Kept so that the finally block can put it back: building a loop over another context
        // makes that one current, and the static Time then reads from it.
        var before = EngineContext.Current;
        var mine = new EngineContext();
        using var other = new GameLoop(new HeadlessPlatform(), mine);
        try
        {
            Assert.Same(mine, EngineContext.Current);
            other.Step(0.5f);
            Assert.Equal(1, Time.frameCount);
            Assert.Equal(0, before.Time.frameCount);
        }
        finally { EngineContext.Current = before; }
    }
}
