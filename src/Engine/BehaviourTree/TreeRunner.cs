namespace Stagehand.Engine.BehaviourTree;

/// <summary>
/// The behaviour-tree component: runs a tree of tasks on its scene object: one tick of <see cref="root"/> per frame while enabled.
/// When the root finishes, the next frame starts it again if <see cref="restartWhenComplete"/>,
/// else the tree stops ticking until <see cref="Restart"/>.
/// </summary>
public class TreeRunner : Behaviour
{
    TreeTask rootTask;
    bool finished;

    /// <summary>Start the root again after it finished.</summary>
    public bool restartWhenComplete = true;

    /// <summary>Number of ticks run so far.</summary>
    public int tickCount { get; private set; }

    /// <summary>The tree's top task; setting it (or <see cref="Load"/>) restarts the tree.</summary>
    public TreeTask root
    {
        get => rootTask;
        set
        {
            rootTask?.Abort();
            rootTask = value;
            rootTask?.Attach(this);
            finished = false;
        }
    }

    /// <summary>The root's status after the last tick.</summary>
    public TaskStatus status => rootTask?.status ?? TaskStatus.Inactive;

    /// <summary>Builds the tree from a <see cref="BehaviourTreeAsset"/> text and makes it the root.</summary>
    public void Load(string json) => root = BehaviourTreeAsset.Parse(json);

    /// <summary>Runs one tick now; answers the root's status.</summary>
    public TaskStatus Tick()
    {
        if (rootTask == null) return TaskStatus.Inactive;
        tickCount++;
        var s = rootTask.Tick();
        finished = s != TaskStatus.Running;
        return s;
    }

    /// <summary>Stops what runs and lets the next frame start from the root.</summary>
    public void Restart()
    {
        rootTask?.Abort();
        finished = false;
    }

    protected internal override void OnUpdate()
    {
        if (finished && !restartWhenComplete) return;
        Tick();
    }

    protected internal override void OnDisable() => rootTask?.Abort();
}
