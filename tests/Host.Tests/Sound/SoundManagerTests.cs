/*
 * Tests the sound manager mainly by listening to its output. A test starts music or effects, steps
 * the game in 0.02 s frames and then calls CapturedLeft, which closes the audio engine, decodes
 * the recording and returns the left channel for level checks. Because of that close, the capture
 * is read only after the last frame has been stepped. Other checks look at the sources themselves:
 * whether they still play, and whether they or their copies are still alive.
 */
using Stagehand.Engine;
using Stagehand.Engine.Audio;

namespace Host.Tests.Sound;

public class SoundManagerTests : SoundTest
{
    [Fact]
    public void The_music_switch_silences_music_and_not_effects()
    {
        var music = Template("music", Tone(300, 0.5f));
        manager.PlayBackgroundMusic(music);
        // The four phases last ten frames each, so the level windows below begin near frames 0,
        // 10, 20 and 30.
        Frames(10, Dt);
        manager.OnMusic(false);
        Frames(10, Dt);
        // The 1 s effect outlasts the remaining 0.4 s, so it is heard both alone and together with
        // the resumed music.
        manager.PlaySound2(Template("boom", Tone(1000, 1f)), At(0));
        Frames(10, Dt);
        manager.OnMusic(true);
        Frames(10, Dt);
        // After 0.8 s the 0.5 s clip can only be playing because it loops.
        Assert.True(music.isPlaying);
        var l = CapturedLeft();
        Assert.Equal(Level(0.3f), Rms(l, 0, 10), 3);          // music at MusicVolume
        Assert.Equal(0, Rms(l, 11, 20), 4);                    // off: silent (one frame to glide out)
        Assert.Equal(Level(1f), Rms(l, 20, 30), 3);            // the effect alone, at SfxVolume
        // Tones of different frequency add by power: sqrt(0.3² + 1²) is about 1.04 times the
        // effect's own level, so the margin is small.
        Assert.True(Rms(l, 31, 40) > Level(1f));               // both again
    }

    [Fact]
    public void Music_started_while_off_plays_silently_until_switched_on()
    {
        manager.OnMusic(false);
        var music = Template("music", Tone(300, 0.2f));
        manager.PlayBackgroundMusic(music);
        Frames(10, Dt);
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        // The silence is a volume of zero on a running source, which is why switching music on
        // needs no second play call.
        Assert.Equal(0, music.volume);
        manager.OnMusic(true);
        Frames(10, Dt);
        var l = CapturedLeft();
        Assert.Equal(0, Rms(l, 0, 10), 4);
        Assert.Equal(Level(0.3f), Rms(l, 11, 20), 3);          // looped past its 0.2 s
    }

    [Fact]
    public void One_track_at_a_time_and_a_stopped_track_stays_current()
    {
        var first = Template("first", Tone(300, 1f));
        var second = Template("second", Tone(400, 1f));
        manager.PlayBackgroundMusic(first);
        Frames(2, Dt);
        manager.PlayBackgroundMusic(second);
        Frames(2, Dt);
        Assert.False(first.isPlaying);
        Assert.True(second.isPlaying);
        manager.StopBackgroundMusic();
        Frames(1, Dt);
        Assert.False(second.isPlaying);
        // The field tells which track was started last, not whether it is playing.
        Assert.Same(second, manager.backgroundMusic);
    }

