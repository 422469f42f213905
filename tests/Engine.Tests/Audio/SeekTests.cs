/*
 * Checks that setting a source's time moves playback, both before Play and during it, for clips in
 * memory and streamed ones. The ramp clip makes the captured samples show which part of the clip
 * was played, while the streamed test relies on position, loudness and the source ending.
 */
using Stagehand.Engine;
using Stagehand.Engine.Audio;

namespace Engine.Tests.Audio;

public class SeekTests : AudioTest
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    // One second whose samples rise from 0 to 1: a sample's value is the time it was taken from.
    static AudioClip Ramp()
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++) s[i] = i / (float)Rate;
        return AudioClip.Create("ramp", s, 1, Rate);
    }

    [Fact]
    public void Time_set_before_play_is_where_play_starts_and_set_while_playing_moves_the_clip()
    {
        var s = Source(Ramp());
        s.time = 0.5f;
        s.Play();
        Frames(5, 0.02f);                  // plays 0.5 .. 0.6
        s.time = 0.25f;
        Frames(5, 0.02f);                  // plays 0.25 .. 0.35
        Assert.Equal(0.35, s.time, 3);
        var (l, _) = Captured();
        Assert.Equal(0.5, l[0], 3);
        // Sample 4799 comes from 0.5 + 4799 / 48000, just under 0.6; the very next sample must
        // already come from the new position.
        Assert.Equal(0.6, l[4799], 3);
        Assert.Equal(0.25, l[4800], 3);
    }

    [Fact]
    public void A_streamed_clip_seeks_back_and_forth()
    {
        var s = Source(AudioClip.Load(Fixture("tone.ogg"), stream: true));
        s.Play();
        Frames(10, 0.02f);
        s.time = 0.1f;
        Frames(1, 0.02f);
        // The seek to 0.1 s plus one frame of 0.02 s.
        Assert.Equal(0.12, s.time, 3);
        s.time = 0.45f;
        // From 0.45 s, five frames would reach 0.55 s, past the end of the 0.5 s clip, so the
        // source must stop.
        Frames(5, 0.02f);
        Assert.False(s.isPlaying);
        var (l, _) = Captured();
        // Sample 9600 is the first after the backward seek, so the stream must deliver sound at
        // once.
        Assert.True(Rms(l.AsSpan(9600, 960)) > 0.3);
        Assert.Empty(errors);
    }
}
