/*
 * Provides the loopback server, the request builder and the waiting helpers that the HTTP tests
 * share. The constructor fills a temp folder before starting the server on it, and xUnit makes one
 * fixture per test class, so recorded requests and path rules carry over between its tests.
 * Engine-mode routines are stepped with RunFrames, while transfers that run by themselves are
 * awaited with Finished; both throw after 30 seconds.
 */
using System.Net;
using System.Net.Sockets;
using Stagehand.DevServers;
using Stagehand.Engine;
using XHttp;

namespace Stagehand.Host.Tests.Http;

/// <summary>A temp folder served on loopback, and helpers to run and wait for transfers.</summary>
public sealed class HttpFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("xhttp-").FullName;
    public readonly byte[] Body2500 = new byte[2500];
    public readonly StaticContentServer Server;

    public HttpFixture()
    {
        // The fixed seed gives the same 2500 bytes within a given runtime, so a failure can be
        // repeated.
        new Random(3).NextBytes(Body2500);
        File.WriteAllBytes(Path.Combine(Root, "b2500.bin"), Body2500);
        File.WriteAllText(Path.Combine(Root, "hello.txt"), "hello world");
        Server = new StaticContentServer(Root);
        Server.Start();
    }

    public string Url(string name) => Server.UrlOf(name);

    public static RequestState State(string method, string url, string contentType = null) =>
        new(XHttp.HttpClient.CreateRequest(method, url, contentType));

    /// <summary>Drives an engine-mode routine the way the frame loop would, one step per "frame".</summary>
    public static async Task RunFrames(System.Collections.IEnumerator routine)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The yielded values are ignored, so a wait instruction from the routine has no effect
        // here and the next step comes after about 2 ms.
        while (routine.MoveNext())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("routine did not end");
            await Task.Delay(2);
        }
    }

    public static async Task Finished(RequestState rs)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!rs.finish)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("transfer did not finish");
            await Task.Delay(5);
        }
    }

    public static int ClosedPort()
    {
        // Port 0 lets the system pick a free port; once the listener stops, nothing listens there
        // and a connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // The server stops before its folder is deleted, so it no longer serves files from it.
        Server.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>Collects engine error lines while alive.</summary>
public sealed class ErrorLog : IDisposable
{
    readonly List<string> lines = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    readonly Action<LogLevel, string> sink;

    public ErrorLog()
    {
        // Transfers may log from other threads while a test reads, so the list is locked here and
        // Lines returns a copy.
        sink = (level, text) => { if (level == LogLevel.Error) lock (lines) lines.Add(text); };
        Log.AddSink(sink);
    }

    public string[] Lines { get { lock (lines) return lines.ToArray(); } }

    public void Dispose() => Log.RemoveSink(sink);
}
