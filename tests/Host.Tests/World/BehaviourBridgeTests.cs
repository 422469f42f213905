/*
 * Checks that behaviour tree tasks hand their decisions to Lua functions and turn the answers into
 * task statuses. Each test defines the global function a task looks for, builds a unit around a
 * task tree, runs it by calling Tick or by stepping frames, then reads the status or what Lua
 * recorded. The global must exist before the tree first runs, because a task looks it up once.
 */
using AI;
using Stagehand.Engine;
using Stagehand.Engine.BehaviourTree;
using TaskStatus = Stagehand.Engine.BehaviourTree.TaskStatus;

namespace Host.Tests.World;

public class BehaviourBridgeTests : ScriptWorldTest
{
    /// <summary>
    /// Ids are set before the caller ticks, so the task can pass them on. Leaving the interface out
    /// gives a unit with no ids to send.
    /// </summary>
    static TreeRunner Unit(int idx, int target, TreeTask root, bool withInterface = true)
    {
        var go = new SceneObject("unit" + idx);
        if (withInterface)
        {
            var ai = go.AddComponent<AIInterface>();
            ai.idx = idx; ai.target_idx = target;
        }
        var tree = go.AddComponent<TreeRunner>();
        tree.root = root;
        return tree;
    }

    /// <summary>
    /// 3 is Running and 2 is Success; another number, no value or a string is Failure. A fraction
    /// is cut, not rounded: 2.9 counts as 2, where rounding would give Running.
    /// </summary>
    [Theory]
    [InlineData("return 3", TaskStatus.Running)]
    [InlineData("return 2", TaskStatus.Success)]
    [InlineData("return 1", TaskStatus.Failure)]
    [InlineData("return 7", TaskStatus.Failure)]
    [InlineData("return 2.9", TaskStatus.Success)]
    [InlineData("return", TaskStatus.Failure)]
    [InlineData("return 'x'", TaskStatus.Failure)]
    public void The_scripts_answer_is_the_actions_status(string body, TaskStatus expected)
    {
        lua.DoString($"function AI_CommonAction_HostCall(name, idx, target) {body} end");
        Assert.Equal(expected, Unit(1, 2, new CommonAction()).Tick());
    }

    [Fact]
    public void Tasks_pass_their_name_and_the_units_ids_and_are_counted()
    {
        lua.DoString("""
            calls = {}
            function AI_CommonAction_HostCall(name, idx, target) calls[#calls + 1] = name .. ':' .. idx .. '>' .. target; return 2 end
            function AI_CommonCondition_HostCall(name, idx, target) calls[#calls + 1] = name .. '?' .. idx; return idx == 5 and 2 or 1 end
            """);
        // The counters are static and keep what earlier tests added, so only the growth from here
        // is compared.
        int actions = CommonAction.CommonActionCount, conditions = CommonCondition.CommonConditionCount;
        // A local function builds new task objects for each unit, so the two trees share no task
        // state.
        TreeTask Tree() => new Sequence().Add(new CommonCondition { ConditionName = "near" }, new CommonAction { ActionName = "hit" });
        var a = Unit(5, 9, Tree());
        var b = Unit(6, 1, Tree());
        // One pass logs near?5, hit:5>9, near?6: unit 5 gets 2 and goes on to the action, while
        // unit 6 gets 1 and its sequence stops. Three passes make 6 condition calls and 3 action
        // calls.
        for (int i = 0; i < 3; i++) { a.Tick(); b.Tick(); }
        Assert.Equal(3, CommonAction.CommonActionCount - actions);       // unit 6 fails its condition
        Assert.Equal(6, CommonCondition.CommonConditionCount - conditions);
        var calls = (Stagehand.Scripting.LuaTable)lua.GetGlobal("calls");
        Assert.Equal("near?5", calls[1L]);
        Assert.Equal("hit:5>9", calls[2L]);
        Assert.Equal("near?6", calls[3L]);
    }

    [Fact]
    public void Without_an_interface_or_a_global_the_task_fails_without_calling()
    {
        // The function would answer Success, so a Failure with n still 0 shows that it was not
        // called.
        lua.DoString("n = 0 function AI_CommonAction_HostCall() n = n + 1 return 2 end");
        Assert.Equal(TaskStatus.Failure, Unit(1, 0, new CommonAction(), withInterface: false).Tick());
        Assert.Equal(0L, lua.GetGlobal("n"));

        lua.DoString("AI_CommonCondition_HostCall = nil");
        var tree = Unit(1, 0, new CommonCondition());
        Assert.Equal(TaskStatus.Failure, tree.Tick());
        lua.DoString("function AI_CommonCondition_HostCall() return 2 end"); // too late: the task fetched nothing when it woke
        Assert.Equal(TaskStatus.Failure, tree.Tick());
    }

    [Fact]
    public void A_tree_from_text_runs_the_script_tasks_each_frame()
    {
        // The first frame calls attack (1, fails) and walk (3, running); the next two resume walk
        // alone, so 2 + 1 + 1 = 4 calls. Starting again from attack each frame would give 6.
        lua.DoString("ticks = 0 function AI_CommonAction_HostCall(name) ticks = ticks + 1 return name == 'walk' and 3 or 1 end");
        var go = new SceneObject("unit");
        go.AddComponent<AIInterface>();
        var tree = go.AddComponent<TreeRunner>();
        tree.Load("""{"task":"Selector","children":[{"task":"CommonAction","ActionName":"attack"},{"task":"CommonAction","ActionName":"walk"}]}""");
        Frames(3);
        Assert.Equal(TaskStatus.Running, tree.status);
        Assert.Equal(4L, lua.GetGlobal("ticks")); // attack once, then walk runs on
    }
}
