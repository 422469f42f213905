namespace Core.Net;

/// <summary>The process-wide factory of game-server connections.</summary>
public class NetManager
{
    static readonly object lockOjbect = new();
    static NetManager instance;

    public static NetManager GetInstance()
    {
        lock (lockOjbect) return instance ??= new NetManager();
    }

    /// <summary>A new idle connection that reports to <paramref name="handle"/>.</summary>
    public Client CreateClient(NetHandle handle) => new Client { Handle = handle };

    /// <summary>Not supported: a connection needs a handler.</summary>
    public Client CreateClient() => throw new NotImplementedException();
}
