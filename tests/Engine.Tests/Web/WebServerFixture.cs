/*
 * Writes files with known content into a new temp folder, serves them on loopback, and helps tests
 * build addresses and wait for requests. xUnit creates one instance before the first test of the
 * class and disposes it after the last.
 */
using System.Net;
using System.Net.Sockets;
using Stagehand.DevServers;
using WebRequest = Stagehand.Engine.Web.WebRequest;

namespace Stagehand.Engine.Tests.Web;

/// <summary>A temp folder with a few files, served on loopback.</summary>
public sealed class WebServerFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("webreq-").FullName;
    /// <summary>
    /// The odd length, 3,145,745 bytes, leaves a partial last block for any even buffer size.
    /// </summary>
    public readonly byte[] Big = new byte[3 * 1024 * 1024 + 17];
    public readonly StaticContentServer Server;

    public WebServerFixture()
    {
        // A fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(Big);
        File.WriteAllBytes(Path.Combine(Root, "big.bin"), Big);
        File.WriteAllBytes(Path.Combine(Root, "bom.txt"), [0xEF, 0xBB, 0xBF, .. "héllo"u8]);
        File.WriteAllBytes(Path.Combine(Root, "meg.bin"), new byte[1_000_000]);
        Server = new StaticContentServer(Root);
        Server.Start();
    }

    public string Url(string name) => Server.UrlOf(name);

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task<WebRequest> Finished(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Polls every 5 ms and hands back the same request, which the caller still has to dispose.
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{request.url} did not finish");
            await Task.Delay(5);
        }
        return request;
    }

    public void Dispose()
    {
        // The server stops before the folder it serves is deleted.
        Server.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
