using System.Net;

namespace Stagehand.DevServers.GameServer;

/// <summary>Settings of the sample game server.</summary>
public sealed class GameServerOptions
{
    /// <summary>Loopback address to listen on (127.0.0.1 or ::1).</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>Time between heartbeats (id 0) to every client; zero sends none.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.Zero;

    /// <summary>Messages with this id are sent back to their sender.</summary>
    public uint EchoMessageId { get; set; } = 10;

    /// <summary>Messages with this id are sent to every connected client.</summary>
    public uint ChatMessageId { get; set; } = 20;

    /// <summary>Where the server says what it sees; null is silent.</summary>
    public Action<string> Log { get; set; }

    /// <summary>Also log every frame (not only connections, heartbeats and misbehaviours).</summary>
    public bool LogFrames { get; set; }
}
