/*
 * Gives each test its own loop and log capture over engine state that is static. The constructor
 * resets the world before it builds the loop, tests advance it with Frames, and Dispose detaches
 * the sink before the world is reset again.
 */
using Stagehand.Engine;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;

namespace Host.Tests;

/// <summary>Base of host tests: a fresh engine world on a windowless loop, with captured log lines.</summary>
public abstract class HostTest : IDisposable
{
    protected readonly GameLoop loop;
    protected readonly List<(LogLevel level, string text)> logLines = new();
    readonly Action<LogLevel, string> sink;

    protected HostTest()
    {
        GameLoop.ResetWorld();
        Log.ConsoleEnabled = false;
        loop = new GameLoop(new HeadlessPlatform(new WindowSettings { Headless = true }));
        // The list is locked for writing and reading, so a line logged from another thread cannot
        // disturb a search.
        sink = (l, t) => { lock (logLines) logLines.Add((l, t)); };
        Log.AddSink(sink);
    }

    protected void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) loop.Step(dt);
    }

    protected bool Logged(string text) { lock (logLines) return logLines.Any(l => l.text == text); }
    protected bool LoggedContaining(string part) { lock (logLines) return logLines.Any(l => l.text.Contains(part)); }

    public virtual void Dispose()
    {
        Log.RemoveSink(sink);
        GameLoop.ResetWorld();
        loop.Dispose();
    }
}
