namespace Stagehand.Engine;

/// <summary>
/// Frame and game time of one <see cref="EngineContext"/>, advanced by the frame loop. Scripts read it
/// through <see cref="Time"/>. All values in seconds.
/// </summary>
public sealed class FrameTime
{
    float scale = 1f;
    float fixedDelta = 1f / 50f;

    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float time { get; internal set; }
    public float unscaledTime { get; internal set; }
    public float fixedTime { get; internal set; }
    public int frameCount { get; internal set; }
    public bool inFixedTimeStep { get; internal set; }

    public float timeScale
    {
        get => scale;
        set => scale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    public float fixedDeltaTime
    {
        get => fixedDelta;
        set => fixedDelta = value <= 0 ? throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be positive") : value;
    }

    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Starts a frame that follows <paramref name="unscaledSeconds"/> after the last (capped by <see cref="maximumDeltaTime"/>).</summary>
    internal void BeginFrame(float unscaledSeconds)
    {
        float raw = Math.Clamp(unscaledSeconds, 0f, maximumDeltaTime);
        frameCount++;
        unscaledDeltaTime = raw;
        deltaTime = raw * scale;
        unscaledTime += raw;
        time += deltaTime;
    }

    internal void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = 0;
        frameCount = 0; scale = 1f; fixedDelta = 1f / 50f; maximumDeltaTime = 1f / 3f; targetFrameRate = 60;
        inFixedTimeStep = false;
    }
}
