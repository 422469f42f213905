/*
 * Checks the mixer's output sample by sample: panning, distance gain, pitch, timing, summing,
 * looping, one-shots and gain changes. A test sets up sources, advances frames of Dt and then
 * measures windows of the captured channels. With 960 samples to a frame, frame k starts at sample
 * k * 960, so the order and number of Frames calls fix where each window lies. Changing a frame
 * count therefore means moving the windows that follow it.
 */
using Stagehand.Engine;
using System.Numerics;
using Stagehand.Engine.Audio;

namespace Engine.Tests.Audio;

public class MixingTests : AudioTest
{
    const float Dt = 0.02f; // 960 output frames a frame

    [Theory]
    // x, z of the source (listener at the origin facing +Z), which ear is louder
    [InlineData(-5f, 0f, "left")]
    [InlineData(5f, 0f, "right")]
    [InlineData(0f, 5f, "same")]
    [InlineData(0f, -5f, "same")]
    public void Three_d_source_is_panned_by_its_direction_from_the_listener(float x, float z, string louder)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        Source(Tone(440, 0.5f), x, z, blend: 1).Play();
        Frames(20, Dt);
        var (l, r) = Captured();
        double rl = Rms(l.AsSpan(0, 9600)), rr = Rms(r.AsSpan(0, 9600));
        // Without this check the "same" rows would pass on silence, where both ears measure 0.
        Assert.True(rl > 0.01 || rr > 0.01, "nothing was heard");
        switch (louder)
        {
            case "left": Assert.True(rl > 10 * rr, $"left {rl} right {rr}"); break;
            case "right": Assert.True(rr > 10 * rl, $"left {rl} right {rr}"); break;
            default: Assert.Equal(rl, rr, 4); break;
        }
    }

    [Fact]
    public void Listener_turned_around_swaps_the_ears()
    {
        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        // Half a turn about the vertical axis makes the listener face -Z, so the source at x = -5
        // is now on its right.
        ears.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Source(Tone(440, 0.5f), -5, 0, blend: 1).Play();
        Frames(10, Dt);
        var (l, r) = Captured();
        Assert.True(Rms(r.AsSpan(0, 4800)) > 10 * Rms(l.AsSpan(0, 4800)));
    }

    [Fact]
    public void Three_d_gain_falls_with_distance_and_a_two_d_source_ignores_it()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var clip = Tone(440, 0.5f);
        // Straight ahead, so both ears hear the same: 2 and 4 units with minDistance 1 give 1/2 and 1/4.
        var near = Source(clip, 0, 2, blend: 1);
        // The sources play one after another for five frames each, so near fills samples 0 to
        // 4799, far 4800 to 9599 and flat 9600 to 14399.
        near.Play();
        Frames(5, Dt);
        near.Stop();
        var far = Source(clip, 0, 4, blend: 1);
        far.Play();
        Frames(5, Dt);
        far.Stop();
        // This source is far away and to the left, yet with blend 0 it must reach both ears at
        // full level.
        var flat = Source(clip, -40, 40, blend: 0);
        flat.Play();
        Frames(5, Dt);
        var (l, r) = Captured();
        // The RMS of a sine with amplitude 0.5, about 0.354; the near and far windows should then
        // measure about 0.177 and 0.088.
        double full = 0.5 / Math.Sqrt(2);
        Assert.Equal(full / 2, Rms(l.AsSpan(0, 4800)), 2);
        Assert.Equal(full / 4, Rms(l.AsSpan(4800, 4800)), 2);
        Assert.Equal(full, Rms(l.AsSpan(9600, 4800)), 2);
        Assert.Equal(full, Rms(r.AsSpan(9600, 4800)), 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Pitch_scales_duration_and_frequency(float pitch)
    {
        var s = Source(Tone(440, 0.4f));
        s.pitch = pitch;
        s.Play();
        // 1.2 s covers the slowest case: at pitch 0.5 the 0.4 s tone lasts 0.8 s and sounds at 220
        // Hz.
        Frames(60, Dt);
        var (l, _) = Captured();
        var (first, last) = Audible(l);
        double seconds = (last - first + 1) / (double)Rate;
        Assert.Equal(0.4 / pitch, seconds, 2);
        Assert.Equal(440 * pitch, Frequency(l.AsSpan(first, last - first), Rate), 0);
    }

    [Fact]
    public void A_sound_starts_in_the_frame_it_was_played_and_stops_at_its_end()
    {
        Frames(10, Dt);                      // 0.2 s of silence
        var s = Source(Tone(440, 0.1f));
        s.Play();
        Assert.True(s.isPlaying);
        Frames(4, Dt);
        Assert.True(s.isPlaying);
        Assert.Equal(0.08, s.time, 3);
        // The two extra frames bring the total to 0.12 s, past the 0.1 s tone.
        Frames(2, Dt);
        Assert.False(s.isPlaying);
        var (l, _) = Captured();
        var (first, last) = Audible(l);
        Assert.InRange(first, 9600, 9600 + 20); // the first rising quarter wave is below the floor for a few samples
        // The tone ends inside a frame: it covers 4800 samples from 9600, that is five frames of
        // the six played.
        Assert.InRange(last, 9600 + 4800 - 40, 9600 + 4800);
    }

    [Fact]
    public void Thirty_two_sources_sum_exactly()
    {
        // 32 sources of amplitude 0.02 can add up to at most 0.64, so the expected sum never
        // leaves the range -1 to 1.
        var clips = Enumerable.Range(0, 32).Select(i => Tone(200 + 37 * i, 0.3f, amplitude: 0.02f)).ToArray();
        foreach (var c in clips) Source(c).Play();
        Frames(10, Dt);
        var (l, r) = Captured();
        for (int n = 0; n < 9600; n += 7)
        {
            float expected = 0;
            // Recomputes each tone from the clip's index, which must use the same 200 + 37 * i as
            // the clips above. The output must match with no scaling for the number of sources.
            foreach (var c in clips) expected += 0.02f * MathF.Sin(2 * MathF.PI * (200 + 37 * Array.IndexOf(clips, c)) * n / Rate);
            Assert.Equal(expected, l[n], 4);
            Assert.Equal(expected, r[n], 4);
        }
    }

    [Fact]
    public void Loop_pause_and_stop()
    {
        var s = Source(Tone(440, 0.1f));
        s.loop = true;
        s.Play();
        Frames(15, Dt);                        // 0.3 s: three times round
        Assert.True(s.isPlaying);
        Assert.Equal(0.0, s.time, 3);
        Frames(2, Dt);
        s.Pause();
        // Kept to show that the position stands still during the pause and is not reset by it.
        float held = s.time;
        Frames(5, Dt);                         // 0.1 s of silence
        Assert.False(s.isPlaying);
        Assert.Equal(held, s.time);
        s.UnPause();
        Frames(5, Dt);
        s.Stop();
        Frames(5, Dt);
        Assert.False(s.isPlaying);
        var (l, _) = Captured();
        // The frames run as 17 playing, 5 paused, 5 resumed and 5 stopped, so the phases begin at
        // frames 0, 17, 22 and 27.
        Assert.True(Rms(l.AsSpan(0, 17 * 960)) > 0.3);
        Assert.Equal(0, Rms(l.AsSpan(17 * 960 + 960, 4 * 960)));  // paused (one block to glide out)
        Assert.True(Rms(l.AsSpan(22 * 960, 5 * 960)) > 0.3);
        // Unlike the pause, the stop is given no block to fade: the window begins with the first
        // sample after it.
        Assert.Equal(0, Rms(l.AsSpan(27 * 960, 5 * 960)));        // stopped
    }

    [Fact]
    public void One_shots_play_beside_the_clip_and_end_on_their_own()
    {
        var s = Source(Tone(440, 0.5f, amplitude: 0.25f));
        s.Play();
        s.PlayOneShot(Tone(440, 0.1f, amplitude: 0.25f), 1);
        Frames(10, Dt);
        Assert.True(s.isPlaying);
        var (l, _) = Captured();
        // Both tones start in the same frame with the same phase, so 0.25 + 0.25 acts as one sine
        // of amplitude 0.5. After 0.1 s only the clip's 0.25 is left.
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(l.AsSpan(0, 4800)), 2);
        Assert.Equal(0.25 / Math.Sqrt(2), Rms(l.AsSpan(4800, 4800)), 2);
    }

    [Fact]
    public void A_disabled_source_stops_and_does_not_play()
    {
        var s = Source(Tone(440, 1f));
        s.Play();
        Frames(2, Dt);
        s.sceneObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Play on an inactive object must have no effect, not even an error.
        s.Play();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled()
    {
        var so = new SceneObject("auto");
        // The object is inactive while the component is added, so clip and playOnAwake are set
        // before the source is first enabled.
        so.SetActive(false);
        var s = so.AddComponent<AudioSource>();
        s.clip = Tone(440, 1f);
        s.playOnAwake = true;
        Assert.False(s.isPlaying);
        so.SetActive(true);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_source_that_jumps_across_the_listener_glides_without_a_click()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        // A constant signal has no steps of its own, so a step in the output can come only from a
        // change of gain.
        var dc = AudioClip.Create("dc", Enumerable.Repeat(0.5f, Rate).ToArray(), 1, Rate);
        var s = Source(dc, -5, 0, blend: 1);
        // With minDistance above the distance of 5, distance takes nothing off and the left ear
        // gets the full 0.5.
        s.minDistance = 10;
        s.Play();
        Frames(3, Dt);
        s.transform.position = new Vector3(5, 0, 0);
        // Position and volume change together, so the gains must move from 0.5 left and 0 right to
        // 0 left and 0.5 * 0.2 = 0.1 right.
        s.volume = 0.2f;
        Frames(3, Dt);
        var (l, r) = Captured();
        // Measured one frame after the start, and again two frames after the jump, to leave time
        // for the gains to settle.
        Assert.Equal(0.5f, l[960], 4);
        Assert.Equal(0f, r[960], 4);
        Assert.Equal(0f, l[5 * 960], 4);
        Assert.Equal(0.1f, r[5 * 960], 4);
        for (int i = 1; i < l.Length; i++)
        {
            // Spreading a change of 0.5 over one frame of 960 samples gives steps of about 0.0005,
            // well under the limit; an immediate jump would step by 0.5.
            Assert.True(Math.Abs(l[i] - l[i - 1]) < 0.002f, $"left steps at {i}");
            Assert.True(Math.Abs(r[i] - r[i - 1]) < 0.002f, $"right steps at {i}");
        }
    }

    /// <summary>
    /// Starts its source from the late update, so the sound begins after the ordinary updates of
    /// that frame.
    /// </summary>
    sealed class LatePlayer : Behaviour
    {
        public AudioSource source;
        protected override void OnLateUpdate() { if (!source.isPlaying) source.Play(); }
    }

    [Fact]
    public void A_sound_played_in_a_late_update_is_heard_in_that_frame()
    {
        var s = Source(Tone(440, 1f));
        new SceneObject("late").AddComponent<LatePlayer>().source = s;
        // Only one frame runs, so a sound delayed to the next frame would leave the capture
        // silent.
        Frames(1, Dt);
        var (l, _) = Captured();
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(l.AsSpan(0, 960)), 2);
    }
}
