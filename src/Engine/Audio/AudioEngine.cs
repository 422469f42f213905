using Stagehand.Engine.Audio.Null;
using Stagehand.Engine.Audio.Raylib;

namespace Stagehand.Engine.Audio;

/// <summary>
/// The engine's sound: one output device and the mixer it pulls from. Until a device is chosen
/// the null device is used, so sources play (silently) in any run. Once per frame, after the
/// late updates, <see cref="Update"/> brings every playing source's gains up to date and lets
/// clocked devices mix that frame's time. Main thread only, except for the mixing itself.
/// </summary>
public static class AudioEngine
{
    static IAudioDevice device;
    static AudioMixer mixer;
    static readonly List<AudioSource> playing = new();

    /// <summary>The device sound goes to.</summary>
    public static IAudioDevice Device { get { EnsureDevice(); return device; } }

    /// <summary>The mixer of the current device.</summary>
    public static AudioMixer Mixer { get { EnsureDevice(); return mixer; } }

    /// <summary>Sends sound to <paramref name="newDevice"/> from now on; what played on the old one stops.</summary>
    public static void Use(IAudioDevice newDevice)
    {
        ArgumentNullException.ThrowIfNull(newDevice);
        Close();
        mixer = new AudioMixer(newDevice.SampleRate);
        newDevice.Open(mixer);
        device = newDevice;
        AudioSystem.Ensure();
    }

    /// <summary>
    /// Opens the sound card; where there is none, logs why and uses the null device, so a machine
    /// without sound still starts.
    /// </summary>
    public static IAudioDevice UseSoundCard()
    {
        Close(); // raylib has one device per process: the old one must be closed before the new one opens
        var card = RaylibAudioDevice.TryCreate(out var why);
        if (card != null)
        {
            Use(card);
            return card;
        }
        Log.Warning($"Audio: no sound device ({why}); sound is mixed and dropped");
        Use(new NullAudioDevice());
        return device;
    }

    /// <summary>Stops all sound and closes the device.</summary>
    public static void Close()
    {
        mixer?.StopAll();
        playing.Clear();
        var d = device;
        device = null;
        mixer = null;
        d?.Dispose();
    }

    /// <summary>The per-frame step: sources first, so the frame's mix hears this frame's positions.</summary>
    public static void Update(float unscaledSeconds)
    {
        if (device == null) return;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (!s.IsAlive() || !s.Refresh()) playing.RemoveAt(i);
        }
        device.Advance(unscaledSeconds);
    }

    internal static void Track(AudioSource source)
    {
        if (!playing.Contains(source)) playing.Add(source);
        AudioSystem.Ensure();
    }

    static void EnsureDevice()
    {
        if (device == null) Use(new NullAudioDevice());
    }
}
