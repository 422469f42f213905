/*
 * Wraps one NVorbis reader, which the constructor opens and checks and on which Read and Rewind
 * then work, so both share its position. Disposing the decoder closes the reader and, through
 * closeOnDispose, the stream.
 */
using NVorbis;

namespace Stagehand.Engine.Codecs;

/// <summary>Ogg Vorbis through NVorbis; decodes page by page as it is read.</summary>
public sealed class VorbisDecoder : IAudioDecoder
{
    readonly VorbisReader reader;
    readonly string name;

    public int Channels { get; }
    public int SampleRate { get; }
    public long TotalFrames { get; }

    public VorbisDecoder(Stream stream, string name)
    {
        this.name = name;
        reader = AudioDecoders.Guard(() => new VorbisReader(stream, closeOnDispose: true), name);
        Channels = reader.Channels;
        SampleRate = reader.SampleRate;
        if (Channels < 1 || Channels > 8 || SampleRate < 1000) { reader.Dispose(); throw new AudioFormatException($"'{name}' has an unusable Vorbis header"); }
        long total = AudioDecoders.Guard(() => reader.TotalSamples, name);
        TotalFrames = total > 0 ? total : -1;
    }

    public int Read(Span<float> interleaved)
    {
        // Only whole frames are asked for: with 6 channels, room for 1000 samples becomes 996.
        int want = interleaved.Length - interleaved.Length % Channels;
        if (want == 0) return 0;
        var r = reader;
        int got;
        // Translates exceptions inline instead of through Guard, because a lambda cannot capture
        // the span parameter.
        try { got = r.ReadSamples(interleaved[..want]); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new AudioFormatException($"'{name}' is damaged or cut short: {ex.Message}", ex);
        }
        return got / Channels;
    }

    public void Rewind() => AudioDecoders.Guard(() => { reader.SeekTo(0); return 0; }, name);

    public void Dispose() => reader.Dispose();
}
