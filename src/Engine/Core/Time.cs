using System.Diagnostics;

namespace Stagehand.Engine;

/// <summary>
/// Frame and game time, set by the frame loop: the <see cref="FrameTime"/> of the current
/// <see cref="EngineContext"/>. All values in seconds.
/// </summary>
public static class Time
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static FrameTime T => EngineContext.Current.Time;

    /// <summary>Scaled time of the current frame, capped by <see cref="maximumDeltaTime"/>.</summary>
    public static float deltaTime => T.deltaTime;
    /// <summary>Unscaled frame time (capped too).</summary>
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    /// <summary>Scaled game time at the start of this frame.</summary>
    public static float time => T.time;
    public static float unscaledTime => T.unscaledTime;
    /// <summary>Game time of the current (or last) fixed step.</summary>
    public static float fixedTime => T.fixedTime;
    public static int frameCount => T.frameCount;
    /// <summary>True while fixed-step callbacks run.</summary>
    public static bool inFixedTimeStep => T.inFixedTimeStep;

    /// <summary>Real seconds since the process started.</summary>
    public static float realtimeSinceStartup => (float)clock.Elapsed.TotalSeconds;
    internal static double RealSeconds => clock.Elapsed.TotalSeconds;

    /// <summary>Multiplier of game time; 0 pauses scaled time and fixed steps.</summary>
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }

    /// <summary>Length of one fixed step (default 1/50 s).</summary>
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }

    /// <summary>Fixed steps per second; the same setting as <see cref="fixedDeltaTime"/>.</summary>
    public static float fixedStepRate { get => 1f / T.fixedDeltaTime; set => T.fixedDeltaTime = 1f / value; }

    /// <summary>Longest frame time the loop reports; longer frames are capped to it.</summary>
    public static float maximumDeltaTime { get => T.maximumDeltaTime; set => T.maximumDeltaTime = value; }

    /// <summary>Frames per second the loop aims for; 0 or less runs as fast as it can.</summary>
    public static int targetFrameRate { get => T.targetFrameRate; set => T.targetFrameRate = value; }

}
