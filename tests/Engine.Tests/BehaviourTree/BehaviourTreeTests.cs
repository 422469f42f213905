/*
 * Checks the behaviour tree: how composites and decorators combine results, when tasks get their
 * callbacks, how TreeRunner ticks, and how trees load from JSON. Scripted leaves give preset
 * answers and write their callbacks to one static list, so a test can compare both the statuses
 * and the exact order of calls. Run ticks a tree directly, while the frame test lets the engine
 * drive it.
 */
using Engine.Tests.Core;
using Stagehand.Engine;
using Stagehand.Engine.BehaviourTree;
using TaskStatus = Stagehand.Engine.BehaviourTree.TaskStatus;

namespace Engine.Tests.BehaviourTree;

/// <summary>A leaf that answers a script of statuses, one per tick, and records its calls.</summary>
public sealed class Scripted : ActionTask
{
    /// <summary>
    /// Shared by all leaves so that calls from different tasks appear in one order; it has to be
    /// emptied before each test.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string id = "x";
    public string answers = "S"; // S success, F failure, R running; the last one repeats
    /// <summary>
    /// Counts ticks over the leaf's whole life and is not reset by OnStart, so a leaf that is
    /// started again goes on in its script.
    /// </summary>
    int at;

    public override void OnAwake() => Calls.Add($"{id}.awake");
    public override void OnStart() => Calls.Add($"{id}.start");
    public override void OnEnd() => Calls.Add($"{id}.end");

    public override TaskStatus OnUpdate()
    {
        // Stops at the last letter: "RS" answers R, S, S and so on. The script must hold at least
        // one letter, or the index would be -1.
        char c = answers[Math.Min(at++, answers.Length - 1)];
        Calls.Add($"{id}.{c}");
        return c == 'S' ? TaskStatus.Success : c == 'F' ? TaskStatus.Failure : TaskStatus.Running;
    }
}

