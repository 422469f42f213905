/*
 * Parses a WAV header chunk by chunk in the constructor, then turns slices of the data chunk into
 * float samples on demand. Read locates each slice from dataStart plus position, fills the reused
 * raw buffer and hands it to Convert, which picks the sample layout from bytesPerSample and
 * isFloat. The stream must be seekable, since both parsing and reading use its Position. Header
 * faults and short data are reported through exceptions built by Bad.
 */
using System.Buffers.Binary;

namespace Stagehand.Engine.Codecs;

/// <summary>
/// RIFF WAVE: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or in the
/// extensible header. The data is read as it is asked for; the header is checked when opened.
/// </summary>
public sealed class WavDecoder : IAudioDecoder
{
    readonly Stream stream;
    readonly string name;
    readonly int bytesPerSample;
    readonly bool isFloat;
    readonly long dataStart, dataBytes;
    /// <summary>
    /// Grows by whole frames only, so it stays a multiple of the frame size.
    /// </summary>
    long position; // bytes into the data chunk
    byte[] raw = Array.Empty<byte>();

    public int Channels { get; }
    public int SampleRate { get; }
    public long TotalFrames { get; }

    public WavDecoder(Stream stream, string name)
    {
        this.stream = stream;
        this.name = name;
        var head = ReadExactly(12);
        if (!head.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !head.AsSpan(8, 4).SequenceEqual("WAVE"u8)) throw Bad("not a RIFF WAVE file");
        int format = 0, bits = 0;
        bool haveFormat = false;
        while (true)
        {
            var ch = ReadExactly(8, "ends before its data chunk");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(ch.AsSpan(4));
            var id = System.Text.Encoding.ASCII.GetString(ch, 0, 4);
            if (id == "fmt ")
            {
                if (size < 16) throw Bad("has a format chunk too short");
                // At most 64 bytes are kept, so a huge declared size cannot force a huge
                // allocation; the rest is skipped.
                var f = ReadExactly((int)Math.Min(size, 64), "is cut short in its format chunk");
                if (size > 64) Skip(size - 64);
                // RIFF chunks are padded to even length, so a 17-byte chunk is followed by one
                // filler byte.
                if ((size & 1) == 1) Skip(1);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(2));
                SampleRate = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(14));
                // 0xFFFE marks the extensible header, whose real encoding is in bytes 24 and 25. A
                // shorter chunk keeps 0xFFFE and is rejected below.
                if (format == 0xFFFE && f.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(24));
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat) throw Bad("has its data before its format chunk");
                dataStart = stream.Position;
                long left = stream.Length - dataStart;
                // 0 and 0xFFFFFFFF are what writers leave when they could not go back to fill in the size.
                dataBytes = size == 0 || size == uint.MaxValue ? left : size;
                if (dataBytes > left) throw Bad($"is cut short: its data chunk holds {dataBytes} bytes, the file has {left}");
                break;
            }
            else Skip(size + (size & 1));
        }
        isFloat = format == 3;
        if (format != 1 && format != 3) throw Bad($"uses encoding {format}; only PCM and float WAV are read");
        if (isFloat ? bits != 32 && bits != 64 : bits != 8 && bits != 16 && bits != 24 && bits != 32) throw Bad($"has {bits}-bit samples");
        if (Channels < 1 || Channels > 8) throw Bad($"has {Channels} channels");
        if (SampleRate < 1000 || SampleRate > 384000) throw Bad($"has a sample rate of {SampleRate}");
        bytesPerSample = bits / 8;
        // Integer division drops a trailing partial frame: 1003 bytes of 16-bit stereo make 250
        // frames.
        TotalFrames = dataBytes / (bytesPerSample * Channels);
        if (TotalFrames == 0) throw Bad("holds no audio frames");
    }

    public int Read(Span<float> interleaved)
    {
        int frameBytes = bytesPerSample * Channels;
        long framesLeft = (dataBytes - position) / frameBytes;
        // The smaller of the caller's room and what is left; a buffer shorter than one frame gives
        // 0.
        int frames = (int)Math.Min(interleaved.Length / Channels, framesLeft);
        if (frames <= 0) return 0;
        int need = frames * frameBytes;
        if (raw.Length < need) raw = new byte[need];
        stream.Position = dataStart + position;
        int got = 0;
        while (got < need)
        {
            int n = stream.Read(raw, got, need - got);
            if (n <= 0) throw Bad("is cut short in its data");
            got += n;
        }
        // Advanced only after the full read, so a failed read leaves the position where it was.
        position += need;
        Convert(raw.AsSpan(0, need), interleaved[..(frames * Channels)]);
        return frames;
    }

    void Convert(ReadOnlySpan<byte> src, Span<float> dst)
    {
        switch (bytesPerSample, isFloat)
        {
            case (1, false):
                // 8-bit WAV is unsigned with silence at 128: 0 becomes -1 and 255 becomes about
                // 0.992.
                for (int i = 0; i < dst.Length; i++) dst[i] = (src[i] - 128) / 128f;
                break;
            case (2, false):
                for (int i = 0; i < dst.Length; i++) dst[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(i * 2)..]) / 32768f;
                break;
            case (3, false):
                for (int i = 0; i < dst.Length; i++)
                {
                    // The sbyte cast carries the sign into the upper bits: bytes 00 00 80 give
                    // -8388608, which scales to -1.
                    int v = src[i * 3] | src[i * 3 + 1] << 8 | (sbyte)src[i * 3 + 2] << 16;
                    dst[i] = v / 8388608f;
                }
                break;
            case (4, false):
                for (int i = 0; i < dst.Length; i++) dst[i] = BinaryPrimitives.ReadInt32LittleEndian(src[(i * 4)..]) / 2147483648f;
                break;
            case (4, true):
                for (int i = 0; i < dst.Length; i++) dst[i] = BinaryPrimitives.ReadSingleLittleEndian(src[(i * 4)..]);
                break;
            default:
                for (int i = 0; i < dst.Length; i++) dst[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(src[(i * 8)..]);
                break;
        }
    }

    /// <summary>
    /// Leaves the stream alone; the next Read seeks from position itself.
    /// </summary>
    public void Rewind() => position = 0;

    public void Dispose() => stream.Dispose();

    /// <summary>
    /// Loops because a stream may return fewer bytes than asked for; reaching the end first throws
    /// with whenShort.
    /// </summary>
    byte[] ReadExactly(int count, string whenShort = "is cut short in its header")
    {
        var b = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = stream.Read(b, got, count - got);
            if (n <= 0) throw Bad(whenShort);
            got += n;
        }
        return b;
    }

    void Skip(long count)
    {
        // Checked first because a seekable stream may accept a position past its end.
        if (stream.Position + count > stream.Length) throw Bad("is cut short before its data chunk");
        stream.Position += count;
    }

    AudioFormatException Bad(string what) => new($"'{name}' {what}");
}
