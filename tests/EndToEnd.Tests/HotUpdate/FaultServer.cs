using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EndToEnd.Tests.HotUpdate;

/// <summary>
/// A small HTTP/1.1 file server on loopback for whole-process update tests, with the faults a player's
/// network has: it can be down and come back on the same port, stall after the headers of chosen paths,
/// and serve another folder (another publish) at any time. It records every request with its time.
/// </summary>
public sealed class FaultServer : IDisposable
{
    readonly object gate = new();
    readonly List<(DateTime at, string path)> requests = new();
    readonly HashSet<string> stalled = new(StringComparer.Ordinal);
    TcpListener listener;
    CancellationTokenSource stop;

    public FaultServer(string root) { Root = root; }

    /// <summary>The folder served; a request for /a/b gets the file a/b below it (the query is ignored).</summary>
    public string Root { get; set; }

    /// <summary>The port, fixed at the first start (a free one) and kept across restarts.</summary>
    public int Port { get; private set; }

    public bool IsUp => listener != null;

    public void Start()
    {
        if (listener != null) return;
        var l = new TcpListener(IPAddress.Loopback, Port);
        l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        listener = l;
        stop = new CancellationTokenSource();
        _ = AcceptAsync(l, stop.Token);
    }

    /// <summary>Closes the port and every open connection: the server is down.</summary>
    public void Stop()
    {
        if (listener == null) return;
        stop.Cancel();
        listener.Stop();
        listener = null;
    }

    /// <summary>Requests whose path starts with <paramref name="prefix"/> get their headers and then nothing, until the server stops.</summary>
    public void Stall(string prefix) { lock (gate) stalled.Add(prefix); }

    public void ClearStalls() { lock (gate) stalled.Clear(); }

    public IReadOnlyList<(DateTime at, string path)> Requests { get { lock (gate) return requests.ToArray(); } }

    async Task AcceptAsync(TcpListener l, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await l.AcceptTcpClientAsync(token); }
            catch (Exception) { return; }
            _ = ServeAsync(client, token);
        }
    }

    async Task ServeAsync(TcpClient client, CancellationToken token)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string path = await ReadPathAsync(stream, token);
                if (path == null) return;
                bool stall;
                lock (gate)
                {
                    requests.Add((DateTime.Now, path));
                    stall = stalled.Any(p => path.StartsWith(p, StringComparison.Ordinal));
                }
                string file = Path.GetFullPath(Path.Combine(Root, Uri.UnescapeDataString(path).TrimStart('/')));
                bool found = file.StartsWith(Path.GetFullPath(Root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file);
                byte[] body = found ? await File.ReadAllBytesAsync(file, token) : Encoding.ASCII.GetBytes("not found");
                string status = found ? "200 OK" : "404 Not Found";
                byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, token);
                if (stall)
                {
                    await Task.Delay(Timeout.Infinite, token);
                    return;
                }
                await stream.WriteAsync(body, token);
            }
            catch (Exception) { /* the peer went away or the server stopped */ }
        }
    }

    static async Task<string> ReadPathAsync(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1024];
        while (head.Count < 16 * 1024)
        {
            int n = await stream.ReadAsync(one, token);
            if (n == 0) return null;
            head.AddRange(one.AsSpan(0, n).ToArray());
            string text = Encoding.ASCII.GetString(head.ToArray());
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            string[] first = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            if (first.Length < 2) return null;
            string target = first[1];
            int query = target.IndexOf('?');
            return query < 0 ? target : target[..query];
        }
        return null;
    }

    public void Dispose() => Stop();
}
