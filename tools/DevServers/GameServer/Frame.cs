using System.Buffers.Binary;
using System.IO.Compression;

namespace Stagehand.DevServers.GameServer;

/// <summary>
/// The game-server framing: an 8-byte header (packed word: message id in bits 16-31, error id in
/// bits 1-15, bit 0 = gzip body; then the signed body length as sent) followed by the body.
/// </summary>
public static class Frame
{
    public const int HeaderSize = 8;

    /// <summary>Bodies of at least this many bytes are gzip-compressed.</summary>
    public const int CompressThreshold = 101;

    /// <summary>One frame; the body is compressed when it has <paramref name="compressFrom"/> bytes or more.</summary>
    public static byte[] Encode(uint messageId, uint errorId, byte[] body, int compressFrom = CompressThreshold)
    {
        body ??= Array.Empty<byte>();
        bool zip = body.Length >= compressFrom;
        byte[] wire = zip ? Gzip(body) : body;
        return EncodeRaw(messageId, errorId, zip, wire, wire.Length);
    }

    /// <summary>A frame with exactly the given flag, announced length and body bytes (which need not agree).</summary>
    public static byte[] EncodeRaw(uint messageId, uint errorId, bool gzipFlag, byte[] body, int announcedLength)
    {
        body ??= Array.Empty<byte>();
        var frame = new byte[HeaderSize + body.Length];
        WriteHeader(frame, 0, messageId, errorId, gzipFlag, announcedLength);
        body.CopyTo(frame, HeaderSize);
        return frame;
    }

    public static void WriteHeader(byte[] dest, int offset, uint messageId, uint errorId, bool gzipFlag, int length)
    {
        uint word = ((messageId & 0xFFFF) << 16) | ((errorId & 0x7FFF) << 1) | (gzipFlag ? 1u : 0u);
        BinaryPrimitives.WriteUInt32LittleEndian(dest.AsSpan(offset), word);
        BinaryPrimitives.WriteInt32LittleEndian(dest.AsSpan(offset + 4), length);
    }

    public static void ReadHeader(ReadOnlySpan<byte> src, out uint messageId, out uint errorId, out bool gzipFlag, out int length)
    {
        uint word = BinaryPrimitives.ReadUInt32LittleEndian(src);
        messageId = word >> 16;
        errorId = (word >> 1) & 0x7FFF;
        gzipFlag = (word & 1) != 0;
        length = BinaryPrimitives.ReadInt32LittleEndian(src[4..]);
    }

    public static byte[] Gzip(byte[] data)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }

    public static byte[] Gunzip(byte[] data)
    {
        var output = new MemoryStream();
        using (var gz = new GZipStream(new MemoryStream(data), CompressionMode.Decompress)) gz.CopyTo(output);
        return output.ToArray();
    }
}