    [Theory]
    // pitch, seconds heard of a 0.4 s clip: the copy goes after the clip's length whatever the pitch
    [InlineData(1f, 0.4)]
    [InlineData(2f, 0.2)]
    [InlineData(0.5f, 0.4)]
    public void Throw_away_copies_are_destroyed_after_their_clip(float pitch, double heard)
    {
        // At pitch 2 the 0.4 s clip is over in 0.2 s. At pitch 0.5 it would need 0.8 s, but the
        // copy is destroyed at 0.4 s and the sound is cut half way.
        var template = Template("boom", Tone(500, 0.4f));
        var copy = manager.PlaySound2(template, At(3), pitch);
        Assert.NotSame(template, copy);
        Assert.Equal(new System.Numerics.Vector3(3, 0, 0), copy.transform.position);
        Assert.Equal(pitch, copy.pitch);
        Frames(19, Dt);                                       // 0.38 s
        Assert.True(copy.IsAlive());
        Assert.Equal(pitch < 1.5f, copy.isPlaying);           // pitch 2 lingers silently
        Frames(2, Dt);                                        // 0.42 s
        Assert.False(copy.IsAlive());
        Assert.True(template.IsAlive());
        Assert.False(template.isPlaying);
        // Runs on after the copy is gone, so any sound that outlived it would lengthen the
        // measured span.
        Frames(30, Dt);
        var l = CapturedLeft();
        // Samples within 0.01 of zero count as silence; the span between the first and last louder
        // ones is the time heard.
        int first = Array.FindIndex(l, x => Math.Abs(x) > 0.01f), last = Array.FindLastIndex(l, x => Math.Abs(x) > 0.01f);
        Assert.Equal(heard, (last - first + 1) / (double)Rate, 2);
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_PlaySound_removes_its_object()
    {
        manager.OnSound(false);
        var a = Template("a", Tone(500, 0.2f));
        var b = Template("b", Tone(500, 0.2f));
        var c = Template("c", Tone(500, 0.2f));
        Assert.Null(manager.PlaySound2(a, At(0)));
        Assert.Null(manager.PlaySoundNotDestory(b, At(0)));
        // PlaySound works on the given source and not on a copy, so even with effects off it uses
        // the source up, while the two calls above leave their templates alone.
        Assert.Null(manager.PlaySound(c, At(0)));
        Assert.Null(SceneObject.Find("a(Copy)"));
        Frames(1, Dt);
        Assert.True(a.IsAlive() && b.IsAlive());
        Assert.False(c.IsAlive());
        Assert.Equal(0, Rms(CapturedLeft(), 0, 1));
    }

    [Fact]
    public void Effects_already_playing_go_on_when_effects_are_switched_off()
    {
        var kept = manager.PlaySoundNotDestory(Template("kept", Tone(500, 1f)), At(0));
        manager.OnSound(false);
        Frames(5, Dt);
        Assert.True(kept.isPlaying);
        // At 1.1 s the 1 s clip is over, yet the copy is still there: this call does not tie its
        // lifetime to the clip.
        Frames(50, Dt);
        Assert.True(kept.IsAlive());
    }

    [Fact]
    public void PlaySound_plays_the_source_itself_and_removes_it_after_its_clip()
    {
        var s = Template("self", Tone(500, 0.2f));
        Assert.Same(s, manager.PlaySound(s, At(2), 2));
        Assert.Equal(2f, s.pitch);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 0), s.transform.position);
        // Pitch 2 ends the sound after 0.1 s, but the source is still alive at 0.18 s and gone at
        // 0.22 s, so removal follows the clip's 0.2 s length.
        Frames(9, Dt);
        Assert.True(s.IsAlive());
        Frames(2, Dt);
        Assert.False(s.IsAlive());
    }

    [Fact]
    public void Bad_calls_give_clear_errors()
    {
        // A null source is reported with the method's name, a source without a clip with the name
        // of its scene object.
        var ex = Assert.Throws<ArgumentException>(() => manager.PlaySound2(null, At(0)));
        Assert.Contains("PlaySound2: Sfx is nil", ex.Message);
        var noClip = new SceneObject("empty").AddComponent<AudioSource>();
        ex = Assert.Throws<ArgumentException>(() => manager.PlaySound(noClip, At(0)));
        Assert.Contains("'empty' has no clip", ex.Message);
        Assert.Throws<ArgumentException>(() => manager.PlayBackgroundMusic(null));
    }
}
