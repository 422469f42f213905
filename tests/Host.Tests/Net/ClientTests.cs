/*
 * Covers the network client's normal life: connecting, framing, compression, heartbeats, event
 * order, closing and reconnecting. Each test uses an in-process server whose session plays the far
 * end, while the recorder stands for the host. Events and messages are queued by the socket side
 * and reach the recorder only when it is pumped, so tests choose between pumping until something
 * arrives and waiting on the server or the queue without pumping. That difference is what proves
 * which work happens off the host's thread.
 */
using System.Net;
using System.Net.Sockets;
using Core.Net;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;
using static Stagehand.Host.Tests.Net.NetKit;

namespace Stagehand.Host.Tests.Net;

public class ClientTests : IDisposable
{
    /// <summary>
    /// Started anew for each test case, so connections and captured log lines do not mix between
    /// tests.
    /// </summary>
    readonly GameServer server = StartServer();
    readonly LogCapture log = new();

    public ClientTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        server.Dispose();
        log.Dispose();
    }

    [Fact]
    public void Connect_posts_CONNECT_and_each_connection_takes_a_new_socket_id()
    {
        var (a, ra, _) = Connect(server);
        var (b, _, _) = Connect(server);
        Assert.True(a.isConnected && b.isConnected);
        // Socket ids start at 1,000,000 and grow with each connection; only the order is checked,
        // because other tests in the process also use up ids.
        Assert.True(a.SocketID >= 1000000);
        Assert.True(b.SocketID > a.SocketID);
        Assert.Equal(new[] { "connect 0" }, ra.Seen);
    }

    [Fact]
    public void Messages_travel_both_ways_in_order_with_their_error_ids()
    {
        var (client, recorder, session) = Connect(server);
        // Sizes run from 0 to 59 * 7 = 413 bytes, so the batch includes an empty body and crosses
        // the compression limit: message 14 has 98 bytes and stays plain, message 15 has 105 and
        // is gzipped.
        var bodies = Enumerable.Range(0, 60).Select(i => Bytes(i * 7, i)).ToArray();
        for (int i = 0; i < bodies.Length; i++)
        {
            PackageEx p = Message(server.Options.EchoMessageId, bodies[i]);
            p.ErrorID = (uint)(i % 5);
            Assert.True(client.Send(p));
        }
        // The server side is checked first, then the echoes, so a fault in sending can be told
        // apart from one in receiving.
        for (int i = 0; i < bodies.Length; i++)
        {
            ReceivedFrame f = session.NextFrame(Wait);
            Assert.Equal((server.Options.EchoMessageId, (uint)(i % 5)), (f.MessageId, f.ErrorId));
            Assert.Equal(bodies[i], f.Body);
        }
        recorder.PumpUntil(() => recorder.Messages.Count == bodies.Length, "echoes");
        for (int i = 0; i < bodies.Length; i++)
        {
            Assert.Equal((uint)(i % 5), recorder.Messages[i].ErrorID);
            Assert.Equal(bodies[i], recorder.Messages[i].Data);
            Assert.Same(client, recorder.Messages[i].C);
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(100, false)]
    [InlineData(101, true)]
    [InlineData(4000, true)]
    public void Bodies_travel_gzipped_from_101_bytes_both_ways(int size, bool gzipped)
    {
        // 100 and 101 are the two sides of the limit. The wire length is checked as well as the
        // flag: it must equal the gzipped size when compressed and the plain size otherwise, while
        // the decoded body is the same in both cases.
        var (client, recorder, session) = Connect(server);
        byte[] body = Bytes(size, size);
        client.Send(Message(77, body));
        ReceivedFrame f = session.NextFrame(Wait);
        Assert.Equal(gzipped, f.Gzipped);
        Assert.Equal(gzipped ? Frame.Gzip(body).Length : size, f.WireLength);
        Assert.Equal(body, f.Body);

        session.Send(78, body);
        recorder.PumpUntil(() => recorder.Messages.Count == 1, "message");
        Assert.Equal(body, recorder.Messages[0].Data);
    }

    [Fact]
    public void Heartbeats_are_answered_on_the_socket_thread_and_never_delivered()
    {
        var (_, recorder, session) = Connect(server);
        for (int i = 0; i < 3; i++) session.SendHeartbeat();
        session.Send(0, Bytes(300, 1)); // a large heartbeat goes back gzipped with the same body
        // Waits without pumping. If answers depended on the host's pump, this would time out, and
        // a host with a stalled main loop would stop answering.
        WaitFor(() => session.HeartbeatEchoes == 4, "heartbeat answers, with nothing pumped");
        Assert.Equal(new[] { 8, 8, 8, 300 }, session.HeartbeatFrames.Select(h => h.Body.Length));
        Assert.True(session.HeartbeatFrames[3].Gzipped);
        Assert.Equal(Bytes(300, 1), session.HeartbeatFrames[3].Body);
        // Pumping afterwards must bring nothing: heartbeats, which carry message id 0, are
        // consumed before the queue and leave only a warning with their body length.
        Assert.Empty(recorder.PumpFor(100));
        Assert.Equal(new[] { "connect 0" }, recorder.Seen);
        Assert.True(log.Has(LogLevel.Warning, "[SampleHandler Packet] heart_message 8"));
        Assert.True(log.Has(LogLevel.Warning, "[SampleHandler Packet] heart_message 300"));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(100)]
    [InlineData(300)]
    public void A_gzipped_heartbeat_is_answered_with_the_flag_only_when_the_answer_is_compressed(int size)
    {
        var (_, _, session) = Connect(server);
        // compressFrom: 0 forces even an 8-byte body to arrive gzipped. The answer follows the
        // client's own limit and not the incoming flag, so 8 and 100 bytes go back plain and 300
        // goes back gzipped.
        session.SendRaw(Frame.Encode(0, 0, Bytes(size, size), compressFrom: 0));
        WaitFor(() => session.HeartbeatEchoes == 1, "the heartbeat answer");
        ReceivedFrame answer = session.HeartbeatFrames[0];
        Assert.Equal(size >= 101, answer.Gzipped);
        Assert.Equal(Bytes(size, size), answer.Body);
        Assert.False(session.IsClosed);
    }

    [Fact]
    public void A_body_of_several_gzip_members_arrives_joined_and_the_connection_stays()
    {
        var (client, recorder, session) = Connect(server);
        // The gzip format allows several members in a row. The empty one in the middle checks that
        // unpacking does not stop at a member that yields no bytes.
        byte[] wire = [.. Frame.Gzip(Text("first member, ")), .. Frame.Gzip([]), .. Frame.Gzip(Bytes(5000, 9))];
        session.SendRaw(Frame.EncodeRaw(60, 0, true, wire, wire.Length));
        recorder.PumpUntil(() => recorder.Messages.Count == 1, "the message");
        Assert.Equal([.. Text("first member, "), .. Bytes(5000, 9)], recorder.Messages[0].Data);
        Assert.True(client.isConnected);
        // A round trip after the unusual body shows that the stream is still aligned on message
        // boundaries.
        client.Send(Message(server.Options.EchoMessageId, Text("still here")));
        Assert.Equal(Text("still here"), session.NextFrame(Wait).Body);
    }

    [Fact]
    public void Several_messages_in_one_write_are_delivered_in_order()
    {
        var (_, recorder, session) = Connect(server);
        // One write can bring several frames in a single read, so the client has to go on parsing
        // after the first. The empty body at the end must still count as a message.
        session.SendPacked((31, Text("one")), (32, Bytes(500, 2)), (33, Array.Empty<byte>()));
        recorder.PumpUntil(() => recorder.Messages.Count == 3, "three messages");
        Assert.Equal(new uint[] { 31, 32, 33 }, recorder.Messages.Select(m => m.MessageID));
        Assert.Equal(Bytes(500, 2), recorder.Messages[1].Data);
        Assert.Empty(recorder.Messages[2].Data);
    }

    [Fact]
    public void A_message_over_three_reads_is_delivered_once_when_its_last_byte_arrives()
    {
        var (_, recorder, session) = Connect(server);
        byte[] body = Bytes(3000, 3);
        byte[] frame = Frame.Encode(40, 0, body);
        // The first piece is shorter than the 8-byte header, so not even the length is known. The
        // second completes everything but the last byte. Neither may deliver anything, and the
        // last byte must deliver the message exactly once.
        session.SendRaw(frame[..5]);
        Assert.Empty(recorder.PumpFor(150));
        session.SendRaw(frame[5..^1]);
        Assert.Empty(recorder.PumpFor(150));
        session.SendRaw(frame[^1..]);
        recorder.PumpUntil(() => recorder.Messages.Count == 1, "the message");
        Assert.Equal(body, recorder.Messages[0].Data);
        Assert.Empty(recorder.PumpFor(100));
    }

    [Fact]
    public void Messages_are_delivered_before_the_events_of_the_same_pump()
    {
        var recorder = new Recorder();
        Client client = NetManager.GetInstance().CreateClient(recorder);
        client.AsycConnect("127.0.0.1", server.Port);
        // Nothing is pumped until both items are queued, so a single Process call handles them
        // together.
        GameSession session = server.Accept(Wait);
        session.Send(50, Text("first"));
        WaitFor(() => recorder.Queued == 2, "CONNECT and the message queued");
        recorder.Process();
        // CONNECT happened first, yet the message comes out first: one pump empties messages
        // before events. A host must be ready for a message ahead of its CONNECT when both fall
        // into the same pump.
        Assert.Equal(new[] { "msg 50", "connect 0" }, recorder.Seen);

        session.Send(51, Text("last"));
        session.Close();
        WaitFor(() => recorder.Queued == 3, "the message and two CLOSE events queued");
        recorder.Process();
        // The same rule on the way out: the last message is delivered before the two closes, so
        // data sent just before the end is not lost.
        Assert.Equal(new[] { "msg 50", "connect 0", "msg 51", "close 2", "close 0" }, recorder.Seen);
    }

    [Fact]
    public void Close_by_the_host_posts_CLOSE_0_once_and_the_server_sees_the_end()
    {
        var (client, recorder, session) = Connect(server);
        client.Close();
        // The flag drops at once, while the CLOSE event waits for the pump.
        Assert.False(client.isConnected);
        recorder.PumpUntil(() => recorder.Seen.Contains("close 0"), "CLOSE");
        Assert.True(session.WaitEnded(Wait));
        // A second Close must be harmless and post no second event.
        client.Close();
        Assert.Empty(recorder.PumpFor(100));
        Assert.Equal(new[] { "connect 0", "close 0" }, recorder.Seen);
    }

    [Fact]
    public void Close_on_a_client_that_never_connected_posts_nothing()
    {
        var recorder = new Recorder();
        Client client = NetManager.GetInstance().CreateClient(recorder);
        client.Close();
        Assert.False(client.isConnected);
        // The id stays 0 until a connection is attempted.
        Assert.Equal(0, client.SocketID);
        Assert.Empty(recorder.PumpFor(50));
    }

    [Fact]
    public void Connecting_again_closes_the_old_socket_first_and_takes_a_new_id()
    {
        var (client, recorder, first) = Connect(server);
        int oldId = client.SocketID;
        client.AsycConnect("127.0.0.1", server.Port);
        // The new id is in place as soon as AsycConnect returns, before the connection is up.
        Assert.True(client.SocketID > oldId);
        recorder.PumpUntil(() => recorder.Seen.Count(s => s == "connect 0") == 2, "second CONNECT");
        // The old socket's close comes before the new connect, so a host that resets its state on
        // CLOSE does not wipe the new connection.
        Assert.Equal(new[] { "connect 0", "close 0", "connect 0" }, recorder.Seen);
        Assert.True(first.WaitEnded(Wait));

        GameSession second = server.Accept(Wait);
        client.Send(Message(server.Options.EchoMessageId, Text("again")));
        Assert.Equal(Text("again"), second.NextFrame(Wait).Body);
        recorder.PumpUntil(() => recorder.Messages.Count == 1, "echo on the new socket");
    }

    [Fact]
    public void A_stalled_server_blocks_no_sender_and_loses_nothing()
    {
        var (client, _, session) = Connect(server);
        // The server stops reading while 120 bodies of 50,000 bytes, 6 MB in all, are sent from
        // this thread. A blocking Send would hang here, since reading resumes only after the loop.
        session.Stalled = true;
        var bodies = Enumerable.Range(0, 120).Select(i => Bytes(50_000, i)).ToArray();
        foreach (byte[] b in bodies) Assert.True(client.Send(Message(server.Options.EchoMessageId + 1, b)));
        session.Stalled = false;
        // Comparing the bodies in sequence shows that the backlog was neither reordered nor cut.
        foreach (byte[] b in bodies) Assert.Equal(b, session.NextFrame(Wait).Body);
    }

    [Fact]
    public async Task A_message_split_over_many_writes_is_delivered_once()
    {
        var (_, recorder, session) = Connect(server);
        byte[] body = Bytes(900, 6);
        // Forty small writes with pauses between them make the client assemble the message from
        // many reads, with cuts falling at arbitrary places.
        await session.SendSplitAsync(Frame.Encode(41, 0, body), pieces: 40, gap: TimeSpan.FromMilliseconds(2));
        recorder.PumpUntil(() => recorder.Messages.Count == 1, "the message");
        Assert.Equal(body, recorder.Messages[0].Data);
        Assert.Empty(recorder.PumpFor(50));
    }

    [Fact]
    public void Send_refuses_only_a_missing_message_and_logs_one_it_cannot_queue()
    {
        var (client, _, session) = Connect(server);
        // The return value means only that a message was given. One that cannot be serialised is
        // logged and still returns true, so callers cannot take true as proof of sending.
        Assert.False(client.Send(null));
        Assert.True(client.Send(new Package())); // no header: logged, nothing sent
        Assert.True(log.Has(LogLevel.Error, "SendException:"));
        // The failed package must not block the queue: the next message is the first thing the
        // server receives.
        Assert.True(client.Send(Message(5, Text("after"))));
        Assert.Equal(Text("after"), session.NextFrame(Wait).Body);
    }

    [Fact]
    public void A_connection_that_must_exchange_a_key_sends_the_request_instead_of_posting_CONNECT()
    {
        var recorder = new Recorder();
        Client client = NetManager.GetInstance().CreateClient(recorder);
        // Must be set before connecting, because it decides what happens when the connection comes
        // up.
        client.IsNeedExchangeKey = true;
        client.AsycConnect("127.0.0.1", server.Port);
        ReceivedFrame request = server.Accept(Wait).NextFrame(Wait);
        // The request is a bare header with an empty body. No CONNECT follows here, since the
        // server does not answer the request.
        Assert.Equal((Client.CLIENT_KEY_MESSAGE_REQUEST_ID, 0), (request.MessageId, request.Body.Length));
        Assert.Empty(recorder.PumpFor(100));
    }

    [SkippableFact]
    public void Connects_over_IPv6_to_the_IPv6_loopback()
    {
        Skip.IfNot(Socket.OSSupportsIPv6, "this system has no IPv6 support");
        GameServer v6;
        // IPv6 support in the system does not guarantee a usable ::1 address, so failing to listen
        // skips the test instead of failing it.
        try { v6 = StartServer(o => o.Address = IPAddress.IPv6Loopback); }
        catch (SocketException e) { throw new SkipException("cannot listen on ::1: " + e.Message); }
        using (v6)
        {
            var recorder = new Recorder();
            Client client = NetManager.GetInstance().CreateClient(recorder);
            client.AsycConnect("::1", v6.Port);
            recorder.PumpUntil(() => recorder.Seen.Contains("connect 0"), "CONNECT over IPv6");
            client.Send(Message(v6.Options.EchoMessageId, Text("v6")));
            recorder.PumpUntil(() => recorder.Messages.Count == 1, "echo over IPv6");
            client.Close();
        }
    }
}
