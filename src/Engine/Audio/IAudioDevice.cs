namespace Stagehand.Engine.Audio;

/// <summary>
/// Where mixed sound goes. A device opens over the engine's <see cref="AudioMixer"/> and pulls
/// its frames: a sound card from its own thread as it needs them, clocked devices (null, capture)
/// on the main thread, as many frames as the frame's time is long.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Short name for logs ("raylib", "null", "capture").</summary>
    string Name { get; }
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }
    /// <summary>Starts pulling from <paramref name="mixer"/>.</summary>
    void Open(AudioMixer mixer);
    /// <summary>Once per frame on the main thread with the real seconds since the last frame.</summary>
    void Advance(float seconds);
}
