namespace Stagehand.Engine.Codecs;

/// <summary>Opens WAV, Ogg Vorbis and MP3 data by its first bytes, whatever the file is called.</summary>
public static class AudioDecoders
{
    /// <summary>
    /// Opens a decoder over <paramref name="stream"/> (which it owns from now on and disposes).
    /// Throws <see cref="AudioFormatException"/> naming <paramref name="name"/> when the data is not
    /// one of the three formats or its header is damaged.
    /// </summary>
    public static IAudioDecoder Open(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            Span<byte> head = stackalloc byte[12];
            int n = ReadUpTo(stream, head);
            stream.Position = 0;
            head = head[..n];
            if (n >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8)) return new WavDecoder(stream, name);
            if (n >= 4 && head[..4].SequenceEqual("OggS"u8)) return new VorbisDecoder(stream, name);
            if (n >= 3 && head[..3].SequenceEqual("ID3"u8) || n >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0) return new Mp3Decoder(stream, name);
            throw new AudioFormatException($"'{name}' is not audio (WAV, OGG or MP3 expected)");
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Decodes the whole of <paramref name="stream"/> into interleaved samples.</summary>
    public static float[] DecodeAll(IAudioDecoder decoder, string name, out long frames)
    {
        int ch = decoder.Channels;
        var buffer = new List<float>(decoder.TotalFrames > 0 ? (int)Math.Min(decoder.TotalFrames * ch, int.MaxValue / 2) : 1 << 16);
        var chunk = new float[4096 * ch];
        while (true)
        {
            int got = Guard(() => decoder.Read(chunk), name);
            if (got <= 0) break;
            buffer.AddRange(chunk.AsSpan(0, got * ch));
        }
        frames = buffer.Count / ch;
        if (frames == 0) throw new AudioFormatException($"'{name}' holds no audio frames");
        return buffer.ToArray();
    }

    /// <summary>Runs a decoder call, turning the decoder library's own exceptions into a clear one.</summary>
    internal static T Guard<T>(Func<T> call, string name)
    {
        try { return call(); }
        catch (AudioFormatException) { throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new AudioFormatException($"'{name}' is damaged or cut short: {ex.Message}", ex);
        }
    }

    static int ReadUpTo(Stream s, Span<byte> into)
    {
        int total = 0;
        while (total < into.Length)
        {
            int n = s.Read(into[total..]);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }
}
