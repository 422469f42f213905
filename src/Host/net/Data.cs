using System.Buffers.Binary;
using System.IO.Compression;

namespace Core.Util;

/// <summary>
/// Gzip and zlib compression of whole byte arrays. Each operation returns true and delivers its
/// result through the out argument; corrupt input throws (<see cref="InvalidDataException"/>).
/// </summary>
public static class Data
{
    const int GzipChunk = 4096;
    const int ZlibChunk = 1024;

    // The platform's compressors write nothing at all for empty input; these are the standard empty streams.
    static readonly byte[] EmptyGzip = { 0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
    static readonly byte[] EmptyZlib = { 0x78, 0x9C, 3, 0, 0, 0, 0, 1 };

    /// <summary>One gzip member of <paramref name="inData"/> at the default level.</summary>
    public static bool CompressGZib(byte[] inData, out byte[] outData)
    {
        if (inData.Length == 0)
        {
            outData = (byte[])EmptyGzip.Clone();
            return true;
        }
        var ms = new MemoryStream(inData.Length / 2 + 32);
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(inData, 0, inData.Length);
        outData = ms.ToArray();
        return true;
    }

    /// <summary>
    /// Inflates gzip data: one member or several in a row (their outputs joined), each checked
    /// against its trailer. <paramref name="outDataRefLen"/> is accepted and not used.
    /// </summary>
    public static bool DecompressGZib(byte[] inData, out byte[] outData, int outDataRefLen = 0)
    {
        // Empty input (what the platform's compressor writes for empty data) gives empty output.
        if (inData.Length == 0)
        {
            outData = Array.Empty<byte>();
            return true;
        }
        if (inData.Length < 18) throw CorruptGzip();
        long cap = MaxInflatedSize(inData.Length);
        // The last member's size sizes the output exactly for a single member, the usual case.
        uint lastSize = BinaryPrimitives.ReadUInt32LittleEndian(inData.AsSpan(inData.Length - 4));
        if (lastSize > cap) throw CorruptGzip();
        var output = new byte[lastSize];
        int got = 0;
        try
        {
            using (var gz = new GZipStream(new MemoryStream(inData, writable: false), CompressionMode.Decompress))
            {
                Span<byte> probe = stackalloc byte[1];
                while (true)
                {
                    if (got == output.Length)
                    {
                        if (gz.Read(probe) == 0) break;
                        if (got + 1L > cap) throw CorruptGzip();
                        Array.Resize(ref output, (int)Math.Min(cap, Math.Max(GzipChunk, output.Length * 2L)));
                        output[got++] = probe[0];
                        continue;
                    }
                    int n = gz.Read(output, got, Math.Min(GzipChunk, output.Length - got));
                    if (n == 0) break;
                    got += n;
                }
            }
        }
        catch (InvalidDataException ex) when (ex.Message != CorruptGzipMessage) { throw new InvalidDataException(CorruptGzipMessage, ex); }
        // The inflater checks the trailer of every member it completes, but a last member cut short,
        // or bytes after the last member, end quietly: the data must end in the last member's trailer.
        uint lastCrc = BinaryPrimitives.ReadUInt32LittleEndian(inData.AsSpan(inData.Length - 8));
        if (lastSize > got || Crc32.ComputeChecksum(output.AsSpan(got - (int)lastSize, (int)lastSize)) != lastCrc) throw CorruptGzip();
        if (got != output.Length) Array.Resize(ref output, got);
        outData = output;
        return true;
    }

    const string CorruptGzipMessage = "gzip data is truncated or corrupt";

    static InvalidDataException CorruptGzip() => new(CorruptGzipMessage);

    // Deflate expands at most about 1032 times; more output than that is not real gzip data.
    static long MaxInflatedSize(int compressedLength) => Math.Min(Array.MaxLength, compressedLength * 1032L + 1024);

    /// <summary>A zlib stream of <paramref name="inData"/> at the default level.</summary>
    public static bool CompressZlib(byte[] inData, out byte[] outData)
    {
        if (inData.Length == 0)
        {
            outData = (byte[])EmptyZlib.Clone();
            return true;
        }
        var ms = new MemoryStream(inData.Length / 2 + 16);
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int pos = 0; pos < inData.Length; pos += ZlibChunk)
                z.Write(inData, pos, Math.Min(ZlibChunk, inData.Length - pos));
            z.Flush();
        }
        outData = ms.ToArray();
        return true;
    }

    /// <summary>Inflates a zlib stream. <paramref name="outDataRefLen"/> is accepted and not used.</summary>
    public static bool DecompressZlib(byte[] inData, out byte[] outData, int outDataRefLen = 0)
    {
        var output = new MemoryStream(inData.Length * 4);
        using (var z = new ZLibStream(new MemoryStream(inData, writable: false), CompressionMode.Decompress))
        {
            var chunk = new byte[ZlibChunk];
            int n;
            while ((n = z.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, n);
        }
        // As with gzip, a stream cut short ends quietly; its Adler-32 trailer catches that.
        if (inData.Length > 0 && (inData.Length < 6 || BinaryPrimitives.ReadUInt32BigEndian(inData.AsSpan(inData.Length - 4)) != Adler32(output.GetBuffer().AsSpan(0, (int)output.Length))))
            throw new InvalidDataException("zlib data is truncated or corrupt");
        outData = output.ToArray();
        return true;
    }

    static uint Adler32(ReadOnlySpan<byte> bytes)
    {
        uint a = 1, b = 0;
        while (bytes.Length > 0)
        {
            int n = Math.Min(bytes.Length, 5552); // largest run before the sums can overflow
            foreach (byte x in bytes[..n]) { a += x; b += a; }
            a %= 65521; b %= 65521;
            bytes = bytes[n..];
        }
        return (b << 16) | a;
    }
}
