namespace Stagehand.Engine.Codecs;

/// <summary>
/// A source of decoded audio: interleaved float samples in [-1, 1], frame by frame. Decoders that
/// stream read their input as they go and may throw <see cref="AudioFormatException"/> mid-way
/// when the data turns out to be damaged.
/// </summary>
public interface IAudioDecoder : IDisposable
{
    int Channels { get; }
    int SampleRate { get; }
    /// <summary>Frames in the whole stream, or -1 when the container does not say.</summary>
    long TotalFrames { get; }
    /// <summary>Fills <paramref name="interleaved"/> with whole frames; returns frames read, 0 at the end.</summary>
    int Read(Span<float> interleaved);
    /// <summary>Goes back to the first frame.</summary>
    void Rewind();
}
