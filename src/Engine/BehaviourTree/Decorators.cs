namespace Stagehand.Engine.BehaviourTree;

/// <summary>A task that changes how its one child runs.</summary>
public abstract class DecoratorTask : TreeTask
{
    public TreeTask child;

    internal override void Attach(TreeRunner owner)
    {
        base.Attach(owner);
        child?.Attach(owner);
    }

    internal override void Abort()
    {
        child?.Abort();
        base.Abort();
    }
}

/// <summary>Answers success for its child's failure and failure for its success; running stays running. Fails without a child.</summary>
public class Inverter : DecoratorTask
{
    public override TaskStatus OnUpdate()
    {
        if (child == null) return TaskStatus.Failure;
        return child.Tick() switch
        {
            TaskStatus.Success => TaskStatus.Failure,
            TaskStatus.Failure => TaskStatus.Success,
            var s => s,
        };
    }
}

/// <summary>
/// Runs its child again each time it finishes, <see cref="count"/> times (or for ever with
/// <see cref="repeatForever"/>), one child run per tick at most; succeeds after the last run.
/// With <see cref="endOnFailure"/> a failed run fails the repeater at once.
/// </summary>
public class Repeater : DecoratorTask
{
    public int count = 1;
    public bool repeatForever;
    public bool endOnFailure;
    int runs;

    public override void OnStart() => runs = 0;

    public override TaskStatus OnUpdate()
    {
        if (child == null) return TaskStatus.Failure;
        var s = child.Tick();
        if (s == TaskStatus.Running) return s;
        if (s == TaskStatus.Failure && endOnFailure) return TaskStatus.Failure;
        runs++;
        return repeatForever || runs < count ? TaskStatus.Running : TaskStatus.Success;
    }
}
