/*
 * Checks when behaviours get their callbacks, when destroyed objects vanish, how time becomes
 * fixed steps, and what object queries return. The tests build objects, step the loop with Frames
 * and compare the text that Recorder left in its static list. The constructor swaps in a new list
 * before each test, as xUnit makes a new instance per test. Order matters in the expected arrays:
 * they show both which callbacks ran and in what sequence.
 */
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;

namespace Engine.Tests.Core;

public class LifeCycleTests : EngineTest
{
    public LifeCycleTests() { Recorder.Log = new List<string>(); }

    [Fact]
    public void Callbacks_run_in_life_cycle_order()
    {
        // Equal to the default dt of Frames, so a frame adds the time of one fixed step and the
        // second frame records a single "r.fixed".
        Time.fixedDeltaTime = 1f / 60f;
        var go = new SceneObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.create", "r.enable" }, Recorder.Log);
        Frames(1);
        // Fixed steps come before starts in a frame, and an unstarted behaviour gets none.
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.update", "r.late" }, Recorder.Log);
        Recorder.Log.Clear();
        EngineObject.Destroy(go);
        // Destroy only marks the object. Its disable and destroy callbacks come at the end of the
        // next frame, after that frame's update and late update.
        Assert.Empty(Recorder.Log);
        Frames(1);
        Assert.Equal(new[] { "r.fixed", "r.update", "r.late", "r.disable", "r.destroy" }, Recorder.Log);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_disabled_behaviour_skips_updates()
    {
        var go = new SceneObject("a");
        go.SetActive(false);
        // A component added to an inactive object gets no callback at all, not even create, until
        // the object is activated.
        var r = go.AddComponent<Recorder>();
        Frames(1);
        Assert.Empty(Recorder.Log);
        go.SetActive(true);
        Assert.Equal(new[] { "r.create", "r.enable" }, Recorder.Log);
        Recorder.Log.Clear();
        // Disabled before a frame has run since activation, so the behaviour never reaches its
        // start: two frames add nothing after "r.disable".
        r.enabled = false;
        Frames(2);
        Assert.Equal(new[] { "r.disable" }, Recorder.Log);
    }

    [Fact]
    public void Child_follows_parent_activation()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        parent.SetActive(false);
        // activeSelf is the child's own flag and stays true; activeInHierarchy also takes the
        // parent into account, and it is what drives the enable and disable callbacks.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Assert.Contains("r.disable", Recorder.Log);
        parent.SetActive(true);
        Assert.Equal("r.enable", Recorder.Log.Last());
    }

    [Fact]
    public void Destroyed_object_and_its_components_test_as_absent_after_the_frame()
    {
        var go = new SceneObject("gone");
        var r = go.AddComponent<Recorder>();
        var child = new SceneObject("kid");
        child.transform.SetParent(go.transform);
        EngineObject.Destroy(go);
        // Until the frame ends a destroyed object still counts as alive and can be found by name.
        Assert.True(EngineObject.IsAlive(go));
        Assert.Same(go, SceneObject.Find("gone"));
        Frames(1);
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(r.IsAlive());
        Assert.False(child.IsAlive());
        // The call works on a null reference because IsAlive is an extension method, so callers
        // need no null check first.
        Assert.False(((EngineObject)null).IsAlive());
        Assert.Null(SceneObject.Find("gone"));
        Assert.Null(SceneObject.Find("kid"));
    }

    [Fact]
    public void DestroyImmediate_removes_at_once()
    {
        var go = new SceneObject("x");
        go.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(go);
        Assert.False(go.IsAlive());
        Assert.Equal(new[] { "r.create", "r.enable", "r.disable", "r.destroy" }, Recorder.Log);
    }

    [Fact]
    public void An_exception_ends_only_that_callback()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        a.throwInUpdate = true;
        var b = new SceneObject("b").AddComponent<Recorder>();
        b.label = "b";
        Frames(2);
        // The first behaviour throws in both frames, yet the second one still updates, and the
        // thrower itself still gets its late update.
        Assert.Equal(2, Recorder.Log.Count(x => x == "b.update"));
        Assert.Equal(2, Recorder.Log.Count(x => x == "r.late"));
        Assert.Equal(2, errors.Count(e => e.Contains("boom") && e.Contains("OnUpdate")));
    }

    [Fact]
    public void Focus_and_pause_changes_reach_behaviours()
    {
        new SceneObject("a").AddComponent<Recorder>();
        var platform = (HeadlessPlatform)loop.Platform;
        platform.IsFocused = false;
        Frames(1);
        platform.IsMinimized = true;
        Frames(1);
        // Both flags change back before one frame, which shows the order within a frame: focus is
        // reported before pause.
        platform.IsMinimized = false;
        platform.IsFocused = true;
        Frames(1);
        var seen = Recorder.Log.Where(x => x.Contains(':')).ToArray();
        Assert.Equal(new[] { "r.focus:False", "r.pause:True", "r.focus:True", "r.pause:False" }, seen);
    }

    [Theory]
    [InlineData(50f, 1f / 60f, 60, 50)]
    [InlineData(50f, 0.1f, 10, 50)]
    [InlineData(10f, 1f / 30f, 30, 10)]
    public void Fixed_steps_follow_the_set_rate(float rate, float dt, int frames, int expected)
    {
        Time.fixedStepRate = rate;
        new SceneObject("a").AddComponent<Recorder>();
        // A frame of zero length starts the behaviour without adding time. Otherwise the first
        // timed frame would run its fixed steps before the start, and they would go uncounted.
        Frames(1, 0f);
        Frames(frames, dt);
        // For 50 steps a second and 10 frames of 0.1 s, one second passes and gives 5 steps a
        // frame, 50 in total. One fewer is accepted, since summed floats can fall just short of
        // the last step.
        Assert.InRange(Recorder.Log.Count(x => x == "r.fixed"), expected - 1, expected);
    }

    [Fact]
    public void Time_is_capped_and_scaled()
    {
        Time.timeScale = 0.5f;
        // The 5 s frame is first cut to maximumDeltaTime and then scaled, so deltaTime is half the
        // cap, not half of 5 s.
        Frames(1, 5f);
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime, 5);
        Assert.Equal(Time.maximumDeltaTime * 0.5f, Time.deltaTime, 5);
        Assert.Equal(1, Time.frameCount);
    }

    [Fact]
    public void Find_and_component_queries_are_depth_first()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a"); a.transform.SetParent(root.transform);
        var a1 = new SceneObject("a1"); a1.transform.SetParent(a.transform);
        var b = new SceneObject("b"); b.transform.SetParent(root.transform);
        var ra1 = a1.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();
        b.SetActive(false);
        Assert.Same(a1, SceneObject.Find("a1"));
        Assert.Same(a1, SceneObject.Find("root/a/a1"));
        // Find passes over inactive objects, and so do the component queries unless they are given
        // true. With true, a1's component precedes b's, because the branch under a is walked to
        // its end before b.
        Assert.Null(SceneObject.Find("b"));
        Assert.Equal(new[] { ra1 }, root.GetComponentsInChildren<Recorder>());
        Assert.Equal(new[] { ra1, rb }, root.GetComponentsInChildren<Recorder>(true));
        Assert.Same(ra1, EngineObject.FindObjectOfType<Recorder>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>(true).Count);
    }
}
