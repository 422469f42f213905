/*
 * Adapts NLayer to the frame-based decoder contract: the constructor opens the file and settles
 * channels, rate and length, then Read and Rewind move the one position held by the shared
 * MpegFile. Those calls go through Guard, so library failures surface as AudioFormatException.
 */
using NLayer;

namespace Stagehand.Engine.Codecs;

/// <summary>MPEG layer 1-3 through NLayer; decodes frame by frame as it is read.</summary>
public sealed class Mp3Decoder : IAudioDecoder
{
    readonly MpegFile file;
    readonly string name;
    float[] scratch = Array.Empty<float>();

    public int Channels { get; }
    public int SampleRate { get; }
    public long TotalFrames { get; }

    public Mp3Decoder(Stream stream, string name)
    {
        this.name = name;
        file = AudioDecoders.Guard(() => new MpegFile(stream), name);
        Channels = AudioDecoders.Guard(() => file.Channels, name);
        SampleRate = AudioDecoders.Guard(() => file.SampleRate, name);
        if (Channels < 1 || Channels > 2 || SampleRate < 1000) { file.Dispose(); throw new AudioFormatException($"'{name}' has no usable MPEG audio frame"); }
        long length = AudioDecoders.Guard(() => file.Length, name);
        // Length counts bytes of decoded float samples, so stereo divides by 8: 80000 bytes give
        // 10000 frames.
        TotalFrames = length > 0 ? length / (sizeof(float) * Channels) : -1;
    }

    public int Read(Span<float> interleaved)
    {
        int want = interleaved.Length - interleaved.Length % Channels;
        if (want == 0) return 0;
        // Guard's lambda cannot capture a span, so samples land in this array first; it is kept
        // between calls and only grows.
        if (scratch.Length < want) scratch = new float[want];
        int got = AudioDecoders.Guard(() => file.ReadSamples(scratch, 0, want), name);
        scratch.AsSpan(0, got).CopyTo(interleaved);
        return got / Channels;
    }

    public void Rewind() => AudioDecoders.Guard(() => { file.Position = 0; return 0; }, name);

    public void Dispose() => file.Dispose();
}
