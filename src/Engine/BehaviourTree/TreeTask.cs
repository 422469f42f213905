namespace Stagehand.Engine.BehaviourTree;

/// <summary>What a task answers when ticked.</summary>
public enum TaskStatus
{
    Inactive = 0,
    Failure = 1,
    Success = 2,
    Running = 3,
}

/// <summary>
/// A node of a behaviour tree. The tree calls <see cref="OnAwake"/> once, when it first reaches
/// the task; <see cref="OnStart"/> each time the task begins a run; <see cref="OnUpdate"/> on every
/// tick of the run, whose answer is the task's status; and <see cref="OnEnd"/> when a run finished
/// (success or failure) or was cut short by its parent.
/// </summary>
public abstract class TreeTask
{
    bool awake;

    /// <summary>The tree that runs this task.</summary>
    public TreeRunner tree { get; internal set; }
    /// <summary>The scene object of the tree.</summary>
    public SceneObject sceneObject => tree?.sceneObject;
    public Transform transform => tree?.transform;
    /// <summary>The status of the last tick (Inactive before the first one and after a reset).</summary>
    public TaskStatus status { get; private set; }

    public T GetComponent<T>() where T : class => sceneObject?.GetComponent<T>();

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public abstract TaskStatus OnUpdate();
    public virtual void OnEnd() { }

    /// <summary>Runs one tick of this task.</summary>
    internal TaskStatus Tick()
    {
        if (!awake) { awake = true; OnAwake(); }
        if (status != TaskStatus.Running) OnStart();
        var s = OnUpdate();
        if (s == TaskStatus.Inactive) s = TaskStatus.Failure;
        status = s;
        if (s != TaskStatus.Running) OnEnd();
        return s;
    }

    /// <summary>Stops a running task (its parent moved on) and the tasks below it.</summary>
    internal virtual void Abort()
    {
        if (status == TaskStatus.Running) OnEnd();
        status = TaskStatus.Inactive;
    }

    internal virtual void Attach(TreeRunner owner) => tree = owner;
}

/// <summary>A leaf that does something over one or more ticks.</summary>
public abstract class ActionTask : TreeTask { }

/// <summary>A leaf that tests something; it normally answers at once.</summary>
public abstract class ConditionalTask : TreeTask { }
