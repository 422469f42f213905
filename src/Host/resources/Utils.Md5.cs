using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Core.Resource;

/// <summary>Checksums of content: MD5 as 32 lowercase hexadecimal characters.</summary>
public static class Utils
{
    const int ChunkSize = 1 << 16;

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/>, as lowercase hex.</summary>
    public static string Md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        int max = Encoding.UTF8.GetMaxByteCount(source.Length);
        byte[] rented = null;
        Span<byte> bytes = max <= 1024 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int count = Encoding.UTF8.GetBytes(source, bytes);
            Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
            MD5.HashData(bytes[..count], digest);
            return Convert.ToHexStringLower(digest);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// MD5 of <paramref name="sm"/> read from its current position to its end, as lowercase hex.
    /// The stream is left at its end.
    /// </summary>
    public static string Md5(Stream sm)
    {
        ArgumentNullException.ThrowIfNull(sm);
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        if (sm is MemoryStream memory && memory.TryGetBuffer(out ArraySegment<byte> buffer))
        {
            // The bytes are already in memory: hash them in place instead of copying them out.
            int start = (int)Math.Min(memory.Position, memory.Length);
            MD5.HashData(buffer.AsSpan(start, (int)memory.Length - start), digest);
            memory.Position = memory.Length;
            return Convert.ToHexStringLower(digest);
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int read;
            while ((read = sm.Read(chunk, 0, ChunkSize)) > 0)
                hash.AppendData(chunk, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        hash.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest);
    }
}
