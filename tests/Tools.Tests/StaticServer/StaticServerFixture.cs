/*
 * Builds a temporary folder tree, serves its "root" subfolder and removes it all on disposal.
 * xUnit creates one instance per test class, so the tests of a class share its files, server and
 * recorded requests. Raw opens a new connection for each call, for requests that HttpClient would
 * alter or refuse to send.
 */
using System.Net.Sockets;
using System.Text;
using Stagehand.DevServers;

namespace Stagehand.Tools.Tests.StaticServer;

/// <summary>A served temp folder with a secret file beside (outside) it.</summary>
public sealed class StaticServerFixture : IDisposable
{
    public readonly string Outer = Directory.CreateTempSubdirectory("static-").FullName;
    public readonly string Root;
    public readonly byte[] Large = new byte[1_500_000];
    public readonly StaticContentServer Server;

    public StaticServerFixture()
    {
        Root = Path.Combine(Outer, "root");
        Directory.CreateDirectory(Path.Combine(Root, "sub"));
        File.WriteAllText(Path.Combine(Outer, "secret.txt"), "SECRET");
        File.WriteAllText(Path.Combine(Root, "a.txt"), "hello");
        File.WriteAllBytes(Path.Combine(Root, "img.png"), [137, 80, 78, 71]);
        File.WriteAllBytes(Path.Combine(Root, "data.ab"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(Root, "sub", "deep.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(Root, "sub", "a b.txt"), "spaced");
        // The fixed seed gives the same bytes on each run.
        new Random(5).NextBytes(Large);
        File.WriteAllBytes(Path.Combine(Root, "large.bin"), Large);
        Server = new StaticContentServer(Root);
        Server.Start();
    }

    /// <summary>Sends raw request bytes and reads everything until the server closes (or <paramref name="limit"/> bytes).</summary>
    public async Task<string> Raw(string request, int limit = int.MaxValue)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", Server.Port);
        var stream = client.GetStream();
        // Latin-1 sends each character up to 255 as one byte, and the answer is decoded the same
        // way, so string lengths equal byte counts.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        using var got = new MemoryStream();
        var buffer = new byte[8192];
        // Covers all reads together; when it expires the cancellation is not caught, so a hanging
        // server fails the test instead of yielding a partial answer.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            int n;
            while (got.Length < limit && (n = await stream.ReadAsync(buffer, deadline.Token)) > 0) got.Write(buffer, 0, n);
        }
        catch (IOException)
        {
            // a reset ends the answer too
        }
        return Encoding.Latin1.GetString(got.ToArray());
    }

    public void Dispose()
    {
        // Stops the server before its folder is deleted, so that it is not still serving those
        // files.
        Server.Dispose();
        Directory.Delete(Outer, recursive: true);
    }
}
