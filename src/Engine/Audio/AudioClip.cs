using Stagehand.Engine.Codecs;

namespace Stagehand.Engine.Audio;

/// <summary>
/// Sound data: decoded whole into memory (effects), or streamed from its file or bytes while it
/// plays (music). Loads WAV, Ogg Vorbis and MP3, told apart by their first bytes. A clip that is
/// not audio or whose header is damaged fails to load with an <see cref="AudioFormatException"/>.
/// </summary>
[SharedAsset]
public sealed class AudioClip
{
    internal readonly float[] data;           // interleaved, whole clips only
    readonly Func<IAudioDecoder> openStream;  // streamed clips only

    public string name;
    /// <summary>Channels of the data (1 mono, 2 stereo, ...).</summary>
    public int channels { get; }
    /// <summary>Sample rate of the data in Hz.</summary>
    public int frequency { get; }
    /// <summary>Length in sample frames.</summary>
    public long samples { get; }
    /// <summary>Length in seconds.</summary>
    public float length => (float)((double)samples / frequency);
    /// <summary>True when the clip is decoded as it plays instead of held decoded in memory.</summary>
    public bool streamed => openStream != null;

    AudioClip(string name, float[] data, Func<IAudioDecoder> openStream, int channels, int frequency, long samples)
    {
        this.name = name ?? "";
        this.data = data;
        this.openStream = openStream;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
    }

    /// <summary>Loads a clip from a file; <paramref name="stream"/> keeps it on disk and decodes it while it plays.</summary>
    public static AudioClip Load(string path, bool stream = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var name = Path.GetFileNameWithoutExtension(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"no audio file '{path}'", path);
        return FromSource(() => AudioDecoders.Open(File.OpenRead(path), name), name, stream);
    }

    /// <summary>Loads a clip from encoded bytes (a bundle's asset, a download).</summary>
    public static AudioClip FromBytes(byte[] bytes, string name, bool stream = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return FromSource(() => AudioDecoders.Open(new MemoryStream(bytes, writable: false), name), name, stream);
    }

    /// <summary>A clip over samples in memory: interleaved floats in [-1, 1].</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "frequency must be positive");
        if (interleaved.Length == 0 || interleaved.Length % channels != 0) throw new ArgumentException("sample count must be a positive multiple of the channels");
        return new AudioClip(name, interleaved, null, channels, frequency, interleaved.Length / channels);
    }

    static AudioClip FromSource(Func<IAudioDecoder> open, string name, bool stream)
    {
        using var dec = open();
        if (!stream)
        {
            var pcm = AudioDecoders.DecodeAll(dec, name, out var frames);
            return new AudioClip(name, pcm, null, dec.Channels, dec.SampleRate, frames);
        }
        long total = dec.TotalFrames;
        if (total <= 0)
        {
            // The container does not say: count once, so length and the end are known.
            var buf = new float[4096 * dec.Channels];
            total = 0;
            for (int n; (n = AudioDecoders.Guard(() => dec.Read(buf), name)) > 0;) total += n;
            if (total == 0) throw new AudioFormatException($"'{name}' holds no audio frames");
        }
        return new AudioClip(name, null, open, dec.Channels, dec.SampleRate, total);
    }

    internal IAudioDecoder OpenStream() => openStream();

    /// <summary>Copies whole-clip samples from <paramref name="offsetSamples"/> (in frames) into <paramref name="into"/>.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        if (data == null || into == null || offsetSamples < 0 || offsetSamples >= samples) return false;
        int start = offsetSamples * channels;
        int n = Math.Min(into.Length, data.Length - start);
        Array.Copy(data, start, into, 0, n);
        return true;
    }

    public override string ToString() => $"{name} ({channels} ch, {frequency} Hz, {length:0.###} s{(streamed ? ", streamed" : "")})";
}
