namespace Stagehand.Engine.BehaviourTree;

/// <summary>A task with child tasks, run in their order.</summary>
public abstract class CompositeTask : TreeTask
{
    /// <summary>The children, in the order they run.</summary>
    public readonly List<TreeTask> children = new();

    public CompositeTask Add(params TreeTask[] tasks) { children.AddRange(tasks); return this; }

    internal override void Attach(TreeRunner owner)
    {
        base.Attach(owner);
        foreach (var c in children) c.Attach(owner);
    }

    internal override void Abort()
    {
        foreach (var c in children) c.Abort();
        base.Abort();
    }
}

/// <summary>
/// Runs its children one after the other: fails at the first child that fails, succeeds when all
/// have succeeded; while a child runs, it runs, and the next tick goes on with that child.
/// </summary>
public class Sequence : CompositeTask
{
    int current;

    public override void OnStart() => current = 0;

    public override TaskStatus OnUpdate()
    {
        while (current < children.Count)
        {
            var s = children[current].Tick();
            if (s == TaskStatus.Running) return s;
            if (s == TaskStatus.Failure) return s;
            current++;
        }
        return TaskStatus.Success;
    }
}

/// <summary>Tries its children in order: succeeds at the first that succeeds, fails when all failed.</summary>
public class Selector : CompositeTask
{
    int current;

    public override void OnStart() => current = 0;

    public override TaskStatus OnUpdate()
    {
        while (current < children.Count)
        {
            var s = children[current].Tick();
            if (s == TaskStatus.Running) return s;
            if (s == TaskStatus.Success) return s;
            current++;
        }
        return TaskStatus.Failure;
    }
}

/// <summary>
/// Ticks all its unfinished children every tick: fails as soon as one fails (stopping the others),
/// succeeds when all have succeeded, runs while any still runs.
/// </summary>
public class ParallelTask : CompositeTask
{
    readonly List<bool> done = new();

    public override void OnStart()
    {
        done.Clear();
        for (int i = 0; i < children.Count; i++) done.Add(false);
    }

    public override TaskStatus OnUpdate()
    {
        bool running = false;
        for (int i = 0; i < children.Count; i++)
        {
            if (done[i]) continue;
            var s = children[i].Tick();
            if (s == TaskStatus.Failure)
            {
                foreach (var c in children) c.Abort();
                return TaskStatus.Failure;
            }
            if (s == TaskStatus.Running) running = true; else done[i] = true;
        }
        return running ? TaskStatus.Running : TaskStatus.Success;
    }
}
