/*
 * Supplies the base for tests that judge sound by its samples. The constructor makes a temporary
 * directory and hands AudioEngine a capture device; a test then builds clips and sources, advances
 * frames and calls Captured, which closes the engine and decodes the WAV into two channels. Rms,
 * Audible and Frequency reduce those samples to numbers. Check a source's live state before
 * Captured, since that call closes the engine.
 */
using Stagehand.Engine;
using Engine.Tests.Core;
using Stagehand.Engine.Audio;
using Stagehand.Engine.Audio.Capture;
using Stagehand.Engine.Codecs;

namespace Engine.Tests.Audio;

/// <summary>A headless loop whose sound goes to a WAV file that the test reads back.</summary>
public abstract class AudioTest : EngineTest, IDisposable
{
    protected const int Rate = 48000;
    protected readonly string dir = Directory.CreateTempSubdirectory("audio-test").FullName;
    protected readonly CaptureAudioDevice capture;

    protected AudioTest()
    {
        capture = new CaptureAudioDevice(Path.Combine(dir, "out.wav"), Rate);
        AudioEngine.Use(capture);
    }

    /// <summary>Closes the capture and reads it back: left and right samples.</summary>
    protected (float[] left, float[] right) Captured()
    {
        AudioEngine.Close();
        return Read(capture.Path);
    }

    protected static (float[] left, float[] right) Read(string path)
    {
        using var dec = AudioDecoders.Open(File.OpenRead(path), "capture");
        var all = AudioDecoders.DecodeAll(dec, "capture", out long frames);
        var l = new float[frames];
        var r = new float[frames];
        // Samples are interleaved, so the file must be stereo: frame 3 is read from indices 6 and
        // 7.
        for (long i = 0; i < frames; i++) { l[i] = all[i * 2]; r[i] = all[i * 2 + 1]; }
        return (l, r);
    }

    protected static AudioClip Tone(float hz, float seconds, int rate = Rate, float amplitude = 0.5f, string name = "tone")
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.Create(name, s, 1, rate);
    }

    protected static AudioSource Source(AudioClip clip, float x = 0, float z = 0, float blend = 0)
    {
        var so = new SceneObject("src");
        so.transform.position = new System.Numerics.Vector3(x, 0, z);
        var s = so.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = blend;
        return s;
    }

    /// <summary>
    /// A sine of amplitude A over whole periods gives A / sqrt(2), about 0.354 for 0.5. An empty
    /// span gives 0 instead of NaN.
    /// </summary>
    protected static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>First and last sample louder than <paramref name="floor"/>, or (-1, -1).</summary>
    protected static (int first, int last) Audible(float[] s, float floor = 0.01f)
    {
        int first = Array.FindIndex(s, x => Math.Abs(x) > floor);
        int last = Array.FindLastIndex(s, x => Math.Abs(x) > floor);
        return (first, last);
    }

    /// <summary>Frequency from rising zero crossings.</summary>
    protected static double Frequency(ReadOnlySpan<float> s, int rate)
    {
        int first = -1, last = -1, n = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0) { if (first < 0) first = i; last = i; n++; }
        // n crossings enclose n - 1 periods: crossings at 100, 200 and 300 at 48000 Hz give 2 *
        // 48000 / 200 = 480. Fewer than two enclose no period and give 0.
        return n < 2 ? 0 : (n - 1) * (double)rate / (last - first);
    }

    /// <summary>
    /// The class lists IDisposable again, so interface calls land here although the method only
    /// hides the base one. The engine closes before the directory that holds its output is deleted.
    /// </summary>
    public new void Dispose()
    {
        AudioEngine.Close();
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