public class BehaviourTreeTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this clears the calls left by the one
    /// before.
    /// </summary>
    public BehaviourTreeTests() => Scripted.Calls.Clear();

    static Scripted T(string id, string answers) => new() { id = id, answers = answers };

    /// <summary>
    /// Gives one letter per tick, the first of the status name: running twice and then succeeding
    /// reads "RRS".
    /// </summary>
    static string Run(TreeTask root, int ticks)
    {
        var tree = new SceneObject("unit").AddComponent<TreeRunner>();
        tree.root = root;
        var got = new List<string>();
        for (int i = 0; i < ticks; i++) got.Add(tree.Tick().ToString()[0].ToString());
        return string.Concat(got);
    }

    /// <summary>
    /// The rows hold functions, not trees, because leaves keep their place in the script and each
    /// run needs fresh ones. The repeater rows show one child run per tick: a count of 3 answers R,
    /// R, S.
    /// </summary>
    public static TheoryData<string, Func<TreeTask>, int, string> Trees => new()
    {
        { "sequence all succeed", () => new Sequence().Add(T("a", "S"), T("b", "S")), 1, "S" },
        { "sequence stops at a failure", () => new Sequence().Add(T("a", "F"), T("b", "S")), 1, "F" },
        { "sequence waits on a running child", () => new Sequence().Add(T("a", "RRS"), T("b", "S")), 3, "RRS" },
        { "selector takes the first success", () => new Selector().Add(T("a", "F"), T("b", "S"), T("c", "S")), 1, "S" },
        { "selector fails when all fail", () => new Selector().Add(T("a", "F"), T("b", "F")), 1, "F" },
        { "parallel succeeds when all did", () => new ParallelTask().Add(T("a", "RS"), T("b", "RRS")), 3, "RRS" },
        { "parallel fails at the first failure", () => new ParallelTask().Add(T("a", "RRR"), T("b", "RF")), 2, "RF" },
        { "inverter", () => new Inverter { child = T("a", "RS") }, 2, "RF" },
        { "repeater runs its child count times", () => new Repeater { count = 3, child = T("a", "S") }, 3, "RRS" },
        { "repeater ends on failure", () => new Repeater { count = 5, endOnFailure = true, child = T("a", "SF") }, 2, "RF" },
        { "repeater for ever", () => new Repeater { repeatForever = true, child = T("a", "F") }, 4, "RRRR" },
        { "empty decorator fails", () => new Inverter(), 1, "F" },
    };

    [Theory, MemberData(nameof(Trees))]
    public void Composites_and_decorators_answer_by_their_rules(string name, Func<TreeTask> build, int ticks, string expected)
    {
        // Compares inside Assert.True so that a failure shows the name of the row.
        Assert.True(expected == Run(build(), ticks), name);
    }

    [Fact]
    public void Tasks_wake_once_start_per_run_and_end_when_done_or_cut_short()
    {
        var a = T("a", "RS");
        var b = T("b", "RRR");
        var p = new ParallelTask().Add(T("f", "RF"), b);
        // Tick 1 leaves a running. Tick 2 finishes a and starts the parallel. In tick 3 f fails,
        // which ends b and the sequence. Tick 4 starts over: a and f repeat their last letters,
        // and no task wakes a second time.
        Run(new Sequence().Add(a, p), 4);
        Assert.Equal(
            ["a.awake", "a.start", "a.R", "a.S", "a.end", "f.awake", "f.start", "f.R", "b.awake", "b.start", "b.R",
             "f.F", "f.end", "b.end", // the parallel's failure stops the running sibling
             "a.start", "a.S", "a.end", "f.start", "f.F", "f.end"], // fails before b is reached again
            Scripted.Calls);
    }

    [Fact]
    public void The_tree_ticks_each_frame_and_restarts_unless_told_not_to()
    {
        var tree = new SceneObject("unit").AddComponent<TreeRunner>();
        tree.root = T("a", "S");
        // The leaf succeeds at once, so every frame completes the tree and the next one starts it
        // again: three ticks.
        Frames(3);
        Assert.Equal(3, tree.tickCount);
        tree.restartWhenComplete = false;
        Frames(3); // the root had finished: no more ticks
        Assert.Equal(3, tree.tickCount);
        tree.Restart();
        // Two frames add only one tick, because the restarted tree finishes in the first and then
        // rests.
        Frames(2);
        Assert.Equal(4, tree.tickCount);
    }

    [Fact]
    public void Trees_load_from_text_with_their_settings()
    {
        // The text names tasks by class and sets their fields by name, and it can reach the
        // Scripted class of this test project.
        var root = BehaviourTreeAsset.Parse("""
            {"task":"Selector","children":[
              {"task":"Inverter","child":{"task":"Scripted","id":"a","answers":"S"}},
              {"task":"Repeater","count":2,"child":{"task":"Scripted","id":"b","answers":"S"}}]}
            """);
        // The inverter turns a's success into failure, so the selector moves on to the repeater,
        // which needs two ticks. The second tick goes straight to b without trying a again.
        Assert.Equal("RS", Run(root, 2));
        Assert.Equal(["a.awake", "a.start", "a.S", "a.end", "b.awake", "b.start", "b.S", "b.end", "b.start", "b.S", "b.end"], Scripted.Calls);
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("", "empty")]
    [InlineData("[1]", "a task is a JSON object")]
    [InlineData("{\"children\":[]}", "needs \"task\"")]
    [InlineData("{\"task\":\"NoSuchTask\"}", "no task class named 'NoSuchTask'")]
    [InlineData("{\"task\":\"Scripted\",\"children\":[]}", "Scripted has no children")]
    [InlineData("{\"task\":\"Repeater\",\"count\":\"two\"}", "Repeater.count wants a int32")]
    [InlineData("{\"task\":\"Repeater\",\"speed\":1}", "Repeater has no setting 'speed'")]
    public void Bad_tree_texts_name_their_fault(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => BehaviourTreeAsset.Parse(json));
        // Only part of the message is compared, so its wording may grow as long as it still names
        // the fault.
        Assert.Contains(message, ex.Message);
    }
}
