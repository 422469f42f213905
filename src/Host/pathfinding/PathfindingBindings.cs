/*
 * Gives the Lua runtime, in one loop, the types scripts use for routes, curve movement and
 * behaviour trees; a further type needs only an entry in the array.
 */
using Stagehand.Engine.BehaviourTree;
using Stagehand.Engine.Splines;
using Stagehand.Scripting;

/// <summary>Path finding, path movement, the behaviour-tree component and its script-asking tasks.</summary>
public static class PathfindingBindings
{
    public static void Register(LuaRuntime rt)
    {
        // TaskStatus is written with its namespace because System.Threading.Tasks has a type of
        // the same name.
        foreach (var t in new[]
        {
            typeof(PathManager), typeof(PathFinder.PathFiner), typeof(PathFinder.SimplePathFinder),
            typeof(DyMovePath), typeof(CatmullRomSpline),
            typeof(TreeRunner), typeof(Stagehand.Engine.BehaviourTree.TaskStatus), typeof(BehaviourTreeAsset),
            typeof(AI.AIInterface), typeof(AI.CommonAction), typeof(AI.CommonCondition), typeof(AI.AIUtils),
        })
            rt.Register(t);
    }
}
