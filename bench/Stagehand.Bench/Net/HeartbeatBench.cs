/*
 * Measures heartbeat latency between a game server and a client socket in the same process,
 * connected over loopback. Setup connects the client and keeps the server's side of that
 * connection as the session. RoundTrip sends one heartbeat at a time and waits for the session's
 * echo counter to move; it never steps the game loop.
 */
using BenchmarkDotNet.Attributes;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.Net;

/// <summary>Round trip of one server heartbeat: sent by the sample server, answered on the client's socket thread, counted back at the server.</summary>
[Config(typeof(NetBenchConfig))]
public class HeartbeatBench
{
    const int Beats = 2_000;

    GameLoop loop;
    GameServer server;
    GameSession session;
    XSocketWaper socket;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform(new WindowSettings { Headless = true }));
        server = GameServer.Start();
        socket = XSocketWaper.createXSocket();
        socket.asyc_connection("127.0.0.1", server.Port);
        session = server.Accept(TimeSpan.FromSeconds(10));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        socket.closeSocket();
        server.Dispose();
        loop.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Beats, Description = "heartbeat round trip")]
    public void RoundTrip()
    {
        for (int i = 0; i < Beats; i++)
        {
            // Read before sending: an echo arriving before a later read would already be counted,
            // and the wait would never see a change.
            int before = session.HeartbeatEchoes;
            session.SendHeartbeat();
            // Passing -1 to SpinOnce disables its Sleep(1) fallback, which could add a millisecond
            // or more to a round trip.
            var spin = new SpinWait();
            while (session.HeartbeatEchoes == before) spin.SpinOnce(-1);
        }
    }
}
