using System.Diagnostics;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.Net;

/// <summary>
/// Whole-process soak: the sample server sends 64-byte messages at a fixed rate into a connection pumped
/// by a 60-frames-per-second headless loop; the working set is printed at the start, every minute and at
/// the end. Run: <c>dotnet run -c Release --project bench/Stagehand.Bench -- net-soak [minutes] [rate]</c>.
/// </summary>
public static class NetSoak
{
    // The socket pump runs first in a frame, as the script host runs it.
    static void PumpFrame(GameLoop loop)
    {
        XSocketManager.Instance.updateProcess();
        loop.Step(1f / 60f);
    }

    public static int Run(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        int rate = args.Length > 1 ? int.Parse(args[1]) : 10_000;
        Log.ConsoleEnabled = false;
        using var loop = new GameLoop(new HeadlessPlatform());
        using var server = GameServer.Start();
        var socket = XSocketWaper.createXSocket();
        bool connected = false;
        long received = 0;
        socket.set_listener(_ => connected = true, null, null);
        socket.set_on_receive((id, err, body) => received++);
        socket.asyc_connection("127.0.0.1", server.Port);
        var session = server.Accept(TimeSpan.FromSeconds(10));
        while (!connected) { PumpFrame(loop); Thread.Sleep(5); }

        var body = new byte[64];
        var frame = Frame.Encode(30, 0, body);
        using var stop = new CancellationTokenSource();
        long sent = 0;
        var sender = Task.Run(() =>
        {
            // 100 sends of rate/100 messages a second, each batch written at once.
            int perTick = Math.Max(1, rate / 100);
            var batch = new byte[frame.Length * perTick];
            for (int i = 0; i < perTick; i++) frame.CopyTo(batch, i * frame.Length);
            var clock = Stopwatch.StartNew();
            long ticks = 0;
            while (!stop.IsCancellationRequested)
            {
                session.SendRaw(batch);
                sent += perTick;
                ticks++;
                var due = TimeSpan.FromMilliseconds(ticks * 10);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        });

        var total = Stopwatch.StartNew();
        var report = Stopwatch.StartNew();
        long startSet = 0;
        Console.WriteLine($"soak: {minutes} min at {rate} messages/s");
        while (total.Elapsed.TotalMinutes < minutes)
        {
            PumpFrame(loop);
            Thread.Sleep(16);
            if (startSet == 0 && total.Elapsed.TotalSeconds >= 10)
            {
                GC.Collect();
                startSet = Environment.WorkingSet;
                Console.WriteLine($"start (after 10 s warm-up): working set {startSet / 1048576.0:0.0} MB, received {received}");
            }
            if (report.Elapsed.TotalSeconds >= 60)
            {
                report.Restart();
                Console.WriteLine($"{total.Elapsed.TotalMinutes:0.0} min: working set {Environment.WorkingSet / 1048576.0:0.0} MB, managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, received {received}, sent {sent}");
            }
        }
        stop.Cancel();
        sender.Wait();
        GC.Collect();
        Console.WriteLine($"end: working set {Environment.WorkingSet / 1048576.0:0.0} MB (start {startSet / 1048576.0:0.0} MB), received {received} of {sent}");
        socket.closeSocket();
        return 0;
    }
}
