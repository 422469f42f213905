/*
 * Handles one accepted socket from first request to close. RunAsync loops over request heads, and
 * HandleAsync reads the body, records the request, applies any fault set for the path and picks an
 * answer. The send methods write it and their boolean result travels back to the loop, where false
 * ends the connection. Requests are handled strictly one after another, so answers leave in
 * request order and the reader and stream need no locking. Errors from a vanished peer or a
 * stopping server unwind to RunAsync, which releases the socket.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Stagehand.DevServers;

/// <summary>One client connection of the static server: reads requests in turn and answers them (keep-alive).</summary>
sealed class StaticConnection
{
    // Files above this go out with sendfile; smaller ones in the same write as their headers.
    const int SmallFileBytes = 64 * 1024;

    readonly StaticContentServer server;
    readonly Socket socket;
    readonly NetworkStream stream;
    readonly RequestReader reader;

    public StaticConnection(StaticContentServer server, Socket socket)
    {
        this.server = server;
        this.socket = socket;
        // The stream does not own the socket, so closing goes through Close, which can choose
        // between a reset and an orderly close.
        stream = new NetworkStream(socket, ownsSocket: false);
        reader = new RequestReader(stream);
    }

    /// <summary>
    /// The accept loop starts this without awaiting it, so cleanup has to happen in here.
    /// </summary>
    public async Task RunAsync(CancellationToken token)
    {
        try
        {
            while (true)
            {
                var head = await reader.ReadHeadAsync(token);
                if (head == null)
                {
                    // A null head ends the connection; a nonzero FailureStatus is answered first,
                    // while zero closes without a reply.
                    if (reader.FailureStatus != 0) await SendTextAsync(reader.FailureStatus, keepAlive: false, headOnly: false, token);
                    return;
                }
                if (!await HandleAsync(head, token)) return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The peer went away or the server stopped.
        }
        finally
        {
            // Removes the socket from the server's open set, which Stop walks to dispose
            // connections; without this the set would grow with each finished client.
            server.Forget(socket);
            Close(abort: false);
        }
    }

    /// <summary>Answers one request; false when the connection must close afterwards.</summary>
    async Task<bool> HandleAsync(RequestHead head, CancellationToken token)
    {
        // A client sending this header may hold its body back until it sees the interim reply, so
        // the reply must precede the body read.
        if (string.Equals(head.Header("Expect"), "100-continue", StringComparison.OrdinalIgnoreCase))
            await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), token);

        // The body is consumed before any answer, even for paths that fail, because leftover bytes
        // would be parsed as the next request on a kept-alive connection.
        var (body, bodyStatus) = await ReadBodyAsync(head, token);
        if (bodyStatus != 0)
        {
            if (bodyStatus > 0) await SendTextAsync(bodyStatus, keepAlive: false, headOnly: false, token);
            return false;
        }
        // Recorded before faults apply, so a test also sees requests that were delayed, failed or
        // cut. The headers are copied into a dictionary of their own, with case-insensitive names.
        server.Record(new RecordedRequest(head.Method, head.Path ?? head.Target, head.Query, new Dictionary<string, string>(head.Headers, StringComparer.OrdinalIgnoreCase), body));

        bool keepAlive = head.KeepAlive;
        bool headOnly = head.Method == "HEAD";
        if (head.Path == null)
        {
            await SendTextAsync(400, false, headOnly, token);
            return false;
        }

        var fault = server.FaultFor(head.Path);
        // A delay only postpones: control falls through to the normal answer below. Cancelling the
        // token ends the wait early.
        if (fault is PathFault.Delay delay) await Task.Delay(delay.Wait, token);
        // Only a cut without a byte count acts here, before any answer byte; one with a count is
        // carried out in SendBodyAsync.
        if (fault is PathFault.Cut { AfterBytes: null })
        {
            Close(abort: true);
            return false;
        }
        // Comes before the method switch, so it overrides POST and unsupported methods too. The
        // connection survives if the client wanted keep-alive.
        if (fault is PathFault.Fail fail)
        {
            await SendTextAsync(fail.Status, keepAlive, headOnly, token);
            return keepAlive;
        }

        switch (head.Method)
        {
            case "POST" when head.Path == EventCollector.Path:
                var (status, answer) = server.Collector.Accept(body);
                return await SendBodyAsync(status, "application/json", Encoding.UTF8.GetBytes(answer), null, fault, keepAlive, false, token);
            case "POST":
                // POST answers with the body it received, so a client can see what it sent.
                return await SendBodyAsync(200, head.Header("Content-Type") ?? ContentTypes.Binary, body, null, fault, keepAlive, false, token);
            case "GET":
            case "HEAD":
                string file = server.ResolveFile(head.Path);
                if (file == null)
                {
                    await SendTextAsync(404, keepAlive, headOnly, token);
                    return keepAlive;
                }
                return await SendBodyAsync(200, ContentTypes.For(file), null, file, fault, keepAlive, headOnly, token);
            default:
                await SendTextAsync(405, keepAlive, headOnly, token, "Allow: GET, HEAD, POST\r\n");
                return keepAlive;
        }
    }

    /// <summary>The request body and 0, or null and the status to answer (-1: close without answer).</summary>
    async Task<(byte[] body, int status)> ReadBodyAsync(RequestHead head, CancellationToken token)
    {
        string encoding = head.Header("Transfer-Encoding");
        if (encoding != null)
        {
            // Transfer-Encoding is looked at before Content-Length, so a chunked request ignores
            // any length it also declares.
            if (!encoding.Contains("chunked", StringComparison.OrdinalIgnoreCase)) return (null, 501);
            var chunked = await reader.ReadChunkedAsync(server.MaxBodyBytes, token);
            return chunked == null ? (null, 400) : (chunked, 0);
        }
        string lengthText = head.Header("Content-Length");
        // With neither header the body is empty rather than null, so the request is still recorded
        // and answered.
        if (lengthText == null) return (Array.Empty<byte>(), 0);
        // Digits only: "-5" or "12a" gives 400, so length cannot be negative below.
        if (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out long length)) return (null, 400);
        if (length > server.MaxBodyBytes) return (null, 413);
        var body = await reader.ReadBodyAsync(length, token);
        return body == null ? (null, -1) : (body, 0);
    }

    /// <summary>
    /// The body comes from bytes when that is non-null, otherwise from file, so one of them must be
    /// given. Returns whether the connection may serve another request.
    /// </summary>
    async Task<bool> SendBodyAsync(int status, string type, byte[] bytes, string file, PathFault fault, bool keepAlive, bool headOnly, CancellationToken token)
    {
        long length = bytes?.LongLength ?? new FileInfo(file).Length;
        // The header announces the full length even when a fault will send less. With a 100-byte
        // file and a stall after 10, the client reads Content-Length: 100 and receives 10 bytes,
        // which makes the body visibly incomplete.
        byte[] head = Head(status, type, length, keepAlive, null);
        // HEAD returns before the stall and cut handling, so those faults do not affect it here.
        if (headOnly)
        {
            await SendAsync(head, null, token);
            return keepAlive;
        }

        // Capped at the real length: a stall after 500 on a 100-byte body sends all 100 and then
        // still stalls. Null means no truncation.
        long? limit = fault switch
        {
            PathFault.Stall s => Math.Min(s.AfterBytes, length),
            PathFault.Cut c => Math.Min(c.AfterBytes!.Value, length),
            _ => null,
        };
        // Sendfile would transmit the whole file, so a limited answer takes the buffered path
        // below whatever the file's size.
        if (limit == null && file != null && length > SmallFileBytes)
        {
            await socket.SendFileAsync(file, head, default, TransmitFileOptions.UseDefaultWorkerThread, token);
            return keepAlive;
        }

        int count = (int)(limit ?? length);
        if (bytes != null)
        {
            await SendAsync(head, bytes.AsMemory(0, count), token);
        }
        else
        {
            // Small files and faulted prefixes: headers and body in one buffer, one write.
            var answer = new byte[head.Length + count];
            head.CopyTo(answer, 0);
            int read = ReadPrefix(file, answer.AsSpan(head.Length));
            // Sends only what was actually read, since the file may have shrunk after its length
            // was taken.
            await stream.WriteAsync(answer.AsMemory(0, head.Length + read), token);
        }
        switch (fault)
        {
            case PathFault.Stall:
                await WaitForPeerCloseAsync(token);
                return false;
            case PathFault.Cut:
                Close(abort: true);
                return false;
            default:
                return keepAlive;
        }
    }

    // Blocking is fine here: at most 64 KB, or a test's prefix.
    static int ReadPrefix(string file, Span<byte> into)
    {
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        int filled = 0;
        while (filled < into.Length)
        {
            // A read may return fewer bytes than asked, hence the loop; filled serves as both the
            // buffer position and the file offset. Zero means end of file.
            int n = RandomAccess.Read(handle, into[filled..], filled);
            if (n == 0) break;
            filled += n;
        }
        return filled;
    }

    Task SendTextAsync(int status, bool keepAlive, bool headOnly, CancellationToken token, string extraHeaders = null)
    {
        byte[] body = Encoding.ASCII.GetBytes($"{status} {Reason(status)}");
        // HEAD drops the body but keeps its length in the headers: a 404 still announces 13 bytes,
        // the size of "404 Not Found".
        return SendAsync(Head(status, "text/plain; charset=utf-8", body.Length, keepAlive, extraHeaders), headOnly ? null : body, token);
    }

    async Task SendAsync(byte[] head, ReadOnlyMemory<byte>? body, CancellationToken token)
    {
        int bodyLength = body?.Length ?? 0;
        // Bodies of 1 to 65536 bytes are joined with the headers; larger ones are written
        // separately to avoid copying them.
        if (bodyLength == 0 || bodyLength > SmallFileBytes)
        {
            await stream.WriteAsync(head, token);
            if (bodyLength > 0) await stream.WriteAsync(body.Value, token);
            return;
        }
        // One write for small answers: no extra packet per request.
        var joined = new byte[head.Length + bodyLength];
        head.CopyTo(joined, 0);
        body.Value.Span.CopyTo(joined.AsSpan(head.Length));
        await stream.WriteAsync(joined, token);
    }

    async Task WaitForPeerCloseAsync(CancellationToken token)
    {
        var scratch = new byte[1024];
        // A read of zero means the peer closed its side; anything it sends before that is
        // discarded. Server stop cancels the read and unwinds to RunAsync.
        while (await stream.ReadAsync(scratch, token) > 0) { }
    }

    /// <summary>
    /// The extra text is inserted as is, so it must end in CRLF, as the Allow line does; null adds
    /// nothing. The last CRLF is the blank line that ends the headers.
    /// </summary>
    static byte[] Head(int status, string type, long length, bool keepAlive, string extra)
    {
        var text = new StringBuilder(160)
            .Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n")
            .Append("Content-Type: ").Append(type).Append("\r\n")
            .Append("Content-Length: ").Append(length.ToString(CultureInfo.InvariantCulture)).Append("\r\n")
            .Append(keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n")
            .Append(extra)
            .Append("\r\n");
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    /// <summary>
    /// May run twice for one connection, first as an abort and then from RunAsync, or after Stop
    /// has disposed the socket, so an already closed socket must be tolerated.
    /// </summary>
    void Close(bool abort)
    {
        try
        {
            // Must be set before Dispose: a zero linger time makes the close discard unsent data
            // and send a reset.
            if (abort) socket.LingerState = new LingerOption(true, 0); // reset, not an orderly close
            socket.Dispose();
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    /// <summary>
    /// A status outside the table, such as 418 given to FailPath, still yields a well-formed status
    /// line: "418 Status".
    /// </summary>
    internal static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        410 => "Gone",
        413 => "Content Too Large",
        429 => "Too Many Requests",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "Status",
    };
}
