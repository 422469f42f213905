/*
 * Checks clip loading from files and from bytes, both decoded whole and streamed. Good fixtures
 * must yield their 440 Hz tone, either read straight from the clip with GetData or played through
 * a source and measured in the captured output. Broken inputs must fail at creation with an
 * AudioFormatException that names the input, while a stream damaged further in must still open,
 * end, and leave other sources playing.
 */
using Stagehand.Engine;
using Stagehand.Engine.Audio;
using Stagehand.Engine.Codecs;

namespace Engine.Tests.Audio;

public class ClipLoadingTests : AudioTest
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    [Theory]
    // file, channels, frequency, seconds (MP3 carries the encoder's padding)
    [InlineData("tone8.wav", 1, 8000, 0.25, 0.002)]
    [InlineData("tone16.wav", 1, 22050, 0.25, 0.001)]
    [InlineData("tone24.wav", 2, 44100, 0.1, 0.001)]
    [InlineData("tone32.wav", 1, 16000, 0.25, 0.001)]
    [InlineData("tonefloat.wav", 1, 16000, 0.25, 0.001)]
    [InlineData("tone.ogg", 1, 22050, 0.5, 0.001)]
    [InlineData("tone.mp3", 2, 22050, 0.5, 0.08)]
    public void Clips_decode_to_their_tone(string file, int channels, int frequency, double seconds, double tolerance)
    {
        var clip = AudioClip.Load(Fixture(file));
        Assert.Equal(channels, clip.channels);
        Assert.Equal(frequency, clip.frequency);
        // The lower bound is tight for each format; only the upper one widens by the row's
        // tolerance, so padding may lengthen a clip but nothing may shorten it by more than a
        // millisecond.
        Assert.InRange(clip.length, seconds - 0.001, seconds + tolerance);
        var data = new float[clip.samples * channels];
        Assert.True(clip.GetData(data, 0));
        // Takes the first channel out of the interleaved data: with two channels, frame 5 is at
        // index 10.
        var first = Enumerable.Range(0, (int)clip.samples).Select(i => data[i * channels]).ToArray();
        Assert.InRange(first.Max(x => Math.Abs(x)), 0.45f, 0.55f);
        var (a, b) = Audible(first);
        // Measures only between the audible ends, so silence around the tone adds no false
        // crossings. Precision 0 compares in whole hertz.
        Assert.Equal(440, Frequency(first.AsSpan(a, b - a), frequency), 0);
    }

    [Theory]
    // MP3 begins and ends with the encoder's silence
    [InlineData("tone16.wav", 0.25)]
    [InlineData("tone.ogg", 0.5)]
    [InlineData("tone.mp3", 0.5)]
    public void Streamed_clips_play_the_same_tone_to_their_end(string file, double toneSeconds)
    {
        var clip = AudioClip.Load(Fixture(file), stream: true);
        Assert.True(clip.streamed);
        var s = Source(clip);
        s.Play();
        // 40 frames of 0.02 s make 0.8 s, longer than the longest tone here, so the source must
        // have stopped by itself.
        Frames(40, 0.02f);
        Assert.False(s.isPlaying);
        var (l, _) = Captured();
        var (a, b) = Audible(l);
        // Counts output samples at the device rate, not the clip's own: 0.25 s is about 12000
        // samples even for the 22050 Hz file.
        Assert.Equal(toneSeconds, (b - a + 1) / (double)Rate, 2);
        Assert.Equal(440, Frequency(l.AsSpan(a, b - a), Rate), 0);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_streamed_loop_goes_round()
    {
        var s = Source(AudioClip.Load(Fixture("tone.ogg"), stream: true));
        s.loop = true;
        s.Play();
        Frames(60, 0.02f);                  // 1.2 s of a 0.5 s clip
        Assert.True(s.isPlaying);
        // 1.2 s is two full rounds of 0.5 s plus 0.2 s, so the position must have wrapped twice.
        Assert.Equal(0.2, s.time, 2);
        var (l, _) = Captured();
        // Listens from 1.0 s to 1.1 s of output, which is the start of the third round; a stream
        // that did not rewind would be silent here.
        Assert.True(Rms(l.AsSpan(Rate, Rate / 10)) > 0.3);
    }

    public static TheoryData<string, string, string> BadInputs => new()
    {
        // what, bytes made of, words the error must hold
        { "text", "text", "is not audio" },
        { "empty", "empty", "is not audio" },
        { "wav cut in its header", "tone16.wav:20", "cut short" },
        { "wav cut in its data", "tone16.wav:2000", "cut short" },
        { "ogg cut in its headers", "tone.ogg:100", "damaged or cut short" },
        { "ogg magic then noise", "OggS-noise", "damaged or cut short" },
        { "ogg cut in half", "tone.ogg:2100", "damaged or cut short" },
        { "mp3 tag then noise", "ID3-noise", "damaged or cut short" },
        { "mp3 sync then noise", "sync-noise", "damaged or cut short" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gives_a_clear_error(string what, string source, string words)
    {
        // A source is either a keyword for made-up bytes or "file:count", which keeps the first
        // count bytes of a fixture: "tone16.wav:20" is its first 20 bytes.
        byte[] bytes = source switch
        {
            "text" => "hello, this is not a sound"u8.ToArray(),
            "empty" => Array.Empty<byte>(),
            "OggS-noise" => "OggS"u8.ToArray().Concat(Noise()).ToArray(),
            "ID3-noise" => "ID3"u8.ToArray().Concat(Noise()).ToArray(),
            "sync-noise" => new byte[] { 0xFF, 0xFB }.Concat(Noise()).ToArray(),
            _ => File.ReadAllBytes(Fixture(source.Split(':')[0])).Take(int.Parse(source.Split(':')[1])).ToArray(),
        };
        // Both ways of loading must reject the bytes when the clip is created; a streamed clip may
        // not put the error off until it plays.
        foreach (bool stream in new[] { false, true })
        {
            var ex = Assert.Throws<AudioFormatException>(() => AudioClip.FromBytes(bytes, what, stream));
            Assert.Contains(what, ex.Message);
            Assert.Contains(words, ex.Message);
        }
    }

    /// <summary>
    /// The bytes follow a fixed formula, wrapping at 256 (11, 48, 85, ...), so a failure repeats on
    /// the next run.
    /// </summary>
    static IEnumerable<byte> Noise() => Enumerable.Range(0, 4000).Select(i => (byte)(i * 37 + 11));

    [Fact]
    public void A_stream_damaged_in_the_middle_ends_by_its_length_and_the_mixer_goes_on()
    {
        // Two seconds of noise in three audio pages; the second one's body is overwritten.
        var bytes = File.ReadAllBytes(Fixture("noise.ogg"));
        // The offsets belong to this very noise.ogg: replacing the fixture means finding the
        // second audio page again. The margins of 100 and 10 bytes leave the page's edges as they
        // were.
        for (int i = 6835 + 100; i < 11091 - 10; i++) bytes[i] = (byte)(i * 131 + 7);
        var clip = AudioClip.FromBytes(bytes, "damaged", stream: true);
        var s = Source(clip);
        s.Play();
        var other = Source(Tone(440, 3f));
        other.Play();
        // 2.2 s of frames outlast the two-second stream but not the three-second tone, which shows
        // whether the mixer survived the damage.
        Frames(110, 0.02f);
        Assert.False(s.isPlaying);
        Assert.True(other.isPlaying);
        var (l, _) = Captured();
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(l.AsSpan(Rate * 21 / 10, Rate / 10)), 2); // only the other source at 2.1 s
    }

    [Fact]
    public void A_missing_file_says_so()
    {
        var ex = Assert.Throws<FileNotFoundException>(() => AudioClip.Load(Path.Combine(dir, "none.ogg")));
        Assert.Contains("none.ogg", ex.Message);
    }
}
