using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Stagehand.Engine.Audio.Raylib;

/// <summary>
/// The sound card through raylib: one float stereo stream whose callback, on raylib's audio
/// thread, pulls from the mixer. <see cref="TryCreate"/> gives null where no device opens.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    const int Rate = 48000;
    const int BufferFrames = 1024;
    static AudioMixer current; // the callback is a static function: raylib has one device per process
    static string lastFailure;
    RL.AudioStream stream;
    bool open, disposed;

    RaylibAudioDevice() { }

    public string Name => "raylib";
    public int SampleRate => Rate;

    /// <summary>Opens the default playback device, or returns null with <paramref name="why"/> when there is none.</summary>
    public static RaylibAudioDevice TryCreate(out string why)
    {
        why = null;
        if (!SoundOutputProbe.AnyHere()) { why = "no sound card or sound server on this machine"; return null; }
        try
        {
            Stagehand.Engine.Platform.Raylib.RaylibSetup.Init();
            RL.Raylib.InitAudioDevice();
            if (!RL.Raylib.IsAudioDeviceReady()) { why = "no playback device could be opened"; return null; }
            return new RaylibAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = ex.Message;
            return null;
        }
    }

    public void Open(AudioMixer mixer)
    {
        Volatile.Write(ref current, mixer);
        RL.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = RL.Raylib.LoadAudioStream(Rate, 32, 2);
        RL.Raylib.SetAudioStreamCallback(stream, &Fill);
        RL.Raylib.PlayAudioStream(stream);
        open = true;
    }

    public void Advance(float seconds) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var m = Volatile.Read(ref current);
            if (m == null) out_.Clear(); else m.Mix(out_);
        }
        catch (Exception ex)
        {
            // An exception must not cross into raylib's thread: play silence and say why once.
            out_.Clear();
            if (lastFailure != ex.Message) { lastFailure = ex.Message; Log.Error("Audio mixing failed: " + ex); }
        }
    }

    /// <summary>Stops the stream and closes raylib's audio device (which <see cref="TryCreate"/> opened).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (open)
        {
            open = false;
            RL.Raylib.StopAudioStream(stream);
            RL.Raylib.UnloadAudioStream(stream);
        }
        Volatile.Write(ref current, null);
        RL.Raylib.CloseAudioDevice();
    }
}
