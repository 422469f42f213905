/*
 * Checks an animation state machine end to end: controllers are built from JSON, an Animator plays
 * them on scene objects, and the results are read back from transforms, component members and
 * state info. ControllerTests builds one rigged object per test, then sets parameters or calls
 * Play, steps time with Frames and asserts. Order matters, because a parameter change shows in the
 * state only after a later frame. Most steps are binary fractions such as 0.25 s, which keeps the
 * expected times exact. ControllerContentErrorTests feeds in broken content and looks for the
 * logged message, and also loads clips from files.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Engine.UI;

namespace Engine.Tests.Animation;

/// <summary>Receives clip events and carries animated members.</summary>
public class Hero : Behaviour
{
    /// <summary>
    /// Each entry ends in the frame number of the call, so a test can check when an event fired as
    /// well as that it did.
    /// </summary>
    public readonly List<string> heard = new();
    /// <summary>
    /// The jump clip animates this as "Hero.glow", by component and member name, so renaming either
    /// one here breaks the curve.
    /// </summary>
    public float glow;
    public Color tint = Color.white;
    public void OnJump(string what) => heard.Add($"{what}@{Time.frameCount}");
    public void OnStep() => heard.Add("step@" + Time.frameCount);
}

public class ControllerTests : EngineTest
{
    /// <summary>
    /// Curve keys are [seconds, value], but an event's time is a share of the clip: jump lasts 0.5
    /// s and its event at 1 fires at its end. A transition from "*" can leave any state, and one
    /// without a duration switches at once. Many expected numbers below come from run's x, which is
    /// ten times its normalized time.
    /// </summary>
    const string Json = """
    {
      "name": "hero",
      "parameters": [
        { "name": "speed", "type": "float" },
        { "name": "jump", "type": "trigger" },
        { "name": "lit", "type": "bool" }
      ],
      "clips": [
        { "name": "idle", "length": 1, "loop": true,
          "curves": [ { "property": "localPosition.x", "keys": [[0, 0]] } ] },
        { "name": "run", "length": 1, "loop": true,
          "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 10]] },
                      { "path": "Arm", "property": "localEulerAngles.z", "keys": [[0, 0], [1, 90]] } ],
          "events": [ { "time": 0.5, "function": "OnStep" } ] },
        { "name": "jump", "length": 0.5,
          "curves": [ { "property": "localPosition.y", "keys": [[0, 0], [0.25, 2], [0.5, 0]] },
                      { "property": "Hero.glow", "keys": [[0, 0], [0.5, 1]] },
                      { "property": "Hero.tint.g", "keys": [[0, 1], [0.5, 0]] } ],
          "events": [ { "time": 1, "function": "OnJump", "string": "landed" } ] }
      ],
      "layers": [ {
        "name": "Base Layer", "defaultState": "Idle",
        "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Run", "clip": "run" }, { "name": "Jump", "clip": "jump" } ],
        "transitions": [
          { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "speed", "mode": "greater", "threshold": 0.5 } ] },
          { "from": "Run", "to": "Idle", "duration": 0.5, "conditions": [ { "parameter": "speed", "mode": "less", "threshold": 0.5 } ] },
          { "from": "*", "to": "Jump", "conditions": [ { "parameter": "jump", "mode": "if" } ] },
          { "from": "Jump", "to": "Idle", "hasExitTime": true, "exitTime": 1 }
        ]
      } ]
    }
    """;

    readonly Animator animator;
    readonly Hero hero;
    readonly Transform arm;

    /// <summary>
    /// The child is named "Arm" because run's second curve finds its target by that path. Both the
    /// child and Hero are in place before the controller is assigned, so every curve has something
    /// to bind to.
    /// </summary>
    public ControllerTests()
    {
        var go = new SceneObject("hero");
        arm = new SceneObject("Arm").transform;
        arm.SetParent(go.transform, false);
        hero = go.AddComponent<Hero>();
        animator = go.AddComponent<Animator>();
        animator.controller = AnimatorController.FromJson(Json, "hero");
    }

    float X => animator.transform.localPosition.X;
    /// <summary>
    /// Reads the state of layer 0 anew at each use, so the same expression gives different answers
    /// before and after a Frames call.
    /// </summary>
    AnimatorStateInfo Info => animator.GetCurrentAnimatorStateInfo(0);

    [Fact]
    public void Starts_in_the_default_state_with_hashes_of_its_full_path_and_name()
    {
        // The first frame already advances the state: 3 x 0.25 s of the 1 s idle clip gives the
        // 0.75 expected below.
        Frames(3, 0.25f);
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), Info.fullPathHash);
        Assert.Equal(Animator.StringToHash("Idle"), Info.shortNameHash);
        Assert.True(Info.IsName("Idle") && Info.IsName("Base Layer.Idle"));
        Assert.False(Info.IsName("Run"));
        Assert.Equal(0.75f, Info.normalizedTime, 4);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_float_condition_switches_state_and_the_way_back_cross_fades()
    {
        // One frame with speed unset keeps the animator in Idle, so the switch to Run can only
        // come from the SetFloat that follows.
        Frames(1, 0.25f);
        animator.SetFloat("speed", 1f);
        Frames(1, 0.25f);                         // the condition holds: Run starts at 0 this frame
        Assert.True(Info.IsName("Run"));
        Frames(2, 0.25f);
        // Run started at 0 on the frame before, so two steps bring it to 0.5 s: x is halfway to 10
        // and the arm halfway to 90 degrees.
        Assert.Equal((0.5f, 5f), (Info.normalizedTime, X));
        Assert.Equal(45f, arm.localEulerAngles.Z, 3);
        animator.SetFloat("speed", 0f);
        Frames(1, 0.25f);                         // Run reaches 0.75 and the fade to Idle begins
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Idle"));
        Frames(1, 0.25f);                         // halfway: Run at 1.0 (x 10) blends half with Idle (x 0)
        // A looping clip that lands exactly on its end must still sample the last key, 10.
        // Wrapping to 0 there would make the blend 0 instead of 5.
        Assert.Equal(5f, X, 3);
        // The second step after the fade began completes its 0.5 s, so Idle becomes the current
        // state and the transition ends.
        Frames(1, 0.25f);
        Assert.True(Info.IsName("Idle"));
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0f, X);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_an_exit_time_leads_back()
    {
        animator.SetTrigger("jump");
        Frames(1, 0.125f);
        Assert.True(Info.IsName("Jump"));
        Frames(2, 0.125f);
        // The first frame only enters Jump at time 0. Two more steps of 0.125 s reach 0.25 s, the
        // key where y peaks at 2 and the midpoint of the glow and tint curves.
        Assert.Equal(2f, animator.transform.localPosition.Y, 4);
        Assert.Equal(0.5f, hero.glow, 4);
        Assert.Equal(0.5f, hero.tint.g, 4);
        Assert.Equal(1f, hero.tint.r);            // channels without curves keep their value
        Frames(2, 0.125f);                        // normalized time 1: the event, then the exit to Idle
        // Frames 1 + 2 + 2 put the clip's end on frame 5. The event has to fire although the state
        // is left on that same frame.
        Assert.Equal(new[] { "landed@5" }, hero.heard);
        Assert.True(Info.IsName("Idle"));
        Assert.False(animator.GetBool("jump"));   // consumed
        // Another 0.5 s passes in Idle. Had the trigger stayed set, the "*" transition would have
        // started Jump again.
        Frames(4, 0.125f);
        Assert.True(Info.IsName("Idle"));
    }

    [Fact]
    public void Events_of_a_looping_state_fire_once_per_loop_scaled_by_speed()
    {
        // This is the animator's playback rate, unrelated to the parameter named "speed". The
        // parameter is set to 1 only so that the Run to Idle condition, below 0.5, stays false.
        animator.speed = 2f;
        animator.SetFloat("speed", 1f);
        animator.Play("Run");
        Frames(6, 0.25f);                         // 3 loops of Run at double speed
        // Each frame advances Run by 0.25 s x 2 = 0.5. The event at 0.5 is therefore reached at
        // 0.5, 1.5 and 2.5, on frames 1, 3 and 5.
        Assert.Equal(new[] { "step@1", "step@3", "step@5" }, hero.heard);
        // Normalized time keeps counting whole loops instead of wrapping: 6 x 0.5 = 3.
        Assert.Equal(3f, Info.normalizedTime, 4);
        Assert.Equal(2f, Info.speed);
    }

    /// <summary>
    /// "#hash" is no state name but a marker that makes the test call the overload taking a hash.
    /// </summary>
    public static TheoryData<string> PlayNames => new() { "Run", "Base Layer.Run", "#hash" };

    [Theory]
    [MemberData(nameof(PlayNames))]
    public void Play_by_name_full_path_or_hash_at_a_normalized_time(string name)
    {
        animator.SetFloat("speed", 1f);
        if (name == "#hash") animator.Play(Animator.StringToHash("Base Layer.Run"), 0, 0.5f);
        else animator.Play(name, 0, 0.5f);
        Frames(1, 0.25f);
        Assert.True(Info.IsName("Run"));
        // Unlike a state entered by a transition, one started with Play advances on its first
        // frame: 0.5 + 0.25 = 0.75, so x is 7.5.
        Assert.Equal((0.75f, 7.5f), (Info.normalizedTime, X));
    }

    [Fact]
    public void CrossFade_blends_from_the_playing_state_over_a_share_of_its_length()
    {
        animator.SetFloat("speed", 1f);
        animator.Play("Run", 0, 0.5f);
        // A step of zero length makes Run the playing state without moving it past 0.5, so the
        // fade below has a known starting point.
        Frames(1, 0f);
        animator.CrossFade("Jump", 0.5f);          // half of Run's 1 s
        Frames(1, 0.25f);                          // Run at 0.75 (x 7.5) and Jump at 0.25 s (x 0), half each
        Assert.Equal(3.75f, X, 3);
        // Jump's y is at its peak of 2 after 0.25 s, and Run has no y curve, so half weight leaves
        // 1.
        Assert.Equal(1f, animator.transform.localPosition.Y, 3);
        Frames(1, 0.25f);
        // The fade's 0.5 s are over. Jump also reaches its own exit time on this frame, yet it is
        // still expected to be the current state.
        Assert.True(Info.IsName("Jump"));
    }

    [Fact]
    public void A_copy_of_the_object_plays_the_same_controller_from_its_default_state()
    {
        animator.SetFloat("speed", 1f);
        Frames(2, 0.25f);
        var copy = EngineObject.Instantiate(animator.sceneObject).GetComponent<Animator>();
        Assert.Same(animator.controller, copy.controller);
        // The parameter is set on the copy itself, so its switch to Run does not depend on whether
        // parameter values are carried over.
        copy.SetFloat("speed", 1f);
        Frames(1, 0.25f);
        Assert.True(copy.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.Equal(0f, copy.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Frames(1, 0.25f);
        // The original entered Run on frame 1 and the copy on frame 3. After frame 4 they stand at
        // 0.75 and 0.25, which shows that they share the controller asset but not their playing
        // time.
        Assert.Equal(2.5f, copy.transform.localPosition.X, 3);
        Assert.Equal(7.5f, X, 3);
    }

    [Fact]
    public void Playing_and_cross_fading_allocates_nothing_per_frame()
    {
        var asset = AnimatorController.FromJson("""
        { "clips": [ { "name": "a", "loop": true, "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 1]] },
                                                             { "property": "Hero.tint.r", "keys": [[0, 0], [1, 1]] } ] },
                     { "name": "b", "loop": true, "length": 0.5, "curves": [ { "property": "localScale.y", "keys": [[0, 1], [0.5, 2]] } ] } ],
          "layers": [ { "states": [ { "name": "A", "clip": "a" }, { "name": "B", "clip": "b" } ],
            "transitions": [ { "from": "A", "to": "B", "hasExitTime": true, "exitTime": 0.8, "duration": 0.2 },
                             { "from": "B", "to": "A", "hasExitTime": true, "exitTime": 0.8, "duration": 0.2 } ] } ] }
        """);
        // All fifty animators share one asset. A and B lead to each other by exit time, so fades
        // keep coming without any parameter being set.
        var animators = Enumerable.Range(0, 50).Select(i =>
        {
            var go = new SceneObject("a" + i);
            go.AddComponent<Hero>();
            var a = go.AddComponent<Animator>();
            a.controller = asset;
            return a;
        }).ToArray();
        // Sixty steps, 3 s in all, run before the first reading so that first-use allocations stay
        // out of the measured window. Advance is called directly to keep the rest of the frame
        // loop out of it too.
        for (int f = 0; f < 60; f++) AnimationSystem.Advance(0.05f, 0.05f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool faded = false;
        // The non-short-circuit |= calls IsInTransition on every step, so that query is covered by
        // the allocation check as well.
        for (int f = 0; f < 200; f++) { AnimationSystem.Advance(0.05f, 0.05f); faded |= animators[0].IsInTransition(0); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without a fade inside the window, the zero above would say nothing about cross-fading.
        Assert.True(faded);
    }

    [Fact]
    public void A_second_layer_blends_by_its_weight()
    {
        var go = new SceneObject("layered");
        var a = go.AddComponent<Animator>();
        a.controller = AnimatorController.FromJson("""
        { "clips": [ { "name": "a", "curves": [ { "property": "localScale.x", "keys": [[0, 2]] } ] },
                     { "name": "b", "curves": [ { "property": "localScale.x", "keys": [[0, 4]] } ] } ],
          "layers": [ { "states": [ { "name": "A", "clip": "a" } ] },
                      { "name": "Top", "weight": 0.25, "states": [ { "name": "B", "clip": "b" } ] } ] }
        """);
        Frames(1);
        // The top layer pulls the base value toward its own by its weight: 2 + (4 - 2) x 0.25 =
        // 2.5. At weight 1 it replaces the base and gives 4.
        Assert.Equal(2.5f, go.transform.localScale.X, 4);
        a.SetLayerWeight(1, 1f);
        Frames(1);
        Assert.Equal(4f, go.transform.localScale.X, 4);
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Top.B"));
    }
}

public class ControllerContentErrorTests : EngineTest
{
    const string ClipA = """[ { "name": "a", "curves": [ { "property": "localPosition.x", "keys": [[0, 1]] } ] } ]""";

    /// <summary>
    /// The defaults form a valid controller, so each case spells out only the part it breaks. The
    /// parameter "p" is always declared, and the layer has no name, which is why the messages call
    /// it 'Base Layer'.
    /// </summary>
    static string Controller(string states, string transitions = "[]", string defaultState = "A", string clips = ClipA) =>
        "{ \"name\": \"c\", \"parameters\": [ { \"name\": \"p\", \"type\": \"bool\" } ], \"clips\": " + clips +
        ", \"layers\": [ { \"defaultState\": \"" + defaultState + "\", \"states\": " + states + ", \"transitions\": " + transitions + " } ] }";

    /// <summary>
    /// Each expected text is matched as a prefix, so cases that fail in parsing stop before the
    /// detail that follows.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { Controller("""[ { "name": "A", "clip": "gone" } ]"""), "Animator controller 'c': state 'A' names the clip 'gone', which is missing" },
        { Controller("""[ { "name": "A", "clip": "a" } ]""", """[ { "from": "A", "to": "Nowhere", "conditions": [ { "parameter": "p" } ] } ]"""),
          "Animator controller 'c': the transition from 'A' to 'Nowhere' in layer 'Base Layer' names a missing state; it is left out" },
        { Controller("""[ { "name": "A", "clip": "a" } ]""", defaultState: "Z"), "Animator controller 'c': layer 'Base Layer' starts in the state 'Z', which is missing; it starts in 'A'" },
        { Controller("""[ { "name": "A", "clip": "a" }, { "name": "B" } ]""", """[ { "from": "A", "to": "B", "conditions": [ { "parameter": "q" } ] } ]"""),
          "Animator controller 'c': the transition from 'A' to 'B' tests the parameter 'q', which is missing; it is left out" },
        { Controller("""[ { "name": "A", "clip": "a" } ]""", clips: """[ { "name": "a", "curves": [ { "property": "Glow.power", "keys": [[0, 1]] } ] } ]"""),
          "Animator 'obj': clip 'a' animates 'Glow.power', which is missing (the object has no component 'Glow'); that curve is left out" },
        { Controller("""[ { "name": "A", "clip": "a" } ]""", clips: """[ { "name": "a", "curves": [ { "path": "Tail", "property": "localScale.x", "keys": [[0, 1]] } ] } ]"""),
          "Animator 'obj': clip 'a' animates 'localScale.x' of 'Tail', which is missing (there is no child 'Tail'); that curve is left out" },
        { "{ not json", "Animator controller 'c' could not be read:" },
        { """{ "layers": [] }""", "Animator controller 'c' could not be read: it has no layers" },
        { Controller("""[ { "name": "A", "clip": "a" } ]""", clips: """[ { "name": "a", "curves": [ { "property": "localPosition.x", "keys": [["x", 1]] } ] } ]"""),
          "Animator controller 'c' could not be read: clip '" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_content_is_a_clear_logged_error_and_the_rest_still_plays(string json, string error)
    {
        var go = new SceneObject("obj");
        var a = go.AddComponent<Animator>();
        // The name is passed in separately, which lets even text that is not JSON be reported as
        // controller 'c'.
        a.controller = AnimatorController.FromJson(json, "c");
        // The frames would let an exception from the broken part surface and fail the test.
        Frames(3);
        a.Play("Missing");
        Assert.Contains(errors, e => e.StartsWith(error));
        // Content that could not be read may leave no controller, and then there are no states to
        // search. Otherwise the unknown state must be logged by Play itself, as no frame runs
        // after it.
        if (a.controller != null) Assert.Contains(errors, e => e.StartsWith("Animator 'obj': no state 'Missing' of controller 'c'"));
    }

    [Fact]
    public void Clips_are_read_from_files_beside_the_controller_and_names_are_not_paths()
    {
        var dir = Directory.CreateTempSubdirectory("clips").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "spin.json"), """{ "length": 2, "curves": [ { "property": "localEulerAngles.y", "keys": [[0, 0], [2, 90]] } ] }""");
            // A state's clip name is looked up as a .json file beside the controller. The second
            // state's name contains path parts and must be reported as a missing clip.
            File.WriteAllText(Path.Combine(dir, "hero.json"), """{ "layers": [ { "states": [ { "name": "Spin", "clip": "spin" }, { "name": "Out", "clip": "../secret" } ] } ] }""");
            var go = new SceneObject("obj");
            var a = go.AddComponent<Animator>();
            a.controller = AnimatorController.Load(Path.Combine(dir, "hero.json"));
            Frames(1, 1f / 3f);
            Frames(2, 1f / 3f);
            // One and two steps of a third of a second make 1 s, half of the 2 s clip, so the
            // angle is half of 90.
            Assert.Equal(45f, go.transform.localEulerAngles.Y, 3);
            Assert.Equal(2f, a.GetCurrentAnimatorStateInfo(0).length);
            Assert.Contains(errors, e => e.Contains("names the clip '../secret', which is missing"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
