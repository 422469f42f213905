using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Core.Net;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;

namespace Stagehand.Host.Tests.Net;

/// <summary>A receive queue that records what it delivers, pumped by the test thread as the main thread.</summary>
sealed class Recorder : SampleHandler
{
    public readonly List<string> Seen = new();
    public readonly List<Package> Messages = new();

    /// <summary>Messages and events queued and not yet delivered.</summary>
    public int Queued
    {
        get { lock (syncLock) return receive.Count + state_event.Count; }
    }

    public override void Process(Package p)
    {
        Messages.Add(p);
        Seen.Add($"msg {p.MessageID}");
    }

    public override bool ProcessEvent(Client c, uint type, int error)
    {
        string name = type switch { 1 => "connect", 2 => "close", 4 => "error", _ => "event" + type };
        Seen.Add($"{name} {error}");
        return true;
    }

    /// <summary>Pumps once per millisecond until <paramref name="done"/> holds; fails after a generous time-out.</summary>
    public void PumpUntil(Func<bool> done, string what, int timeoutMs = 15000)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Process();
            if (done()) return;
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"waited for {what}; saw: {string.Join(", ", Seen)}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Pumps for a while and returns what arrived meanwhile (to show that nothing more comes).</summary>
    public List<string> PumpFor(int ms)
    {
        int before = Seen.Count;
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < ms)
        {
            Process();
            Thread.Sleep(2);
        }
        return Seen.Skip(before).ToList();
    }
}

/// <summary>Collects engine log lines while alive.</summary>
sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();
    readonly Action<LogLevel, string> sink;

    public LogCapture()
    {
        sink = (level, text) => lines.Enqueue((level, text));
        Log.AddSink(sink);
    }

    public (LogLevel Level, string Text)[] Lines => lines.ToArray();

    public bool Has(LogLevel level, string start) => lines.Any(l => l.Level == level && l.Text.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(sink);
}

static class NetKit
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    public static GameServer StartServer(Action<GameServerOptions> configure = null)
    {
        var options = new GameServerOptions();
        configure?.Invoke(options);
        return GameServer.Start(options);
    }

    /// <summary>A client connected to <paramref name="server"/>, its CONNECT delivered, and the server's side of it.</summary>
    public static (Client Client, Recorder Recorder, GameSession Session) Connect(GameServer server)
    {
        var recorder = new Recorder();
        Client client = NetManager.GetInstance().CreateClient(recorder);
        client.AsycConnect("127.0.0.1", server.Port);
        recorder.PumpUntil(() => recorder.Seen.Contains("connect 0"), "CONNECT");
        GameSession session = server.Accept(Wait) ?? throw new TimeoutException("server saw no client");
        return (client, recorder, session);
    }

    /// <summary>Waits, without pumping, until <paramref name="done"/> holds; fails after a generous time-out.</summary>
    public static void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Wait) throw new TimeoutException("waited for " + what);
            Thread.Sleep(1);
        }
    }

    public static PackageEx Message(uint id, byte[] body)
    {
        var p = (PackageEx)new PackageFactoryEx().CreatePackage();
        p.MessageID = id;
        p.Data = body;
        return p;
    }

    public static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new System.Random(seed).NextBytes(b);
        return b;
    }

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.LocalEndPoint).Port;
    }
}
