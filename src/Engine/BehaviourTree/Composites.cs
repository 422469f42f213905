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
/// Runs its children one after the other until one ends with <see cref="StopsOn"/>, which it answers;
/// when every child ended otherwise it answers the opposite. While a child runs, it runs, and the next
/// tick goes on with that child.
/// </summary>
public abstract class OrderedComposite : CompositeTask
{
    int current;

    /// <summary>The child status that ends the run early.</summary>
    protected abstract TaskStatus StopsOn { get; }

    public override void OnStart() => current = 0;

    public override TaskStatus OnUpdate()
    {
        while (current < children.Count)
        {
            var s = children[current].Tick();
            if (s == TaskStatus.Running || s == StopsOn) return s;
            current++;
        }
        return StopsOn == TaskStatus.Failure ? TaskStatus.Success : TaskStatus.Failure;
    }
}

/// <summary>Fails at the first child that fails, succeeds when all have succeeded.</summary>
public class Sequence : OrderedComposite
{
    protected override TaskStatus StopsOn => TaskStatus.Failure;
}

/// <summary>Tries its children in order: succeeds at the first that succeeds, fails when all failed.</summary>
public class Selector : OrderedComposite
{
    protected override TaskStatus StopsOn => TaskStatus.Success;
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
