using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;

namespace Stagehand.DevServers.GameServer;

/// <summary>
/// One client of the sample game server. Reads frames, echoes and broadcasts as configured, and
/// offers the sends and misbehaviours that tests ask for. All methods are safe from any thread.
/// </summary>
public sealed class GameSession
{
    readonly GameServer server;
    readonly Socket socket;
    readonly object writeLock = new();
    readonly BlockingCollection<ReceivedFrame> received = new();
    readonly ConcurrentDictionary<long, long> heartbeatsOut = new();
    readonly ConcurrentQueue<double> heartbeatRtts = new();
    readonly ConcurrentQueue<ReceivedFrame> heartbeatFrames = new();
    volatile TaskCompletionSource resume;
    long heartbeatSeq;
    int heartbeatEchoes;
    int closed;

    internal GameSession(GameServer server, Socket socket, int id)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        socket.NoDelay = true;
    }

    public int Id { get; }

    /// <summary>Heartbeat answers (id 0) this client sent back.</summary>
    public int HeartbeatEchoes => Volatile.Read(ref heartbeatEchoes);

    /// <summary>Round-trip times in milliseconds of the heartbeats this client answered.</summary>
    public double[] HeartbeatRoundTrips => heartbeatRtts.ToArray();

    /// <summary>The heartbeat answers as they arrived.</summary>
    public ReceivedFrame[] HeartbeatFrames => heartbeatFrames.ToArray();

    /// <summary>The client has gone or the server closed it.</summary>
    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Completes when the connection has ended.</summary>
    public Task Ended => ended.Task;

    /// <summary>Waits for the end of the connection; false after <paramref name="timeout"/>.</summary>
    public bool WaitEnded(TimeSpan timeout) => ended.Task.Wait(timeout);
    readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The next frame this client sent (heartbeat answers excluded), or null after <paramref name="timeout"/>.</summary>
    public ReceivedFrame NextFrame(TimeSpan timeout) => received.TryTake(out ReceivedFrame f, timeout) ? f : null;

    /// <summary>While set, the server neither reads from this client nor sends it heartbeats.</summary>
    public bool Stalled
    {
        get => resume != null;
        set
        {
            if (value && resume == null)
            {
                resume = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                server.Say($"session {Id}: stalled");
            }
            else if (!value && resume != null)
            {
                var r = resume;
                resume = null;
                r.TrySetResult();
                server.Say($"session {Id}: resumed");
            }
        }
    }

    /// <summary>Sends one message, gzip-compressing bodies of 101 bytes or more.</summary>
    public void Send(uint messageId, byte[] body, uint errorId = 0) => Write(Frame.Encode(messageId, errorId, body));

    /// <summary>Sends several messages in one write.</summary>
    public void SendPacked(params (uint MessageId, byte[] Body)[] messages)
    {
        var all = new MemoryStream();
        foreach (var (id, body) in messages) all.Write(Frame.Encode(id, 0, body));
        server.Say($"session {Id}: {messages.Length} messages packed in one write");
        Write(all.ToArray());
    }

    /// <summary>Writes bytes exactly as given, in one write.</summary>
    public void SendRaw(byte[] bytes) => Write(bytes);

    /// <summary>Writes <paramref name="bytes"/> in <paramref name="pieces"/> writes with <paramref name="gap"/> between them.</summary>
    public async Task SendSplitAsync(byte[] bytes, int pieces, TimeSpan gap)
    {
        server.Say($"session {Id}: {bytes.Length} bytes split over {pieces} writes");
        int at = 0;
        for (int i = 0; i < pieces; i++)
        {
            int end = i == pieces - 1 ? bytes.Length : (int)((long)bytes.Length * (i + 1) / pieces);
            Write(bytes[at..end]);
            at = end;
            if (i < pieces - 1) await Task.Delay(gap).ConfigureAwait(false);
        }
    }

    /// <summary>Sends a header announcing a negative body length.</summary>
    public void SendNegativeLength(uint messageId, int length = -1)
    {
        server.Say($"session {Id}: header with length {length}");
        Write(Frame.EncodeRaw(messageId, 0, false, Array.Empty<byte>(), length));
    }

    /// <summary>Starts sending a message whose body is larger than the client's buffer; returns without waiting for it.</summary>
    public Task SendOversizedAsync(uint messageId, int bodyLength = 100_000)
    {
        server.Say($"session {Id}: message of {bodyLength} body bytes");
        var body = new byte[bodyLength];
        new Random(bodyLength).NextBytes(body);
        byte[] frame = Frame.EncodeRaw(messageId, 0, false, body, bodyLength);
        return Task.Run(() => Write(frame));
    }

    /// <summary>Sends a message flagged as gzip whose body is not gzip data.</summary>
    public void SendCorruptGzip(uint messageId)
    {
        server.Say($"session {Id}: corrupt gzip body");
        byte[] body = "this is not gzip data, only flagged so"u8.ToArray();
        Write(Frame.EncodeRaw(messageId, 0, true, body, body.Length));
    }

    /// <summary>Sends the header and part of a body, then closes the connection.</summary>
    public void CloseMidMessage(uint messageId, int bodyLength = 40, int sentBodyBytes = 10)
    {
        server.Say($"session {Id}: closing after {sentBodyBytes} of {bodyLength} body bytes");
        var partial = new byte[sentBodyBytes];
        Write(Frame.EncodeRaw(messageId, 0, false, partial, bodyLength));
        Close();
    }

    /// <summary>Sends one heartbeat (id 0) whose body carries a sequence number; the answer is timed.</summary>
    public void SendHeartbeat()
    {
        long seq = Interlocked.Increment(ref heartbeatSeq);
        var body = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(body, seq);
        heartbeatsOut[seq] = Stopwatch.GetTimestamp();
        Write(Frame.Encode(0, 0, body));
    }

    /// <summary>Ends the connection gracefully.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        server.Say($"session {Id}: closed by server");
        try { socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        socket.Close();
        Stalled = false;
    }

    /// <summary>Ends the connection with a reset.</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        server.Say($"session {Id}: reset by server");
        try { socket.LingerState = new LingerOption(true, 0); } catch (SocketException) { }
        socket.Close();
        Stalled = false;
    }

    void Write(byte[] bytes)
    {
        try
        {
            lock (writeLock)
            {
                int at = 0;
                while (at < bytes.Length) at += socket.Send(bytes, at, bytes.Length - at, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            server.Say($"session {Id}: write failed: {e.Message}");
        }
    }

    internal async Task RunAsync()
    {
        var buffer = new byte[256 * 1024];
        int have = 0;
        try
        {
            while (true)
            {
                var gate = resume;
                if (gate != null) await gate.Task.ConfigureAwait(false);
                if (have == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                int n = await socket.ReceiveAsync(buffer.AsMemory(have), SocketFlags.None).ConfigureAwait(false);
                if (n == 0) break;
                have += n;
                int at = 0;
                while (have - at >= Frame.HeaderSize)
                {
                    Frame.ReadHeader(buffer.AsSpan(at), out uint id, out uint err, out bool zip, out int length);
                    if (length < 0 || length > 64 * 1024 * 1024)
                    {
                        server.Say($"session {Id}: bad frame length {length}, closing");
                        Close();
                        return;
                    }
                    if (have - at - Frame.HeaderSize < length) break;
                    byte[] wire = buffer.AsSpan(at + Frame.HeaderSize, length).ToArray();
                    at += Frame.HeaderSize + length;
                    byte[] body;
                    try { body = zip ? Frame.Gunzip(wire) : wire; }
                    catch (InvalidDataException)
                    {
                        server.Say($"session {Id}: corrupt gzip body in message {id}, closing");
                        Close();
                        return;
                    }
                    Handle(new ReceivedFrame(Id, id, err, zip, length, body));
                }
                if (at > 0)
                {
                    Buffer.BlockCopy(buffer, at, buffer, 0, have - at);
                    have -= at;
                }
            }
            server.Say($"session {Id}: client closed");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            if (!IsClosed) server.Say($"session {Id}: connection lost: {e.Message}");
        }
        finally
        {
            Interlocked.Exchange(ref closed, 1);
            socket.Dispose();
            server.Remove(this);
            received.CompleteAdding();
            ended.TrySetResult();
        }
    }

    void Handle(ReceivedFrame f)
    {
        if (server.Options.LogFrames)
            server.Say($"session {Id}: got id {f.MessageId} error {f.ErrorId} {f.WireLength} bytes{(f.Gzipped ? " gzip" : "")} ({f.Body.Length} bytes)");
        if (f.MessageId == 0)
        {
            heartbeatFrames.Enqueue(f);
            Interlocked.Increment(ref heartbeatEchoes);
            if (f.Body.Length == 8 && heartbeatsOut.TryRemove(BinaryPrimitives.ReadInt64LittleEndian(f.Body), out long sentAt))
                heartbeatRtts.Enqueue(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
            server.Say($"session {Id}: heartbeat answered ({HeartbeatEchoes} so far)");
            return;
        }
        received.Add(f);
        if (f.MessageId == server.Options.EchoMessageId) Send(f.MessageId, f.Body, f.ErrorId);
        else if (f.MessageId == server.Options.ChatMessageId) server.Broadcast(f.MessageId, f.Body);
    }
}
