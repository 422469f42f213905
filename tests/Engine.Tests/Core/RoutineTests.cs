/*
 * Checks how routines written as iterators are resumed, stopped and ended. Steps yields one kind
 * of wait after another and logs the frame number after each, so the test reads from the log in
 * which frame a wait ended. The other tests count resumptions or watch for clean-up and logged
 * errors.
 */
using System.Collections;
using Stagehand.Engine;

namespace Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    sealed class Host : Behaviour { }

    sealed class Op : IAsyncWait { public bool IsDone { get; set; } }

    /// <summary>
    /// The log entries have the form "label@frame", so the numbers depend on how many frames the
    /// test has stepped before.
    /// </summary>
    static IEnumerator Steps(List<string> log, Op op, Func<bool> cond)
    {
        log.Add("begin@" + Time.frameCount);
        yield return null;
        log.Add("next@" + Time.frameCount);
        yield return new WaitSeconds(0.5f);
        log.Add("waited@" + Time.frameCount);
        yield return new WaitUntil(cond);
        log.Add("until@" + Time.frameCount);
        yield return op;
        log.Add("op@" + Time.frameCount);
        yield return Nested(log);
        log.Add("end@" + Time.frameCount);
    }

    static IEnumerator Nested(List<string> log)
    {
        log.Add("nested@" + Time.frameCount);
        yield return null;
    }

    [Fact]
    public void Routine_waits_for_frames_seconds_conditions_and_operations()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var op = new Op();
        bool flag = false;
        var r = host.StartRoutine(Steps(log, op, () => flag));
        // StartRoutine runs the body up to its first yield at once, before a frame has passed.
        Assert.Equal(new[] { "begin@0" }, log);
        Frames(1, 0.1f);                 // frame 1: next
        // The wait begins in frame 1, and that frame's own 0.1 s does not count towards it. Five
        // more frames make 0.5 s, hence frame 6.
        Frames(5, 0.1f);                 // 0.5 s pass by frame 6
        Assert.Equal("waited@6", log.Last());
        Frames(3, 0.1f);
        Assert.Equal("waited@6", log.Last());
        flag = true;
        Frames(1, 0.1f);
        Assert.Equal("until@10", log.Last());
        Frames(2, 0.1f);
        op.IsDone = true;
        Frames(1, 0.1f);
        // Frames 7 to 9 pass with the flag unset, 10 sees it set, 11 and 12 wait for the
        // operation, and 13 finds it done. The nested iterator starts in that same frame; its
        // single yield delays the outer routine to 14.
        Assert.Equal(new[] { "op@13", "nested@13" }, log.Skip(4));
        Frames(1, 0.1f);
        Assert.Equal("end@14", log.Last());
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routines_stop_when_stopped_or_when_their_behaviour_dies()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        int ticks = 0, other = 0;
        IEnumerator Count(Action a) { while (true) { a(); yield return null; } }
        var r1 = host.StartRoutine(Count(() => ticks++));
        host.StartRoutine(Count(() => other++));
        Frames(2);
        host.StopRoutine(r1);
        Frames(2);
        // One tick comes from the start itself and two from the frames before the stop. The other
        // routine has 1 + 4 = 5.
        Assert.Equal(3, ticks);
        Assert.Equal(5, other);
        EngineObject.Destroy(host.sceneObject);
        Frames(3);
        // Destruction takes effect at the end of the frame, so the routine is resumed once more in
        // the first of these three frames.
        Assert.Equal(6, other);
    }

    [Fact]
    public void Stopping_a_routine_runs_its_finally_blocks()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        bool released = false;
        IEnumerator Holding() { try { while (true) yield return null; } finally { released = true; } }
        var r = host.StartRoutine(Holding());
        Frames(1);
        host.StopRoutine(r);
        // No frame is stepped in between: stopping disposes the iterator at once, and that is what
        // runs its finally block.
        Assert.True(released);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        // The yield comes first so that the exception is raised inside a frame and not within
        // StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        var r = host.StartRoutine(Bad());
        Frames(2);
        Assert.True(r.IsDone);
        Assert.Contains(errors, e => e.Contains("routine broke"));
    }
}
