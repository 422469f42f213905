using RL = Raylib_cs;

namespace Stagehand.Engine.Platform.Raylib;

/// <summary>Process-wide raylib settings, made once before the first raylib call.</summary>
static class RaylibSetup
{
    static int done;

    /// <summary>Keeps raylib's own console output to warnings and errors.</summary>
    public static void Init()
    {
        if (Interlocked.Exchange(ref done, 1) == 0) RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
    }
}
