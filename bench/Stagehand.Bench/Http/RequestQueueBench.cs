/*
 * Serves 100 small files from a temporary folder and times how long the request queue takes to
 * fetch them all. Each iteration gets a reset world and a new loop, disposed afterwards, while the
 * server and URLs last for the whole case. The requests are all queued before the loop runs, and
 * the callback for the last answer stops it.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Stagehand.DevServers;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.Http;

/// <summary>
/// Sequential 1 KB GETs through the host's request queue against the static server, in a real-time
/// headless frame loop at 30 frames per second, for two fixed-step rates. Reported per request.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MedianColumn]
public class RequestQueueBench
{
    const int Requests = 100;

    string root;
    StaticContentServer server;
    string[] urls;
    GameLoop loop;

    [Params(50, 250)]
    public int FixedRate;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        root = Directory.CreateTempSubdirectory("bench-queue-").FullName;
        var small = new byte[1024];
        for (int i = 0; i < Requests; i++) File.WriteAllBytes(Path.Combine(root, $"f{i}.bin"), small);
        server = new StaticContentServer(root);
        server.Start();
        urls = Enumerable.Range(0, Requests).Select(i => server.UrlOf($"f{i}.bin")).ToArray();
    }

    [IterationSetup]
    public void NewLoop()
    {
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform());
        Time.targetFrameRate = 30;
        Time.fixedStepRate = FixedRate;
    }

    [IterationCleanup]
    public void EndLoop() => loop.Dispose();

    [GlobalCleanup]
    public void Cleanup()
    {
        server.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// The measured time is divided by the 100 requests, so a call of 5 s is reported as 50 ms.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Requests, Description = "one queued 1 KB GET")]
    public int QueuedGets()
    {
        int ok = 0, failed = 0;
        var queue = HttpRequestManager.Instance;
        // Either callback may come last, so both test the sum: after 98 successes and 1 failure,
        // the next answer makes 100 and quits.
        foreach (string url in urls)
            queue.Get(url, _ => { if (++ok + failed == Requests) loop.RequestQuit(); }, _ => { if (ok + ++failed == Requests) loop.RequestQuit(); }, null, null);
        loop.Run(maxSeconds: 120);
        // A run stopped by the 120 second limit has fewer than 100 successes and throws as well.
        if (ok != Requests) throw new InvalidOperationException($"{ok} of {Requests} succeeded, {failed} failed");
        return ok;
    }
}
