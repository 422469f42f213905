/*
 * Compares a full hot update with curl fetching the same files from one local server. Setup builds
 * the server's content, an older packaged version and curl's configuration once for each fixed
 * rate. Before each hot update iteration NewStart supplies an empty write folder, a reset world
 * and a new loop, which EndStart disposes. HotUpdate500 starts the update and then runs the loop
 * until a callback asks it to quit; Curl500 needs only the server and the configuration file.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Core.Resource;
using HotUpdate;
using Stagehand.DevServers;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;

namespace Stagehand.Bench.HotUpdate;

/// <summary>
/// A hot update of 500 files of 16 KB from the static server on loopback, from <c>startUpdate</c> to
/// <c>UpdateOk</c>, in a real-time headless frame loop at 30 frames per second, at the bare engine's fixed-step
/// rate (50) and at the host build's 250; beside curl fetching the same 500 files one after another (one process, one
/// connection) in the same run. After each update it prints the fixed steps per file and the growth of
/// the managed heap (after a full collection) and of the working set.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MedianColumn]
public class UpdateBench
{
    const int Files = 500;
    const int FileBytes = 16 * 1024;

    string root, serverDir, packagedDir, writeDir, curlConfig;
    StaticContentServer server;
    GameLoop loop;

    [Params(50, 250)]
    public int FixedRate;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        root = Directory.CreateTempSubdirectory("bench-update-").FullName;
        serverDir = Path.Combine(root, "server");
        packagedDir = Path.Combine(root, "packaged");
        writeDir = Path.Combine(root, "write");
        // The fixed seed gives the same bytes, and so the same hashes and file names, on each run.
        var rng = new System.Random(3);
        var items = new List<VersionItem>();
        var curl = new List<string>();
        for (int i = 0; i < Files; i++)
        {
            var bytes = new byte[FileBytes];
            rng.NextBytes(bytes);
            // Fifty files share a folder, so file 499 is desktop/b9/f499.ab. The server stores
            // each one under its name with the MD5 appended directly, and the curl URLs are built
            // the same way.
            var item = new VersionItem($"desktop/b{i / 50}/f{i}.ab", Convert.ToHexStringLower(MD5.HashData(bytes)), FileBytes);
            Write(serverDir, item.n + item.m, bytes);
            items.Add(item);
        }
        string listStored = DecimalByteText.stringTobin(new VersionList(items).ToJson());
        // The hash is taken over the encoded text, not the JSON, and appears both in the list's
        // file name and in the server's version text; the three must stay in step.
        string listId = Utils.Md5(listStored);
        Write(serverDir, "info/vjbin" + listId, System.Text.Encoding.ASCII.GetBytes(listStored));
        Write(serverDir, "v3/m_v_d", System.Text.Encoding.ASCII.GetBytes(DecimalByteText.stringTobin("1.0|2|" + listId)));
        Write(packagedDir, "v3/m_v_d", System.Text.Encoding.ASCII.GetBytes(DecimalByteText.stringTobin("1.0|1|" + new string('0', 32))));
        // The packaged list is empty and its version text carries 1 where the server's carries 2,
        // which leaves all 500 files to be fetched.
        Write(packagedDir, "info/vjbin", System.Text.Encoding.ASCII.GetBytes(DecimalByteText.stringTobin("{\"version_list\":[]}")));

        server = new StaticContentServer(serverDir);
        server.Start();
        foreach (var item in items) curl.Add($"url = \"{server.UrlOf(item.n + item.m)}?v=1\"\noutput = \"/dev/null\"");
        curlConfig = Path.Combine(root, "curl.conf");
        File.WriteAllLines(curlConfig, curl);
    }

    /// <summary>
    /// The relative path may contain folders, so the parent is created first; an existing file is
    /// overwritten.
    /// </summary>
    static void Write(string dir, string rel, byte[] bytes)
    {
        string full = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    [IterationSetup(Target = nameof(HotUpdate500))]
    public void NewStart()
    {
        // Files left by the previous iteration would already be up to date, so the folder is
        // emptied to make each update fetch everything. The marker is copied after that, as the
        // copy needs an existing folder without that file.
        if (Directory.Exists(writeDir)) Directory.Delete(writeDir, recursive: true);
        Directory.CreateDirectory(writeDir);
        File.Copy(Path.Combine(packagedDir, "v3/m_v_d"), Path.Combine(writeDir, UpdateMgr.INSTALL_MARKER));
        GameLoop.ResetWorld();
        loop = new GameLoop(new HeadlessPlatform());
        Time.targetFrameRate = 30;
        Time.fixedStepRate = FixedRate;
        FileUtil.SetReadOnlyDirectory(packagedDir);
        FileUtil.SetWriteDirectory(writeDir);
        AppConst.UpdateResUrl = server.BaseUrl;
        AppConst.isCanLog = false;
    }

    [IterationCleanup(Target = nameof(HotUpdate500))]
    public void EndStart() => loop.Dispose();

    [GlobalCleanup]
    public void Cleanup()
    {
        server.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Description = "hot update, 500 files of 16 KB")]
    public int HotUpdate500()
    {
        // Both managers are touched before the baselines are read, so creating them does not count
        // as memory growth.
        var mgr = UpdateMgr.Instance;
        _ = HttpRequestManager.Instance;
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        long setBefore = Process.GetCurrentProcess().WorkingSet64;
        float fixedBefore = Time.fixedTime;
        bool failed = false;
        // Failure and success both ask the loop to quit; without that, Run would go on to its 300
        // second limit.
        mgr.startUpdate((tag, info) => { if (tag is PROGRESS_TAG.UpdateFailed or PROGRESS_TAG.NotNetwork) { failed = true; loop.RequestQuit(); } }, tag => loop.RequestQuit());
        loop.Run(maxSeconds: 300);
        // Reaching the time limit does not set the failed flag, so the file count is checked too
        // and an incomplete update throws instead of giving a figure.
        if (failed || mgr.cur_file_num != Files) throw new InvalidOperationException($"update ended with {mgr.cur_file_num} of {Files} files");
        // Fixed time gained divided by the step length gives the steps: 10 s at 0.02 s per step is
        // 500 steps, or 1.00 per file.
        double steps = (Time.fixedTime - fixedBefore) / Time.fixedDeltaTime;
        long heapGrowth = GC.GetTotalMemory(forceFullCollection: true) - heapBefore;
        long setGrowth = Process.GetCurrentProcess().WorkingSet64 - setBefore;
        Console.WriteLine($"// hot update at {FixedRate} fixed steps/s: {steps / Files:0.00} fixed steps per file, heap growth {heapGrowth / 1024.0:0} KB, working set growth {setGrowth / 1048576.0:0.0} MB");
        return mgr.cur_file_num;
    }

    [Benchmark(Description = "curl, the same 500 files one after another")]
    public int Curl500()
    {
        // With -f curl treats an HTTP error status as a failed transfer, and -K reads all the URLs
        // from one file so that a single process fetches them.
        using var curl = Process.Start(new ProcessStartInfo("/usr/bin/curl", ["-s", "-f", "-K", curlConfig]) { UseShellExecute = false });
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl exit {curl.ExitCode}");
        return Files;
    }
}
