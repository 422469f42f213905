/*
 * Checks which device AudioEngine plays on when no capture is installed. One test expects the null
 * device and a clip position that follows frame time; the other asks for a sound card and accepts
 * either the card or the fallback with its log line. Both close the engine at their end, because
 * it is shared static state.
 */
using Engine.Tests.Core;
using Stagehand.Engine;
using Stagehand.Engine.Audio;

namespace Engine.Tests.Audio;

public class DeviceTests : EngineTest
{
    [Fact]
    public void Headless_sound_plays_on_the_null_device_in_step_with_the_frames()
    {
        AudioEngine.Close();
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.clip = AudioClip.Create("beep", new float[4800], 1, 48000);
        s.Play();
        Assert.Equal("null", AudioEngine.Device.Name);
        Frames(5, 0.01f);
        Assert.True(s.isPlaying);
        // Five frames of 0.01 s reach 0.05 s of the 0.1 s clip (4800 samples at 48000 Hz); six
        // more make 0.11 s and pass its end.
        Assert.Equal(0.05, s.time, 3);
        Frames(6, 0.01f);
        Assert.False(s.isPlaying);
        AudioEngine.Close();
    }

    [Fact]
    public void Without_a_sound_card_the_engine_falls_back_to_the_null_device_and_says_so()
    {
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, t) => { lock (lines) lines.Add(t); };
        Log.AddSink(sink);
        try
        {
            var d = AudioEngine.UseSoundCard();
            Assert.Same(d, AudioEngine.Device);
            // The outcome depends on the machine, so both branches are valid; only the fallback
            // has to explain itself in the log.
            if (d.Name == "null") Assert.Contains(lines, l => l.StartsWith("Audio: no sound device ("));
            else Assert.Equal("raylib", d.Name);
            var s = new SceneObject("s").AddComponent<AudioSource>();
            s.clip = AudioClip.Create("beep", new float[4800], 1, 48000);
            s.Play();
            Frames(3, 0.01f);
        }
        finally
        {
            // Log outlives the test, so the sink is removed even when an assertion throws.
            Log.RemoveSink(sink);
            AudioEngine.Close();
        }
        Assert.Empty(errors);
    }
}
