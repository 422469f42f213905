/*
 * Gives engine tests a clean world and a frame loop that they step by hand. The constructor resets
 * the world before it builds the loop, then adds a sink that copies error-level log text into
 * `errors`, so a test can check failures that the engine logs instead of throwing. Dispose removes
 * that sink and resets the world again. Recorder writes to a static list that outlives a test, so
 * a test class that reads it must start it afresh.
 */
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;

namespace Engine.Tests.Core;

/// <summary>A fresh world and a loop over a windowless platform for each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly GameLoop loop;
    protected readonly List<string> events = new();
    protected readonly List<string> errors = new();
    readonly Action<LogLevel, string> sink;

    protected EngineTest()
    {
        GameLoop.ResetWorld();
        Log.ConsoleEnabled = false;
        loop = new GameLoop(new HeadlessPlatform());
        // List<T> is not thread-safe, so the lock keeps log calls on different threads from
        // corrupting it.
        sink = (l, t) => { if (l == LogLevel.Error) lock (errors) errors.Add(t); };
        Log.AddSink(sink);
    }

    protected void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) loop.Step(dt);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        GameLoop.ResetWorld();
        loop.Dispose();
    }
}

/// <summary>Records every life-cycle callback into a shared list.</summary>
public class Recorder : Behaviour
{
    public static List<string> Log = new();
    public string label = "r";
    public bool throwInUpdate;

    void Add(string what) => Log.Add($"{label}.{what}");
    protected override void OnCreate() => Add("create");
    protected override void OnEnable() => Add("enable");
    protected override void OnStart() => Add("start");
    /// <summary>
    /// The entry is added before the throw, so a failing update is still recorded.
    /// </summary>
    protected override void OnUpdate() { Add("update"); if (throwInUpdate) throw new InvalidOperationException("boom"); }
    protected override void OnFixedStep() => Add("fixed");
    protected override void OnLateUpdate() => Add("late");
    protected override void OnDisable() => Add("disable");
    protected override void OnDestroyed() => Add("destroy");
    protected override void OnFocusChanged(bool f) => Add("focus:" + f);
    protected override void OnPauseChanged(bool p) => Add("pause:" + p);
}
