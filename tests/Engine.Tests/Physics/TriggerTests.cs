/*
 * Checks 2D trigger messages and the 2D point test. Make builds an object with a collider and a
 * Listener, which appends each message to the static list Got; Step runs one frame long enough for
 * one fixed step, and the tests then compare the list. Tests that look at several phases clear the
 * list between them, since it otherwise keeps growing. The constructor resets the shared state, as
 * xUnit creates a new instance for each test case.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine;
using Stagehand.Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests : EngineTest
{
    /// <summary>
    /// Static because the engine creates the listeners through AddComponent, which leaves no place
    /// to pass them a list.
    /// </summary>
    public static readonly List<string> Got = new();

    /// <summary>
    /// The handlers override nothing and are private, so they are matched by name and signature:
    /// renaming one would silence it without a compile error.
    /// </summary>
    public sealed class Listener : Behaviour
    {
        void OnTriggerEnter2D(Collider2D other) => Got.Add($"{name} enter {other.name}");
        void OnTriggerStay2D(Collider2D other) => Got.Add($"{name} stay {other.name}");
        void OnTriggerExit2D(Collider2D other) => Got.Add($"{name} exit {other.name}");
    }

    /// <summary>
    /// The step length is fixed here because Step and the long-frame test count on 0.02 seconds.
    /// </summary>
    public TriggerTests() { Got.Clear(); Physics2D.Reset(); Time.fixedDeltaTime = 0.02f; }

    static T Make<T>(string name, float x, float y = 0, bool trigger = false) where T : Collider2D, new()
    {
        var go = new SceneObject(name);
        go.transform.position = new Vector3(x, y, 0);
        go.AddComponent<Listener>();
        var c = go.AddComponent<T>();
        c.isTrigger = trigger;
        return c;
    }

    void Step() => Frames(1, 0.0201f); // a hair over one fixed step, so float time never falls short of it

    [Fact]
    public void Enter_stay_and_exit_reach_both_objects_once_per_step()
    {
        var zone = Make<BoxCollider2D>("zone", 0, trigger: true);
        zone.size = new Vector2(2, 2);
        var unit = Make<CircleCollider2D>("unit", 5);
        Step();
        Assert.Empty(Got);
        // The unit itself is no trigger: one trigger in the pair is enough for both objects to be
        // told.
        unit.transform.position = new Vector3(1.4f, 0, 0); // radius 0.5 reaches x 0.9 < 1
        Step();
        Assert.Equal(["zone enter unit", "unit enter zone"], Got);
        Got.Clear();
        Step(); Step();
        Assert.Equal(["zone stay unit", "unit stay zone", "zone stay unit", "unit stay zone"], Got);
        Got.Clear();
        unit.transform.position = new Vector3(1.6f, 0, 0);
        // Two steps but one exit each: the second step must not report the pair again, and leaving
        // gives no further stay.
        Step(); Step();
        Assert.Equal(["zone exit unit", "unit exit zone"], Got);
    }

    [Fact]
    public void A_long_frame_steps_triggers_once_per_fixed_step()
    {
        Make<CircleCollider2D>("a", 0, trigger: true);
        Make<CircleCollider2D>("b", 0.5f);
        Frames(1, 0.1f); // five fixed steps
        // The first of the five steps gives an enter to both objects, and the other four give a
        // stay to both: 2 and 4 × 2 = 8.
        Assert.Equal(2, Got.Count(g => g.Contains("enter")));
        Assert.Equal(8, Got.Count(g => g.Contains("stay")));
    }

    [Fact]
    public void Plain_colliders_report_nothing_and_disabled_or_destroyed_ones_leave()
    {
        var a = Make<CircleCollider2D>("a", 0);
        var b = Make<CircleCollider2D>("b", 0.2f);
        Step();
        Assert.Empty(Got);
        b.isTrigger = true;
        var c = Make<BoxCollider2D>("c", -0.2f, trigger: true);
        Step();
        // Three pairs overlap, a-b, a-c and b-c, and each now has a trigger in it, so there are 3
        // × 2 messages.
        Assert.Equal(6, Got.Count(g => g.Contains("enter")));
        Got.Clear();
        c.enabled = false;
        Step();
        // Contains is used because a and b still overlap and add their stay messages to the same
        // list.
        Assert.Contains("c exit a", Got);
        Assert.Contains("a exit c", Got);
        Assert.Contains("b exit c", Got);
        Got.Clear();
        EngineObject.Destroy(b.sceneObject);
        Step(); Step(); // destroyed at the end of the first of these frames
        // In the first step b still exists, so both get a stay. In the second only a is left to
        // hear of the exit.
        Assert.Equal(["a stay b", "b stay a", "a exit b"], Got);
    }

    /// <summary>
    /// In the row at (1.4, 1.4) the circle's bounding square reaches 0.9 and overlaps the box, yet
    /// the circle does not, so a test of bounds alone would fail it.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Shapes => new()
    {
        // second shape, its x, y, its turn about Z in degrees; the first is a 2 × 2 box at the origin
        { "circle", 1.49f, 0, 0, true },
        { "circle", 1.51f, 0, 0, false },
        { "circle", 1.3f, 1.3f, 0, true },     // near the corner: distance 0.42 < 0.5
        { "circle", 1.4f, 1.4f, 0, false },    // distance 0.566 > 0.5
        { "box", 2.0f, 0, 0, true },           // edges touch
        { "box", 2.3f, 0, 45, true },          // turned: its corner reaches x 2.3 - 1.414
        { "box", 2.5f, 0, 45, false },
        { "box", 2.1f, 2.1f, 0, false },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Exact_overlap_of_circles_and_turned_boxes(string shape, float x, float y, float degrees, bool overlaps)
    {
        var box = Make<BoxCollider2D>("box", 0, trigger: true);
        box.size = new Vector2(2, 2);
        var other = shape == "circle" ? (Collider2D)Make<CircleCollider2D>("other", x, y) : Make<BoxCollider2D>("other", x, y);
        if (other is BoxCollider2D b) b.size = new Vector2(2, 2);
        // The turn is set before the first step, so the only overlap ever tested is the final
        // pose.
        other.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        Step();
        Assert.Equal(overlaps, Got.Contains("box enter other"));
    }

    [Fact]
    public void Offsets_scales_and_layers_shape_the_point_test()
    {
        var box = Make<BoxCollider2D>("box", 10, 0);
        box.offset = new Vector2(2, 0);
        // The scale applies to the offset too. The box covers x 13 to 15 and y -0.5 to 0.5, so
        // 14.9 is inside while x 12.9 and y 0.6 are outside.
        box.transform.localScale = new Vector3(2, 1, 1); // 2 wide, 1 high, centred at x 10 + 2 × 2
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(14.9f, 0.4f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(12.9f, 0)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(14, 0.6f)));
        box.sceneObject.layer = 3;
        // The mask has one bit per layer: 1 << 0 leaves out layer 3, 1 << 3 selects it.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(14, 0), 1 << 0));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(14, 0), 1 << 3));
    }

    /// <summary>
    /// Jumps to the origin in its fixed step, onto the zone, so that the order of movement and
    /// trigger detection shows.
    /// </summary>
    public sealed class StepMover : Behaviour
    {
        protected override void OnFixedStep() => transform.position = Vector3.Zero;
    }

    [Fact]
    public void Triggers_run_as_a_fixed_step_system_after_the_behaviours_fixed_steps()
    {
        Make<CircleCollider2D>("zone", 0, trigger: true);
        var unit = Make<CircleCollider2D>("unit", 9);
        unit.sceneObject.AddComponent<StepMover>();
        Frames(1, 0.0201f); // the fixed step starts the mover, which moves in the following steps
        // The unit moves from x 9 to 0 in this step and must be reported within it. If triggers
        // ran before the behaviours, the enter would come only one step later.
        Step();
        Assert.Contains("zone enter unit", Got);
        // The system is found by its type name as a string, so renaming the class breaks this line
        // only at run time.
        Assert.Contains(EngineContext.Current.Systems.Of(EngineStage.FixedStep), s => s.GetType().Name == "TriggerSystem");
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_still_get_theirs()
    {
        var a = Make<CircleCollider2D>("a", 0, trigger: true);
        // Object a now has two receivers, the Listener and the Thrower. The exception must stop
        // neither a's own Listener nor the message to b.
        a.sceneObject.AddComponent<Thrower>();
        Make<CircleCollider2D>("b", 0.1f);
        Step();
        Assert.Contains("a enter b", Got);
        Assert.Contains("b enter a", Got);
        Assert.Contains(errors, e => e.Contains("Thrower.OnTriggerEnter2D on 'a'"));
    }

    public sealed class Thrower : Behaviour
    {
        void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("no");
    }
}
