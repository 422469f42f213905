using System.Diagnostics;

namespace Stagehand.Engine;

/// <summary>Frame and game time, set by the frame loop. All values in seconds.</summary>
public static class Time
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static float scale = 1f;
    static float fixedDelta = 1f / 50f;

    /// <summary>Scaled time of the current frame, capped by <see cref="maximumDeltaTime"/>.</summary>
    public static float deltaTime { get; internal set; }
    /// <summary>Unscaled frame time (capped too).</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game time at the start of this frame.</summary>
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    /// <summary>Game time of the current (or last) fixed step.</summary>
    public static float fixedTime { get; internal set; }
    public static int frameCount { get; internal set; }
    /// <summary>True while fixed-step callbacks run.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Real seconds since the process started.</summary>
    public static float realtimeSinceStartup => (float)clock.Elapsed.TotalSeconds;
    internal static double RealSeconds => clock.Elapsed.TotalSeconds;

    /// <summary>Multiplier of game time; 0 pauses scaled time and fixed steps.</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    /// <summary>Length of one fixed step (default 1/50 s).</summary>
    public static float fixedDeltaTime
    {
        get => fixedDelta;
        set => fixedDelta = value <= 0 ? throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be positive") : value;
    }

    /// <summary>Fixed steps per second; the same setting as <see cref="fixedDeltaTime"/>.</summary>
    public static float fixedStepRate { get => 1f / fixedDelta; set => fixedDeltaTime = 1f / value; }

    /// <summary>Longest frame time the loop reports; longer frames are capped to it.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the loop aims for; 0 or less runs as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = 60;

    internal static void ResetForTests()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = 0;
        frameCount = 0; scale = 1f; fixedDelta = 1f / 50f; maximumDeltaTime = 1f / 3f; targetFrameRate = 60;
    }
}
