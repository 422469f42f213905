/*
 * Drives XSocketWaper against a real GameServer on loopback, with a ScriptSocket recording each
 * callback in order. Network results reach the callbacks only while
 * XSocketManager.Instance.updateProcess() runs, so the tests pump it: PumpUntil waits for
 * something to happen, and PumpFor gives something unwanted time to happen. Connected is the usual
 * start, returning a socket whose connect callback has already arrived. The server side is
 * observed through the GameSession objects that Accept or Sessions returns.
 */
using System.Diagnostics;
using Host.Tests;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;
using static Stagehand.Host.Tests.Net.NetKit;

namespace Stagehand.Host.Tests.Net;

/// <summary>The script socket interface driven the way scripts drive it, with delegates standing in for script functions.</summary>
public class SocketFacadeTests : HostTest
{
    readonly GameServer server = StartServer();
    /// <summary>
    /// Taken while the test object is built, on the thread that later pumps; callbacks are compared
    /// with it.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>One script socket and what its callbacks saw.</summary>
    sealed class ScriptSocket
    {
        public readonly XSocketWaper W = XSocketWaper.createXSocket();
        public readonly List<string> Calls = new();
        public readonly List<byte[]> Bodies = new();

        public ScriptSocket(int mainThread, Action<int> onConnection = null)
        {
            void OnMain(string call)
            {
                // Checked before the call is recorded, so a callback arriving on a network thread
                // cannot pass for a normal one.
                Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                Calls.Add(call);
            }
            // The connect is recorded before onConnection runs, so Calls is already up to date
            // when the hook does something of its own.
            W.set_listener(id => { OnMain("connect " + id); onConnection?.Invoke(id); }, id => OnMain("close " + id), id => OnMain("error " + id));
            // Each message adds to both lists, Calls first. Once Bodies has grown, the last entry
            // of Calls describes the newest body, provided nothing else has been called since.
            W.set_on_receive((msg, err, body) => { OnMain($"msg {msg} {err}"); Bodies.Add(body); });
        }
    }

