using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Stagehand.DevServers;

/// <summary>
/// Serves one folder over HTTP/1.1 on 127.0.0.1, for the demo and for tests.
/// GET and HEAD answer files under <see cref="Root"/> with their length and content type; the query
/// string is ignored; directories, missing files and paths that would leave the root answer 404.
/// POST to <see cref="EventCollector.Path"/> goes to the analytics <see cref="Collector"/>; POST to
/// any other path answers 200 with the request body echoed back (same content type), and every
/// request is kept in <see cref="Requests"/> so a test can check what a client sent.
/// Tests can make a path fail, answer late, stall mid-body or drop the connection.
/// Connections stay open between requests (keep-alive); large files go out with sendfile.
/// </summary>
public sealed class StaticContentServer : IDisposable
{
    /// <summary>How many of the latest requests <see cref="Requests"/> keeps.</summary>
    public const int RecordLimit = 256;

    readonly string rootWithSeparator;
    readonly int requestedPort;
    readonly ConcurrentDictionary<string, PathFault> faults = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<Socket, byte> open = new();
    readonly ConcurrentQueue<RecordedRequest> recorded = new();
    readonly object startGate = new();
    TcpListener listener;
    CancellationTokenSource stopping;

    /// <param name="root">Folder to serve; it must exist.</param>
    /// <param name="port">Loopback port; 0 picks a free one (read it from <see cref="Port"/> after <see cref="Start"/>).</param>
    public StaticContentServer(string root, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "Port must be 0..65535.");
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"No folder to serve: {Root}");
        rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        requestedPort = port;
    }

    /// <summary>The served folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>The analytics collector behind POST <see cref="EventCollector.Path"/>; it keeps its events across a stop and a new start.</summary>
    public EventCollector Collector { get; } = new();

    /// <summary>The port listened on (0 before <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public bool IsRunning => listener != null;

    /// <summary>Largest request body accepted; larger ones get 413.</summary>
    public long MaxBodyBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Starts listening; returns once the port is bound.</summary>
    public void Start()
    {
        lock (startGate)
        {
            if (listener != null) return;
            var l = new TcpListener(IPAddress.Loopback, requestedPort);
            l.Start(512);
            Port = ((IPEndPoint)l.LocalEndpoint).Port;
            stopping = new CancellationTokenSource();
            listener = l;
            _ = AcceptLoopAsync(l, stopping.Token);
        }
    }

    /// <summary>Stops listening and closes every open connection.</summary>
    public void Stop()
    {
        lock (startGate)
        {
            if (listener == null) return;
            stopping.Cancel();
            listener.Stop();
            listener = null;
            foreach (var socket in open.Keys)
            {
                try { socket.Dispose(); } catch (ObjectDisposedException) { }
            }
            open.Clear();
        }
    }

    public void Dispose() => Stop();

    /// <summary>The URL of <paramref name="relativePath"/> on this server.</summary>
    public string UrlOf(string relativePath) => BaseUrl + relativePath.TrimStart('/');

    /// <summary>Answers every request for <paramref name="path"/> (e.g. "/a.txt") with <paramref name="status"/> and a short text body.</summary>
    public void FailPath(string path, int status) => faults[Key(path)] = new PathFault.Fail(status);

    /// <summary>Waits <paramref name="delay"/> before answering requests for <paramref name="path"/>.</summary>
    public void DelayPath(string path, TimeSpan delay) => faults[Key(path)] = new PathFault.Delay(delay);

    /// <summary>Sends the headers and the first <paramref name="afterBytes"/> body bytes for <paramref name="path"/>, then nothing more until the client hangs up or the server stops.</summary>
    public void StallPath(string path, long afterBytes) => faults[Key(path)] = new PathFault.Stall(Math.Max(0, afterBytes));

    /// <summary>Resets the connection for <paramref name="path"/>: at once when <paramref name="afterBytes"/> is null, else after the headers and that many body bytes.</summary>
    public void CutPath(string path, long? afterBytes = null) => faults[Key(path)] = new PathFault.Cut(afterBytes is { } n ? Math.Max(0, n) : null);

    /// <summary>Serves <paramref name="path"/> normally again.</summary>
    public void ClearFault(string path) => faults.TryRemove(Key(path), out _);

    public void ClearFaults() => faults.Clear();

    /// <summary>The latest requests received (at most <see cref="RecordLimit"/>), oldest first.</summary>
    public IReadOnlyList<RecordedRequest> Requests => recorded.ToArray();

    public void ClearRequests() => recorded.Clear();

    async Task AcceptLoopAsync(TcpListener l, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await l.AcceptSocketAsync(token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (token.IsCancellationRequested) return;
                continue;
            }
            socket.NoDelay = true;
            open[socket] = 0;
            if (token.IsCancellationRequested)
            {
                socket.Dispose();
                return;
            }
            _ = new StaticConnection(this, socket).RunAsync(token);
        }
    }

    internal void Forget(Socket socket) => open.TryRemove(socket, out _);

    internal void Record(RecordedRequest request)
    {
        recorded.Enqueue(request);
        while (recorded.Count > RecordLimit) recorded.TryDequeue(out _);
    }

    internal PathFault FaultFor(string path) => faults.TryGetValue(path, out var fault) ? fault : null;

    /// <summary>The full path of the file a request path names, or null when it is missing, a folder or outside the root.</summary>
    internal string ResolveFile(string requestPath)
    {
        string relative = requestPath.TrimStart('/');
        if (relative.Length == 0) return null;
        foreach (string segment in relative.Split('/', '\\'))
            if (segment == "..") return null;
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    static string Key(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        return path.StartsWith('/') ? path : "/" + path;
    }
}
