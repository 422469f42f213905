/*
 * Drives the network client into failure and checks which events reach the host, in what order,
 * and what is logged. Each test connects to an in-process game server, makes one side misbehave,
 * then pumps the recorder until the expected end arrives. The recorder's Seen list holds entries
 * of a kind and a code, such as "error 2" or "close 0", and most tests compare the whole list so
 * that extra or missing events fail too. Where silence matters, the test pumps a little longer and
 * expects nothing.
 */
using Core.Net;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;
using static Stagehand.Host.Tests.Net.NetKit;

namespace Stagehand.Host.Tests.Net;

public class ClientFailureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own server and its own
    /// captured log.
    /// </summary>
    readonly GameServer server = StartServer();
    readonly LogCapture log = new();

    public ClientFailureTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        server.Dispose();
        log.Dispose();
    }

    [Theory]
    [InlineData("", 9000, true)]           // nothing to resolve: the name itself is then parsed, and fails
    [InlineData("1.2.3.999", 9000, false)] // looks dotted but is no address
    [InlineData("127.0.0.1", 70000, false)] // no such port
    public void A_connect_that_cannot_start_is_logged_and_posts_nothing(string address, int port, bool unresolvable)
    {
        // AsycConnect returns true even here, so the return value does not tell a caller that the
        // attempt failed; in these cases the log is the only sign. Only the empty name also logs
        // the resolve error.
        var recorder = new Recorder();
        Client client = NetManager.GetInstance().CreateClient(recorder);
        Assert.True(client.AsycConnect(address, port));
        Assert.True(log.Has(LogLevel.Error, "[Client AsycConnect] AsycConnectException:"));
        Assert.Equal(unresolvable, log.Has(LogLevel.Error, "Can't get IP address"));
        Assert.Empty(recorder.PumpFor(200));
        Assert.False(client.isConnected);
    }

    [Fact]
    public void A_refused_connect_posts_ERROR_CONNECTION_and_no_CLOSE()
    {
        var recorder = new Recorder();
        Client client = NetManager.GetInstance().CreateClient(recorder);
        client.AsycConnect("127.0.0.1", ClosedPort());
        recorder.PumpUntil(() => recorder.Seen.Count > 0, "an event");
        // The extra 200 ms would reveal a CLOSE arriving after the error. None is expected, since
        // the connection was never established.
        Assert.Empty(recorder.PumpFor(200));
        Assert.Equal(new[] { "error 1" }, recorder.Seen);
        Assert.True(log.Has(LogLevel.Error, "[Client ConnectCallBack] ConnectCallBackException:"));
    }

    [Fact]
    public void A_server_close_posts_CLOSE_RECEIVE_then_CLOSE_0()
    {
        var (client, recorder, session) = Connect(server);
        session.Close();
        // An orderly close by the server gives two events: code 2 for the end seen by the receive,
        // then code 0 for the socket being closed. It counts as normal, so no error may be logged.
        recorder.PumpUntil(() => recorder.Seen.Count == 3, "two CLOSE events");
        Assert.Empty(recorder.PumpFor(100));
        Assert.Equal(new[] { "connect 0", "close 2", "close 0" }, recorder.Seen);
        Assert.False(client.isConnected);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_close_in_the_middle_of_a_message_delivers_the_whole_ones_and_ends_as_a_server_close()
    {
        var (_, recorder, session) = Connect(server);
        session.Send(60, Text("whole"));
        // The header announces 40 body bytes but only 10 follow. The fragment is dropped without
        // an error, while message 60, which was complete, is still delivered.
        session.CloseMidMessage(61, bodyLength: 40, sentBodyBytes: 10);
        recorder.PumpUntil(() => recorder.Seen.Contains("close 0"), "CLOSE");
        Assert.Equal(new[] { "connect 0", "msg 60", "close 2", "close 0" }, recorder.Seen);
    }

    [Fact]
    public void A_server_reset_posts_ERROR_RECEIVE()
    {
        var (client, recorder, session) = Connect(server);
        session.Abort();
        recorder.PumpUntil(() => recorder.Seen.Count == 2, "ERROR");
        Assert.Empty(recorder.PumpFor(100));
        // A reset gives a single error and no "close 0" after it, unlike the malformed messages
        // below, which end with both.
        Assert.Equal(new[] { "connect 0", "error 2" }, recorder.Seen);
        Assert.True(log.Has(LogLevel.Error, "[Client ReceiveCallBack] 消息接收异常:"));
        Assert.False(client.isConnected);
    }

    /// <summary>
    /// Three ways to break a message whose bytes do arrive. In the last, the frame is consistent,
    /// with 100 bytes announced and sent, but those are only the first 100 of a longer gzip stream,
    /// so the failure comes from unpacking and not from framing.
    /// </summary>
    public static TheoryData<string, Action<GameSession>> BadStreams => new()
    {
        { "negative length", s => s.SendNegativeLength(62) },
        { "corrupt gzip body", s => s.SendCorruptGzip(62) },
        { "gzip body cut short", s => s.SendRaw(Frame.EncodeRaw(62, 0, true, Frame.Gzip(Bytes(500, 4))[..100], 100)) },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void A_bad_message_ends_the_connection_with_ERROR_RECEIVE_after_the_good_ones(string kind, Action<GameSession> misbehave)
    {
        var (client, recorder, session) = Connect(server);
        session.Send(60, Text("good"));
        misbehave(session);
        // Sent after the bad message to show that the client stops there and does not skip ahead
        // to the next good one.
        session.Send(63, Text("never delivered"));
        recorder.PumpUntil(() => recorder.Seen.Contains("close 0"), "the end after " + kind);
        Assert.Equal(new[] { "connect 0", "msg 60", "error 2", "close 0" }, recorder.Seen);
        // Exactly one such line may be logged, and it must end with the id of the failing socket
        // so that it can be traced to its connection.
        var line = Assert.Single(log.Lines, l => l.Text.StartsWith("[Client ReceiveCallBack] 消息接收异常:"));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.EndsWith(" 异常 socketID:" + client.SocketID, line.Text);
        Assert.True(session.WaitEnded(Wait));
    }

    [Fact]
    public async Task A_message_larger_than_the_buffer_ends_as_a_server_close()
    {
        var (_, recorder, session) = Connect(server);
        // With its header, a body as long as the whole buffer cannot fit. The send is left running
        // while the client is pumped and awaited only afterwards, because it may not finish until
        // the client has closed the connection.
        Task sending = session.SendOversizedAsync(64, bodyLength: Client.ReceiveBufferSize);
        recorder.PumpUntil(() => recorder.Seen.Contains("close 0"), "CLOSE");
        Assert.Equal(new[] { "connect 0", "close 2", "close 0" }, recorder.Seen);
        await sending.WaitAsync(Wait);
    }

    [Fact]
    public void A_message_that_just_fits_the_buffer_is_delivered()
    {
        var (_, recorder, session) = Connect(server);
        // The upper limit: 8 bytes of header plus this body fill the buffer exactly. One byte more
        // would no longer fit.
        byte[] body = Bytes(Client.ReceiveBufferSize - 8, 5);
        session.SendRaw(Frame.EncodeRaw(65, 0, false, body, body.Length));
        recorder.PumpUntil(() => recorder.Messages.Count == 1, "the largest message");
        Assert.Equal(body, recorder.Messages[0].Data);
    }

    [Fact]
    public void A_send_that_cannot_start_posts_ERROR_SEND()
    {
        var (client, recorder, _) = Connect(server);
        // encode throws inside the client. The exception must not reach the caller of Send but
        // turn into "error 4", followed by the close.
        client.Send(new UnencodableMessage());
        recorder.PumpUntil(() => recorder.Seen.Contains("close 0"), "the end");
        Assert.Equal(new[] { "connect 0", "error 4", "close 0" }, recorder.Seen);
        Assert.True(log.Has(LogLevel.Error, "[Client StartWrite] 消息发送异常:"));
    }

    [Fact]
    public void A_send_of_zero_bytes_posts_ERROR_SEND()
    {
        var (client, recorder, _) = Connect(server);
        // The empty header reports size 0 and the package has no body, so the send completes with
        // zero bytes. That is treated as a failure and also ends the connection.
        client.Send(new Package { Header = new EmptyHeader() });
        recorder.PumpUntil(() => recorder.Seen.Contains("close 0"), "the end");
        Assert.Equal(new[] { "connect 0", "error 4", "close 0" }, recorder.Seen);
        Assert.True(log.Has(LogLevel.Error, "[Client SendCallBack] 消息发送异常, bytesSend = 0"));
    }

    [Fact]
    public void A_reset_while_a_send_is_pending_ends_the_connection_once()
    {
        var (client, recorder, session) = Connect(server);
        session.Stalled = true;
        // The server has stopped reading, so 200 messages of 64,000 bytes, 12.8 MB together, leave
        // a send pending when the reset comes.
        for (int i = 0; i < 200; i++) client.Send(Message(66, Bytes(64_000, i)));
        session.Abort();
        recorder.PumpUntil(() => !client.isConnected && recorder.Seen.Count >= 2, "the end");
        recorder.PumpFor(200);
        // The pending receive and the pending send both learn of the reset, and whichever completes
        // first reports it: a send failure, a receive failure, or a plain end of stream.
        string end = recorder.Seen[1];
        Assert.Contains(end, new[] { "error 2", "error 4", "close 2" });
        Assert.All(recorder.Seen.Skip(2), e => Assert.Equal("close 0", e));
        // Entry 0 is the connect and entry 1 the reported end, which leaves room for at most one
        // "close 0". A fourth entry would mean that the end was handled twice.
        Assert.True(recorder.Seen.Count <= 3, string.Join(", ", recorder.Seen));
        if (end == "error 2") Assert.True(log.Has(LogLevel.Error, "[Client ReceiveCallBack] 消息接收异常:"));
        if (end == "error 4") Assert.True(log.Has(LogLevel.Error, "[Client SendCallBack] 消息发送异常:"));
    }

    sealed class UnencodableMessage : PackageEx
    {
        /// <summary>
        /// Throws during encoding, before there are any bytes to send.
        /// </summary>
        public override bool encode() => throw new InvalidOperationException("cannot encode");
    }

    // A header kind that writes nothing, so its message is zero bytes long.
    sealed class EmptyHeader : PackageHeader
    {
        public override int Size() => 0;
        public override bool Serial(byte[] dest, int offset) => true;
    }
}
