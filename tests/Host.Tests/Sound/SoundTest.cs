using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Audio;
using Stagehand.Engine.Audio.Capture;
using Stagehand.Engine.Codecs;

namespace Host.Tests.Sound;

/// <summary>A headless host whose sound is captured to a WAV file and read back.</summary>
public abstract class SoundTest : HostTest
{
    protected const int Rate = 48000;
    protected const float Dt = 0.02f;  // 960 output frames a frame
    protected readonly string dir = Directory.CreateTempSubdirectory("sound-test").FullName;
    protected readonly CaptureAudioDevice capture;
    protected readonly SoundManager manager;

    protected SoundTest()
    {
        capture = new CaptureAudioDevice(Path.Combine(dir, "out.wav"), Rate);
        AudioEngine.Use(capture);
        manager = SoundManager.Instance;
    }

    protected float[] CapturedLeft()
    {
        AudioEngine.Close();
        using var dec = AudioDecoders.Open(File.OpenRead(capture.Path), "capture");
        var all = AudioDecoders.DecodeAll(dec, "capture", out long frames);
        var l = new float[frames];
        for (long i = 0; i < frames; i++) l[i] = all[i * 2];
        return l;
    }

    protected static AudioClip Tone(float hz, float seconds, string name = "tone")
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return AudioClip.Create(name, s, 1, Rate);
    }

    /// <summary>A template source on its own object, as scenes hold them.</summary>
    protected static AudioSource Template(string name, AudioClip clip)
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>RMS of the frames played during game frames [from, to).</summary>
    protected static double Rms(float[] s, int fromFrame, int toFrame)
    {
        int a = fromFrame * 960, b = Math.Min(s.Length, toFrame * 960);
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * s[i];
        return b <= a ? 0 : Math.Sqrt(sum / (b - a));
    }

    /// <summary>RMS of a 0.5-amplitude sine at <paramref name="volume"/>.</summary>
    protected static double Level(float volume) => volume * 0.5 / Math.Sqrt(2);

    protected static Vector3 At(float x) => new(x, 0, 0);

    public override void Dispose()
    {
        AudioEngine.Close();
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
