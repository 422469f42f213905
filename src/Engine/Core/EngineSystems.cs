namespace Stagehand.Engine;

/// <summary>
/// The systems of an <see cref="EngineContext"/>, one ordered list per <see cref="EngineStage"/>.
/// Built-in systems drive behaviours, routines, destruction and scene switching at these orders:
/// fixed step 0 (behaviours' fixed step); update -1000 (starts) and 0 (updates); animate -1000
/// (routines), 0 (tweens and controllers) and 100 (particles and trails); late update 0 (late updates); end of frame 0 (destroy) and 1000 (scene switch).
/// Systems added or removed while a stage runs take effect from its next run.
/// </summary>
public sealed class EngineSystems
{
    readonly List<Entry>[] stages = new List<Entry>[StageCount];
    readonly IEngineSystem[][] running = new IEngineSystem[StageCount][];
    readonly EngineContext context;
    int added;

    const int StageCount = (int)EngineStage.EndOfFrame + 1;

    readonly record struct Entry(IEngineSystem System, EngineStage Stage, int Order, int Seq, bool BuiltIn);

    internal EngineSystems(EngineContext context)
    {
        this.context = context;
        for (int i = 0; i < StageCount; i++) { stages[i] = new List<Entry>(); running[i] = Array.Empty<IEngineSystem>(); }
    }

    /// <summary>Adds <paramref name="system"/> to its stage; adding one already there does nothing.</summary>
    public void Add(IEngineSystem system) => Add(system, builtIn: false);

    internal void Add(IEngineSystem system, bool builtIn)
    {
        ArgumentNullException.ThrowIfNull(system);
        var stage = system.Stage;
        if ((uint)stage >= StageCount) throw new ArgumentOutOfRangeException(nameof(system), $"{system.GetType().Name} names no stage ({(int)stage})");
        var list = stages[(int)stage];
        if (list.Exists(e => e.System == system)) return;
        list.Add(new Entry(system, stage, system.Order, added++, builtIn));
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        Publish(stage);
    }

    /// <summary>Removes <paramref name="system"/>; true when it was there.</summary>
    public bool Remove(IEngineSystem system)
    {
        for (int s = 0; s < StageCount; s++)
        {
            int i = stages[s].FindIndex(e => e.System == system);
            if (i < 0) continue;
            stages[s].RemoveAt(i);
            Publish((EngineStage)s);
            return true;
        }
        return false;
    }

    /// <summary>The systems of <paramref name="stage"/> in the order they run.</summary>
    public IReadOnlyList<IEngineSystem> Of(EngineStage stage) => running[(int)stage];

    /// <summary>Runs the systems of <paramref name="stage"/> in order.</summary>
    public void Run(EngineStage stage)
    {
        // The array is replaced, never changed, so additions and removals during the run wait for the next one.
        var systems = running[(int)stage];
        for (int i = 0; i < systems.Length; i++)
        {
            try { systems[i].Run(context); }
            catch (Exception ex) { Log.Error($"{stage} system {systems[i].GetType().Name} failed: {ex}"); }
        }
    }

    /// <summary>Drops every system that did not come with the engine (tests and restarts of the whole engine).</summary>
    internal void RemoveAdded()
    {
        for (int s = 0; s < StageCount; s++)
            if (stages[s].RemoveAll(static e => !e.BuiltIn) > 0) Publish((EngineStage)s);
    }

    void Publish(EngineStage stage) => running[(int)stage] = stages[(int)stage].ConvertAll(static e => e.System).ToArray();
}
