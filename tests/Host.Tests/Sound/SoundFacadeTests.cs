/*
 * Plays sounds through small scene components, called directly and from Lua, while the base class
 * captures the audio instead of sending it to a sound card. The tests put a component on a fresh
 * scene object, give it one or more template sources, play, and then look at what is left in the
 * scene: a copied source shows up as an object with "(Copy)" after the template's name. The script
 * tests create a LuaRuntime, register the host bindings on it, hand objects in as globals and read
 * the results back as strings.
 */
using Stagehand.Engine;
using Stagehand.Engine.Audio;

namespace Host.Tests.Sound;

public class SoundFacadeTests : SoundTest
{
    /// <summary>
    /// The names follow the array positions, so the name of the copy tells which index was played.
    /// </summary>
    AudioSource[] Three() => new[] { Template("s0", Tone(300, 0.2f)), Template("s1", Tone(400, 0.2f)), Template("s2", Tone(500, 0.2f)) };

    /// <summary>
    /// Joins the names of the templates that have a copy, so comparing with a single name also
    /// fails when a second source was played.
    /// </summary>
    static string Played() =>
        string.Join(",", new[] { "s0", "s1", "s2" }.Where(n => SceneObject.Find(n + "(Copy)") != null));

    /// <summary>
    /// With three sources, 5 and -1 both fall back to s0; an index past the end is not clamped to
    /// the last source, as AudiosInterface does.
    /// </summary>
    [Theory]
    [InlineData(5, "s0")]
    [InlineData(-1, "s0")]
    [InlineData(1, "s1")]
    public void AudiosWaper_plays_the_first_source_for_an_index_out_of_range(int index, string played)
    {
        var w = new SceneObject("w").AddComponent<AudiosWaper>();
        w.source = Three();
        w.Play(index, new System.Numerics.Vector3(1, 2, 3), 1);
        Assert.Equal(played, Played());
    }

    [Theory]
    [InlineData(5, "s2")]
    [InlineData(-1, "s0")]
    [InlineData(1, "s1")]
    public void AudiosInterface_holds_the_index_within_its_array(int index, string played)
    {
        var w = new SceneObject("w").AddComponent<AudiosInterface>();
        // Play is given no position here, so the copy's X of 4 comes from this transform.
        w.transform.position = new System.Numerics.Vector3(4, 0, 0);
        w.audios = Three();
        w.Play(index);
        Assert.Equal(played, Played());
        Assert.Equal(4f, SceneObject.Find(played + "(Copy)").transform.position.X);
    }

    [Fact]
    public void AudioInterface_plays_a_copy_at_its_own_position()
    {
        var w = new SceneObject("w").AddComponent<AudioInterface>();
        w.transform.position = new System.Numerics.Vector3(0, 5, 0);
        w.audio = Template("s0", Tone(300, 0.2f));
        w.Play();
        var copy = SceneObject.Find("s0(Copy)").GetComponent<AudioSource>();
        Assert.True(copy.isPlaying);
        Assert.Equal(5f, copy.transform.position.Y);
        Assert.Equal(1f, copy.pitch);
    }

    [Fact]
    public void AudioWaper_plays_its_source_once_and_then_finds_it_gone()
    {
        var w = new SceneObject("w").AddComponent<AudioWaper>();
        var s = Template("own", Tone(300, 0.2f));
        w.source = s;
        w.Play(new System.Numerics.Vector3(1, 0, 0), 1);
        Assert.True(s.isPlaying);
        // Eleven frames of 0.02 s make 0.22 s, just past the 0.2 s clip. The source itself was
        // played and not a copy, so it is the source that is gone.
        Frames(11, Dt);
        Assert.False(s.IsAlive());
        // The component is used again after its source was destroyed; the call must neither throw
        // nor log an error.
        w.Play(new System.Numerics.Vector3(1, 0, 0), 1);
        Frames(1, Dt);
        Assert.DoesNotContain(logLines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Scripts_reach_the_manager_and_the_facades()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        var w = new SceneObject("w").AddComponent<AudiosWaper>();
        w.source = Three();
        var music = Template("music", Tone(200, 1f));
        rt.SetGlobal("w", w);
        rt.SetGlobal("music", music);
        // The index stays zero-based in Lua, so 2 picks s2. The nil sound raises an error inside
        // pcall, which leaves its message in err.
        rt.DoString("""
            local m = host.SoundManager.Instance
            m:PlayBackgroundMusic(music)
            m:OnMusic(false)
            w:Play(2, host.Vector3(0, 0, 0), 1.5)
            local copy = m:PlaySound2(music, host.Vector3(1, 0, 0))
            result = tostring(m.MusicOn) .. " " .. m.backgroundMusic.volume .. " " .. tostring(copy.isPlaying) .. " " .. copy.clip.length
            ok, err = pcall(function() m:PlaySound(nil, host.Vector3(0, 0, 0)) end)
            """);
        Assert.Equal("false 0.0 true 1.0", rt.GetString("result"));
        Assert.Contains("PlaySound: audio is nil", rt.GetString("err"));
        Assert.Equal(1.5f, SceneObject.Find("s2(Copy)").GetComponent<AudioSource>().pitch);
    }

    [Fact]
    public void Scripts_load_clips_from_bytes_and_get_a_clear_error_for_bytes_that_are_not_audio()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        rt.SetGlobal("wav", Pcm16Wav(new short[2205], 22050));
        rt.DoString("""
            local clip = host.AudioClip.FromBytes(wav, "chime", false)
            info = clip.name .. " " .. clip.channels .. " " .. clip.frequency
            ok, err = pcall(host.AudioClip.FromBytes, "<html>not found</html>", "click", false)
            """);
        Assert.Equal("chime 1 22050", rt.GetString("info"));
        Assert.Contains("'click' is not audio", rt.GetString("err"));
    }

    /// <summary>A mono 16-bit WAV file's bytes.</summary>
    static byte[] Pcm16Wav(short[] samples, int rate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // A chunk size counts the bytes after its own field: 36 for the rest of the headers plus
        // two per sample, so 2205 samples give 4446.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVEfmt "u8);
        // In order: format block size, PCM tag, one channel, sample rate, bytes per second, bytes
        // per frame and bits per sample. The casts matter because BinaryWriter writes as many
        // bytes as the argument's type has.
        w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var x in samples) w.Write(x);
        return ms.ToArray();
    }
}
