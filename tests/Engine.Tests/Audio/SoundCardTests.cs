using Engine.Tests.Core;
using Stagehand.Engine;
using Stagehand.Engine.Audio;
using Stagehand.Engine.Audio.Raylib;

namespace Engine.Tests.Audio;

public class SoundCardTests : EngineTest
{
    [SkippableFact]
    public void The_sound_card_pulls_the_mix_from_its_own_thread()
    {
        var card = RaylibAudioDevice.TryCreate(out var why);
        Skip.If(card == null, $"no sound device here ({why})");
        try
        {
            card.Dispose();
            AudioEngine.UseSoundCard();
            AudioEngine.UseSoundCard();                  // a second call replaces the first card
            Assert.Equal("raylib", AudioEngine.Device.Name);
            var s = new SceneObject("s").AddComponent<AudioSource>();
            var tone = new float[4800];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.2f * MathF.Sin(i * 0.05f);
            s.clip = AudioClip.Create("beep", tone, 1, 48000);
            s.Play();
            // The card's clock, not the frames, moves the clip on: it ends once the card took 0.1 s of it.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (s.isPlaying && DateTime.UtcNow < until) { Frames(1, 0.01f); Thread.Sleep(10); }
            Assert.False(s.isPlaying, "the card did not take the clip");
        }
        finally { AudioEngine.Close(); }
        Assert.Empty(errors);
    }
}
