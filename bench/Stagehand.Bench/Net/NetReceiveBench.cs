using BenchmarkDotNet.Attributes;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;
using static Stagehand.Bench.Net.NetBenchData;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.Net;

/// <summary>
/// Messages from the sample server through the socket thread, the parser, the receive queue and the
/// per-frame pump (<c>XSocketManager.updateProcess</c>) into the script receive function, here a C#
/// delegate standing in for the Lua one. Results are per message. <see cref="FrameMs"/> is the time
/// between pumps: 0 pumps back to back, 16 is a 60-frames-per-second loop. The ceilings of the same
/// run are in <see cref="NetCeilingBench"/>.
/// </summary>
[Config(typeof(NetBenchConfig))]
public class NetReceiveBench
{
    [Params(0, 16)]
    public int FrameMs;

    GameLoop loop;
    GameServer server;
    GameSession session;
    XSocketWaper socket;
    long received;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform(new WindowSettings { Headless = true }));
        server = GameServer.Start();
        socket = XSocketWaper.createXSocket();
        bool connected = false;
        socket.set_listener(_ => connected = true, null, null);
        socket.set_on_receive((id, err, body) => received++);
        socket.asyc_connection("127.0.0.1", server.Port);
        session = server.Accept(TimeSpan.FromSeconds(10));
        Pump(() => connected);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        socket.closeSocket();
        server.Dispose();
        loop.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Batched, Description = "64 B, batching sender, into the receive function")]
    public void Receive64Batched() => Receive(Batched, () => session.SendRaw(SmallBatch));

    [Benchmark(OperationsPerInvoke = OnePerSend, Description = "64 B, one message per send, into the receive function")]
    public void Receive64OnePerSend() => Receive(OnePerSend, () =>
    {
        for (int i = 0; i < OnePerSend; i++) session.SendRaw(SmallFrame);
    });

    [Benchmark(OperationsPerInvoke = Compressed, Description = "2 KB gzip bodies, batching sender, into the receive function")]
    public void Receive2KCompressed() => Receive(Compressed, () => session.SendRaw(LargeBatch));

    void Receive(int count, Action send)
    {
        long target = received + count;
        Task sending = Task.Run(send);
        Pump(() => received >= target);
        sending.Wait();
    }

    void Pump(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!done())
        {
            XSocketManager.Instance.updateProcess();
            if (FrameMs > 0) Thread.Sleep(FrameMs);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the bench stopped receiving");
        }
    }
}
