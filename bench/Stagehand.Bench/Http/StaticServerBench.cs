/*
 * Times many small sequential GETs and one large download against a static file server running in
 * the benchmark's own process. Setup fills a temporary folder, starts the server over it and
 * builds the URLs up front, so none of that falls inside a measurement. The benchmarks share this
 * one server and only read from it. Cleanup closes the client and the server before it deletes the
 * folder being served.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Stagehand.DevServers;
using Stagehand.Engine;
using Stagehand.Engine.Web;

namespace Stagehand.Bench.Http;

/// <summary>
/// The static content server on loopback: 1,000 sequential 1 KB GETs with .NET's HTTP client, and one
/// 100 MB download through the engine's web request beside curl (same server, same run; curl's time
/// includes starting its process).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class StaticServerBench
{
    const int Files = 1000;
    const int LargeBytes = 100 * 1024 * 1024;

    string root;
    StaticContentServer server;
    HttpClient http;
    string[] smallUrls;
    string largeUrl;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        root = Directory.CreateTempSubdirectory("bench-http-").FullName;
        var small = new byte[1024];
        // Fixed seeds give the same bytes in every run, and random bytes leave compression nothing
        // to gain.
        new Random(1).NextBytes(small);
        for (int i = 0; i < Files; i++) File.WriteAllBytes(Path.Combine(root, $"f{i}.bin"), small);
        var large = new byte[LargeBytes];
        new Random(2).NextBytes(large);
        File.WriteAllBytes(Path.Combine(root, "large.bin"), large);
        server = new StaticContentServer(root);
        server.Start();
        http = new HttpClient();
        smallUrls = Enumerable.Range(0, Files).Select(i => server.UrlOf($"f{i}.bin?v=1")).ToArray();
        largeUrl = server.UrlOf("large.bin");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        server.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Description = "1,000 sequential 1 KB GETs, .NET HttpClient")]
    public async Task<long> SmallGets()
    {
        long total = 0;
        // Each GET is awaited before the next starts, so one request is in flight at a time; a
        // full pass returns 1,000 × 1,024 = 1,024,000.
        foreach (string url in smallUrls) total += (await http.GetByteArrayAsync(url)).Length;
        return total;
    }

    [Benchmark(Description = "100 MB download, engine WebRequest")]
    public int LargeWebRequest()
    {
        using var request = WebRequest.Get(largeUrl);
        while (!request.IsDone) Thread.Sleep(1); // polled, as a frame loop would
        if (request.error != null) throw new InvalidOperationException(request.error);
        return request.bytes.Length;
    }

    [Benchmark(Description = "100 MB download, curl")]
    public int LargeCurl()
    {
        // With -f curl exits non-zero on an HTTP error status, which the check below turns into an
        // exception; the body goes to /dev/null, so no disk write is timed.
        using var curl = Process.Start(new ProcessStartInfo("/usr/bin/curl", ["-s", "-f", "-o", "/dev/null", largeUrl]) { UseShellExecute = false });
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl exit {curl.ExitCode}");
        // The body was discarded, so this is the expected size and not a count.
        return LargeBytes;
    }
}
