using System.Globalization;
using System.Text;

namespace Stagehand.DevServers;

/// <summary>Reads request heads and bodies from a connection, keeping bytes that belong to the next request.</summary>
sealed class RequestReader
{
    public const int MaxHeadBytes = 16 * 1024;

    readonly Stream stream;
    readonly byte[] buffer = new byte[MaxHeadBytes + 4];
    int start, end;

    public RequestReader(Stream stream) { this.stream = stream; }

    /// <summary>Why the last <see cref="ReadHeadAsync"/> returned null: 0 = the peer closed cleanly, else the status to answer.</summary>
    public int FailureStatus { get; private set; }

    /// <summary>The next request head, or null at end of stream or on a malformed or oversized head.</summary>
    public async ValueTask<RequestHead> ReadHeadAsync(CancellationToken token)
    {
        FailureStatus = 0;
        int scanned = 0; // relative to start, which moves when the buffer is compacted
        while (true)
        {
            int headEnd = Find(buffer.AsSpan(start, end - start), "\r\n\r\n"u8, scanned);
            if (headEnd >= 0)
            {
                var head = RequestHead.Parse(buffer.AsSpan(start, headEnd));
                start += headEnd + 4;
                if (head == null) FailureStatus = 400;
                return head;
            }
            scanned = Math.Max(0, end - start - 3);
            if (end - start >= MaxHeadBytes)
            {
                FailureStatus = 431;
                return null;
            }
            if (!await FillAsync(token))
            {
                if (end > start) FailureStatus = 400;
                return null;
            }
        }
    }

    /// <summary>Reads a body of exactly <paramref name="length"/> bytes; null if the peer closes early.</summary>
    public async ValueTask<byte[]> ReadBodyAsync(long length, CancellationToken token)
    {
        var body = new byte[length];
        int filled = 0;
        while (filled < length)
        {
            if (start == end && !await FillAsync(token)) return null;
            int n = (int)Math.Min(length - filled, end - start);
            buffer.AsSpan(start, n).CopyTo(body.AsSpan(filled));
            start += n;
            filled += n;
        }
        return body;
    }

    /// <summary>Reads a chunked body up to <paramref name="limit"/> bytes; null when malformed, too long or cut.</summary>
    public async ValueTask<byte[]> ReadChunkedAsync(long limit, CancellationToken token)
    {
        using var body = new MemoryStream();
        while (true)
        {
            string sizeLine = await ReadLineAsync(token);
            if (sizeLine == null) return null;
            int semi = sizeLine.IndexOf(';');
            if (semi >= 0) sizeLine = sizeLine[..semi];
            if (!long.TryParse(sizeLine.Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long size) || size < 0) return null;
            if (size == 0)
            {
                // Trailers end with an empty line.
                while (true)
                {
                    string trailer = await ReadLineAsync(token);
                    if (trailer == null) return null;
                    if (trailer.Length == 0) return body.ToArray();
                }
            }
            if (body.Length + size > limit) return null;
            var chunk = await ReadBodyAsync(size, token);
            if (chunk == null) return null;
            body.Write(chunk);
            if (await ReadLineAsync(token) != "") return null;
        }
    }

    async ValueTask<string> ReadLineAsync(CancellationToken token)
    {
        int scanned = 0;
        while (true)
        {
            int lineEnd = Find(buffer.AsSpan(start, end - start), "\r\n"u8, scanned);
            if (lineEnd >= 0)
            {
                string line = Encoding.Latin1.GetString(buffer, start, lineEnd);
                start += lineEnd + 2;
                return line;
            }
            scanned = Math.Max(0, end - start - 1);
            if (end - start >= MaxHeadBytes || !await FillAsync(token)) return null;
        }
    }

    async ValueTask<bool> FillAsync(CancellationToken token)
    {
        if (start > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }
        if (end == buffer.Length) return false;
        int n = await stream.ReadAsync(buffer.AsMemory(end), token);
        if (n <= 0) return false;
        end += n;
        return true;
    }

    static int Find(ReadOnlySpan<byte> data, ReadOnlySpan<byte> marker, int from)
    {
        int i = data[from..].IndexOf(marker);
        return i < 0 ? -1 : i + from;
    }
}
