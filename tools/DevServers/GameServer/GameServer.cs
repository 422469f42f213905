using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Stagehand.DevServers.GameServer;

/// <summary>
/// The sample game server on loopback: heartbeats at a set interval with their answers counted,
/// echo of one message id, chat broadcast of another, gzip bodies from 101 bytes. Start it with
/// <see cref="Start"/> (in-process) or from the command line with "game --port N".
/// </summary>
public sealed class GameServer : IDisposable
{
    readonly Socket listener;
    readonly ConcurrentDictionary<int, GameSession> sessions = new();
    readonly BlockingCollection<GameSession> accepted = new();
    readonly CancellationTokenSource stop = new();
    readonly Timer heartbeat;
    int nextSessionId;

    GameServer(GameServerOptions options)
    {
        if (!IPAddress.IsLoopback(options.Address))
            throw new ArgumentException("the sample game server listens on loopback only", nameof(options));
        Options = options;
        listener = new Socket(options.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(options.Address, options.Port));
        listener.Listen(512);
        Port = ((IPEndPoint)listener.LocalEndPoint).Port;
        if (options.HeartbeatInterval > TimeSpan.Zero)
            heartbeat = new Timer(_ => SendHeartbeats(), null, options.HeartbeatInterval, options.HeartbeatInterval);
        _ = AcceptLoopAsync();
        Say($"listening on {options.Address}:{Port}");
    }

    /// <summary>Starts a server that listens until disposed.</summary>
    public static GameServer Start(GameServerOptions options = null) => new(options ?? new GameServerOptions());

    public GameServerOptions Options { get; }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>The clients connected now.</summary>
    public GameSession[] Sessions => sessions.Values.OrderBy(s => s.Id).ToArray();

    /// <summary>Heartbeat answers counted over all clients, including those gone.</summary>
    public int HeartbeatEchoes => Volatile.Read(ref totalEchoes) + sessions.Values.Sum(s => s.HeartbeatEchoes);
    int totalEchoes;

    /// <summary>The next client that connects (in order of arrival), or null after <paramref name="timeout"/>.</summary>
    public GameSession Accept(TimeSpan timeout) => accepted.TryTake(out GameSession s, timeout) ? s : null;

    /// <summary>Sends one message to every connected client.</summary>
    public void Broadcast(uint messageId, byte[] body)
    {
        if (Options.LogFrames) Say($"broadcast id {messageId} ({body.Length} bytes) to {sessions.Count} clients");
        foreach (GameSession s in sessions.Values) s.Send(messageId, body);
    }

    /// <summary>Sends a heartbeat to every client that is not stalled.</summary>
    public void SendHeartbeats()
    {
        foreach (GameSession s in sessions.Values)
            if (!s.Stalled && !s.IsClosed) s.SendHeartbeat();
    }

    internal void Say(string text) => Options.Log?.Invoke("[game] " + text);

    internal void Remove(GameSession s)
    {
        if (sessions.TryRemove(s.Id, out _)) Interlocked.Add(ref totalEchoes, s.HeartbeatEchoes);
    }

    async Task AcceptLoopAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                Socket socket = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
                var s = new GameSession(this, socket, Interlocked.Increment(ref nextSessionId));
                sessions[s.Id] = s;
                Say($"session {s.Id}: connected from {socket.RemoteEndPoint}");
                accepted.Add(s);
                _ = Task.Run(s.RunAsync);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        heartbeat?.Dispose();
        listener.Close();
        foreach (GameSession s in sessions.Values) s.Close();
        Say("stopped");
    }
}
