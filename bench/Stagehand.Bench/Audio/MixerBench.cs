using BenchmarkDotNet.Attributes;
using Stagehand.Engine.Audio;

namespace Stagehand.Bench.Audio;

/// <summary>
/// One second of output (48 kHz stereo, in the device's 1,024-frame blocks) with 32 voices
/// playing at once: the time per operation is the share of one core the mixer takes (10 ms = 1 %).
/// Clips at 44.1 kHz, so every voice is resampled; half of them stereo, pitches spread 0.5 to 2.
/// "music" makes the first voice an Ogg Vorbis clip decoded while it plays (the tests' noise fixture, looped).
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    const int Rate = 48000, Block = 1024;
    AudioMixer mixer;
    readonly float[] output = new float[Block * 2];

    [Params(32)]
    public int Voices;

    [Params("whole", "music")]
    public string Case;

    [GlobalSetup]
    public void Setup()
    {
        mixer = new AudioMixer(Rate);
        int first = 0;
        if (Case == "music")
        {
            mixer.Play(AudioClip.Load(Fixture("noise.ogg"), stream: true), 0.5f, 0.5f, 1, loop: true);
            first = 1;
        }
        for (int v = first; v < Voices; v++)
        {
            int ch = v % 2 + 1;
            var s = new float[44100 * 2 * ch];
            for (int i = 0; i < s.Length; i++) s[i] = 0.03f * MathF.Sin(i * (0.01f + v * 0.001f));
            var clip = AudioClip.Create("v" + v, s, ch, 44100);
            mixer.Play(clip, 0.8f, 0.6f, 0.5f + 1.5f * v / Voices, loop: true);
        }
    }

    static string Fixture(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "Engine.Tests", "Audio", "Fixtures", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException($"no {name} above {AppContext.BaseDirectory}");
    }

    [Benchmark]
    public void MixOneSecond()
    {
        for (int done = 0; done < Rate; done += Block) mixer.Mix(output);
    }
}