    void PumpUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Wait) throw new TimeoutException("waited for " + what);
            XSocketManager.Instance.updateProcess();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Used where the expected outcome is that nothing more arrives, so there is no condition to
    /// wait for and only the time limits it.
    /// </summary>
    void PumpFor(int ms)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < ms)
        {
            XSocketManager.Instance.updateProcess();
            Thread.Sleep(2);
        }
    }

    ScriptSocket Connected(Action<int> onConnection = null)
    {
        var s = new ScriptSocket(mainThread, onConnection);
        Assert.Equal(0, s.W.socketID);
        s.W.asyc_connection("127.0.0.1", server.Port);
        // The id is assigned during asyc_connection itself, before any pump, while the connect
        // callback comes later. Before the first connection the id is 0.
        Assert.True(s.W.socketID >= 1000000);
        PumpUntil(() => s.Calls.Contains("connect " + s.W.socketID), "connect");
        return s;
    }

    [Fact]
    public void Scripts_chat_and_every_client_receives_the_broadcast_as_bytes()
    {
        ScriptSocket alice = Connected(), bob = Connected();
        alice.W.send(server.Options.ChatMessageId, Text("hello, room"));
        // Waits for both lists, because the sender gets its own broadcast back too.
        PumpUntil(() => alice.Bodies.Count == 1 && bob.Bodies.Count == 1, "the broadcast");
        foreach (ScriptSocket s in new[] { alice, bob })
        {
            Assert.Equal($"msg {server.Options.ChatMessageId} 0", s.Calls[^1]);
            Assert.Equal(Text("hello, room"), s.Bodies[0]);
        }
    }

    [Fact]
    public void A_received_error_id_and_a_large_body_reach_the_script()
    {
        ScriptSocket s = Connected();
        GameSession session = server.Accept(Wait);
        session.Send(30, Bytes(5000, 9), errorId: 7);
        PumpUntil(() => s.Bodies.Count == 1, "message");
        // The server's error id arrives as the second argument of the receive callback, here 7
        // after message id 30.
        Assert.Equal("msg 30 7", s.Calls[^1]);
        Assert.Equal(Bytes(5000, 9), s.Bodies[0]);
    }

    [Fact]
    public void Server_heartbeats_are_answered_and_never_reach_the_script()
    {
        using var beating = StartServer(o => o.HeartbeatInterval = TimeSpan.FromMilliseconds(20));
        var s = new ScriptSocket(mainThread);
        s.W.asyc_connection("127.0.0.1", beating.Port);
        // The count is kept by the server, so five echoes prove that beats went out and answers
        // came back.
        PumpUntil(() => beating.HeartbeatEchoes >= 5, "five heartbeat answers");
        // Had a heartbeat reached the receive callback, a "msg" entry would follow the connect.
        Assert.Equal(new[] { "connect " + s.W.socketID }, s.Calls);
    }

    [Fact]
    public void Reconnecting_the_same_socket_object_takes_a_new_id_and_reports_the_old_close_with_it()
    {
        ScriptSocket s = Connected();
        int first = s.W.socketID;
        s.W.asyc_connection("127.0.0.1", server.Port);
        int second = s.W.socketID;
        Assert.NotEqual(first, second);
        PumpUntil(() => s.Calls.Contains("connect " + second), "second connect");
        // The old connection's close carries the new id, because socketID was replaced before the
        // close was pumped. A script that waits for "close" with the first id would wait in vain.
        Assert.Equal(new[] { "connect " + first, "close " + second, "connect " + second }, s.Calls);
        s.W.send(server.Options.EchoMessageId, Text("still here"));
        PumpUntil(() => s.Bodies.Count == 1, "echo");
        // Leaves time for a second copy of the echo, which would arrive if the socket were still
        // registered twice.
        PumpFor(50);
        Assert.Single(s.Bodies);
        Assert.Equal(1, XSocketManager.Instance.registeredCount); // the old id's registration went
    }

    [Fact]
    public void closeSocket_detaches_the_object_but_its_CLOSE_still_arrives()
    {
        ScriptSocket s = Connected();
        GameSession session = server.Accept(Wait);
        s.W.closeSocket();
        PumpUntil(() => s.Calls.Contains("close " + s.W.socketID), "close");
        // After closeSocket, sending, connecting and closing again on this object do nothing and
        // do not throw. The server then sees no frame and no new session, and Calls keeps only its
        // connect and close.
        s.W.send(server.Options.EchoMessageId, Text("after close"));
        s.W.asyc_connection("127.0.0.1", server.Port);
        s.W.closeSocket();
        Assert.True(session.WaitEnded(Wait));
        Assert.Null(session.NextFrame(TimeSpan.FromMilliseconds(100)));
        Assert.Null(server.Accept(TimeSpan.FromMilliseconds(100)));
        Assert.Equal(2, s.Calls.Count);
    }

    [Fact]
    public void A_callback_that_connects_another_socket_does_not_disturb_the_pump()
    {
        ScriptSocket inner = null;
        // This callback runs inside updateProcess, so the inner socket is created and connected
        // while the manager is in the middle of a pump.
        ScriptSocket outer = Connected(_ =>
        {
            inner = new ScriptSocket(mainThread);
            inner.W.asyc_connection("127.0.0.1", server.Port);
        });
        PumpUntil(() => inner != null && inner.Calls.Contains("connect " + inner.W.socketID), "the inner connect");
        inner.W.send(server.Options.EchoMessageId, Text("inner"));
        outer.W.send(server.Options.EchoMessageId, Text("outer"));
        PumpUntil(() => inner.Bodies.Count == 1 && outer.Bodies.Count == 1, "both echoes");
        Assert.Equal(Text("inner"), inner.Bodies[0]);
    }

    [Fact]
    public void A_failing_callback_ends_that_pump_and_the_next_one_carries_on()
    {
        bool fail = true;
        var s = new ScriptSocket(mainThread);
        // Replaces the receive function that ScriptSocket installed, so messages no longer appear
        // in s.Calls, and bodies are added only when the callback does not throw.
        s.W.set_on_receive((msg, err, body) =>
        {
            // Cleared before throwing, so only the first message fails.
            if (fail) { fail = false; throw new InvalidOperationException("script error"); }
            s.Bodies.Add(body);
        });
        ScriptSocket other = Connected();
        s.W.asyc_connection("127.0.0.1", server.Port);
        PumpUntil(() => s.Calls.Count == 1, "connect");
        // The other socket connected first, which makes the newest session the one that belongs to
        // s.
        GameSession session = server.Sessions.Last();
        session.Send(40, Text("lost"));
        // The script error leaves updateProcess and would end PumpUntil with it, so TryPump does
        // the pumping here and turns the exception into true.
        WaitFor(() => !fail || TryPump(), "the failing delivery");
        session.Send(41, Text("kept"));
        PumpUntil(() => s.Bodies.Count == 1, "the next message");
        // The message whose callback threw is not delivered again, so the first body recorded is
        // the second message.
        Assert.Equal(Text("kept"), s.Bodies[0]);
        Assert.Single(other.Calls);
    }

    // One pump; a script error counts as the pump that was waited for.
    static bool TryPump()
    {
        try { XSocketManager.Instance.updateProcess(); return false; }
        catch (InvalidOperationException) { return true; }
    }

    [Fact]
    public void clearInfo_forgets_every_registration_without_closing()
    {
        bool wasLogging = AppConst.isCanLog;
        // The flag is static and outlives the test, so the finally block puts it back even when an
        // assertion fails.
        AppConst.isCanLog = true;
        try
        {
            ScriptSocket s = Connected();
            GameSession session = server.Accept(Wait);
            XSocketManager.Instance.clearInfo();
            Assert.True(Logged("PersistentSingleton clearInfo: _sm_dont_XSocketManager"));
            session.Send(server.Options.EchoMessageId, Text("unheard"));
            // The message is sent over a connection that is still open, but without a registration
            // it has no receiver. 150 ms of pumping would bring it out if one were left.
            PumpFor(150);
            Assert.Empty(s.Bodies);
            Assert.False(session.IsClosed);
        }
        finally { AppConst.isCanLog = wasLogging; }
    }
}
