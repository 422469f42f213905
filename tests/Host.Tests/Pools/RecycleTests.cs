/*
 * Tests the components that reset or switch off pooled objects. RecyleAnimator restarts an
 * animation on Reuse, RecyleInterface passes Reuse and Recyle on to a list of RecyleObj entries,
 * and TimedAutoRecycle deactivates its object after a set time. The tests step time by hand
 * through Frames, so positions and time limits can be worked out exactly from the number of frames
 * and their length.
 */
using Core.Resource;
using Stagehand.Engine;
using Stagehand.Engine.Animation;

namespace Host.Tests.Pools;

/// <summary>Counts the calls it gets, in one shared journal.</summary>
public class JournalRecyle : RecyleObj
{
    public List<string> journal;
    public override void Reuse() => journal.Add(name + ".Reuse");
    public override void Recyle() => journal.Add(name + ".Recyle");
}

public class RecycleTests : HostTest
{
    /// <summary>
    /// Burst moves x from 0 to 10 within one second and Calm holds it at -5, so the x position
    /// alone tells which state is playing and how far it has got.
    /// </summary>
    const string Controller = """
    { "name": "fx",
      "clips": [ { "name": "burst", "length": 1, "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 10]] } ] },
                 { "name": "calm", "length": 1, "curves": [ { "property": "localPosition.x", "keys": [[0, -5]] } ] } ],
      "layers": [ { "name": "Base Layer", "defaultState": "Burst",
                    "states": [ { "name": "Burst", "clip": "burst" }, { "name": "Calm", "clip": "calm" } ] } ] }
    """;

    [Fact]
    public void RecyleAnimator_replays_the_state_it_started_in_from_the_beginning()
    {
        var go = new SceneObject("fx");
        var animator = go.AddComponent<Animator>();
        animator.controller = AnimatorController.FromJson(Controller);
        var recyle = go.AddComponent<RecyleAnimator>();
        Assert.Same(animator, recyle.animator);
        Assert.Equal(Animator.StringToHash("Base Layer.Burst"), recyle.initAnimationNameHash);

        // Half a second into Burst, so that a replay from the beginning differs from simply
        // carrying on.
        Frames(30, 1f / 60f);
        animator.Play("Calm");
        Frames(2);
        Assert.Equal(-5f, go.transform.localPosition.X, 3);

        recyle.Recyle();
        Assert.False(animator.enabled);
        recyle.Reuse();
        Assert.True(animator.enabled);
        // Read before another frame runs, so Reuse itself must have put the animator back at the
        // start of Burst.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Burst"));
        Assert.Equal(0f, info.normalizedTime, 4);
        Frames(6, 0.05f);
        // Six frames of 0.05 s make 0.3 s, and at 10 units per second x is 3.
        Assert.Equal(3f, go.transform.localPosition.X, 2);
    }

    [Fact]
    public void RecyleAnimator_without_an_animator_does_nothing()
    {
        var r = new SceneObject("bare").AddComponent<RecyleAnimator>();
        r.Reuse();
        r.Recyle();
        Assert.Null(r.animator);
        // Without an animator there is no state to remember, so the hash stays 0 and both calls
        // above return without an exception.
        Assert.Equal(0, r.initAnimationNameHash);
    }

    [Fact]
    public void RecyleInterface_calls_its_entries_in_order_and_skips_absent_ones()
    {
        var go = new SceneObject("item");
        var journal = new List<string>();
        // Names belong to each component here, so two on the same object can be told apart in the
        // shared journal.
        var a = go.AddComponent<JournalRecyle>(); a.name = "a"; a.journal = journal;
        var b = go.AddComponent<JournalRecyle>(); b.name = "b"; b.journal = journal;
        var face = go.AddComponent<RecyleInterface>();
        // Listed in a different order from the one they were added in, so the journal shows that
        // the array decides. The null entry is passed over.
        face.recyleObjs = new RecyleObj[] { b, null, a };

        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        rt.SetGlobal("face", face);
        rt.DoString("face:Reuse(); face:Recyle()");
        Assert.Equal(new[] { "b.Reuse", "a.Reuse", "b.Recyle", "a.Recyle" }, journal);
    }

    // Set up inactive, as pooled copies are: the routine starts on activation with the time set.
    static SceneObject Inactive(string name, float seconds)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        go.AddComponent<TimedAutoRecycle>().TimeBeforeRecycle = seconds;
        return go;
    }

    [Theory]
    // seconds before recycle, time scale, frames of 0.1 s: active after each
    [InlineData(1f, 1f, new[] { true, true, true, true, true, true, true, true, true, false })]
    [InlineData(0.25f, 1f, new[] { true, true, false, false })]
    [InlineData(0.25f, 0.5f, new[] { true, true, true, true, false })]
    public void TimedAutoRecycle_switches_off_after_its_time_in_game_time(float seconds, float timeScale, bool[] activeAfter)
    {
        // Half speed makes a frame of 0.1 s count as 0.05 s, so 0.25 s is reached in the fifth
        // frame instead of the third. The scale is static and must be reset for later tests.
        Time.timeScale = timeScale;
        try { Run(seconds, activeAfter); }
        finally { Time.timeScale = 1f; }
    }

    void Run(float seconds, bool[] activeAfter)
    {
        var go = Inactive("shot", seconds);
        go.SetActive(true);
        for (int i = 0; i < activeAfter.Length; i++)
        {
            Frames(1, 0.1f);
            // Assert.True is used for its message, which tells in which frame the state was wrong.
            Assert.True(activeAfter[i] == go.activeSelf, $"after {i + 1} frames of 0.1 s: active {go.activeSelf}");
        }
    }

    [Fact]
    public void TimedAutoRecycle_starts_again_on_each_activation()
    {
        var go = Inactive("shot", 0.5f);
        go.SetActive(true);
        Frames(4, 0.1f);
        // Switched off with 0.1 s left. A timer that merely resumed would run out early in the
        // next run of frames.
        go.SetActive(false);
        Frames(3, 0.1f);
        go.SetActive(true);
        Frames(4, 0.1f);
        Assert.True(go.activeSelf);   // 0.4 s of the new 0.5 s
        // Brings the second activation to 0.6 s, clearly past its limit of 0.5 s.
        Frames(2, 0.1f);
        Assert.False(go.activeSelf);
    }
}
