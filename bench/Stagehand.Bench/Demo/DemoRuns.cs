using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Stagehand.Bench.Demo;

/// <summary>
/// Whole-process figures of the demo, medians of several runs, run under a display (xvfb-run):
/// <list type="bullet">
/// <item>process start to the first presented frame of the start scene, beside a minimal Raylib-cs
/// program that opens a window and presents one frame (both timed from the start of the process to
/// the line each prints after presenting);</item>
/// <item>process start to the lobby's first frame after an update of version 2 from a fresh write folder
/// (the lobby logs "lobby shown" at the start of the frame after its first presented frame);</item>
/// <item>CPU time of the whole process per lobby frame, in a window and headless, over the lobby's
/// status lines 5 seconds apart, beside the minimal program's CPU per frame of a window that draws
/// nothing (under Xvfb the window figures are mostly software GL); resident memory in the lobby.</item>
/// </list>
/// Both programs are measured as players get them: published self-contained for this machine, with
/// ReadyToRun code (<c>--build-output</c> measures the plain <c>dotnet build</c> outputs instead).
/// Usage: <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Stagehand.Bench -- demo [--runs N] [--no-build] [--build-output]</c>.
/// </summary>
public static partial class DemoRuns
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Reads the whole-process benches' options (<c>[--runs N] [--no-build] [--build-output]</c>), checks
    /// for a display, builds (or publishes) the executable and the bare Raylib-cs program, and names them;
    /// null (with the reason on standard error) when the options are wrong or there is no display.
    /// </summary>
    internal static (int runs, string stagehand, string minimal)? Programs(string bench, string[] args)
    {
        int runs = 5;
        bool build = true, published = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out int n) && n > 0) runs = n;
            else if (args[i] == "--no-build") build = false;
            else if (args[i] == "--build-output") published = false;
            else { Console.Error.WriteLine($"usage: {bench} [--runs N] [--no-build] [--build-output]"); return null; }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine($"{bench}: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return null;
        }
        string repo = Repo();
        string publishRoot = Path.Combine(repo, "bench/Stagehand.Bench/bin/published");
        string stagehand = published ? Path.Combine(publishRoot, "app/stagehand") : Path.Combine(repo, "src/App/bin/Release/net10.0/stagehand");
        string minimal = published ? Path.Combine(publishRoot, "minimal/minimalwindow") : Path.Combine(repo, "bench/MinimalWindow/bin/Release/net10.0/minimalwindow");
        if (build)
        {
            Build(repo, "src/App", published ? Path.Combine(publishRoot, "app") : null);
            Build(repo, "bench/MinimalWindow", published ? Path.Combine(publishRoot, "minimal") : null);
        }
        Console.WriteLine(published ? "measuring self-contained ReadyToRun publishes" : "measuring the dotnet build outputs");
        return (runs, stagehand, minimal);
    }

    public static int Run(string[] args)
    {
        if (Programs("demo", args) is not var (runs, stagehand, minimal)) return 2;

        var minimalMs = new List<double>();
        var cpuMinimal = new List<double>();
        var startMs = new List<double>();
        var lobbyMs = new List<double>();
        var cpuWindow = new List<double>();
        var cpuHeadless = new List<double>();
        var rssWindow = new List<double>();
        var rssHeadless = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            using (var p = ChildProcess.Start(minimal))
            {
                minimalMs.Add(p.WaitFor("first frame presented", Limit).ms);
                p.WaitForExit(Limit);
            }
            using (var p = ChildProcess.Start(minimal, "--frames", "150"))
            {
                string line = p.WaitFor("cpu per frame", Limit).line;
                cpuMinimal.Add(double.Parse(line.Split(' ')[3], CultureInfo.InvariantCulture));
            }
            using (var data = new TempFolder())
            using (var p = ChildProcess.Start(stagehand, "--data", data.Path, "--dev-ports", "0,0"))
                startMs.Add(p.WaitFor("first frame of scene 'start' presented", Limit).ms);

            var (lobby, cpu, rss) = Lobby(stagehand, headless: false);
            lobbyMs.Add(lobby);
            cpuWindow.Add(cpu);
            rssWindow.Add(rss);
            (_, cpu, rss) = Lobby(stagehand, headless: true);
            cpuHeadless.Add(cpu);
            rssHeadless.Add(rss);
            Console.WriteLine($"run {r + 1}: minimal {minimalMs[^1]:0} ms, start scene {startMs[^1]:0} ms, lobby {lobby:0} ms, " +
                $"CPU/frame {cpuWindow[^1]:0.00} ms window (minimal {cpuMinimal[^1]:0.00}), {cpuHeadless[^1]:0.00} ms headless, RSS {rssWindow[^1]:0} MB window, {rssHeadless[^1]:0} MB headless");
        }

        double min = Median(minimalMs), start = Median(startMs);
        Console.WriteLine();
        Console.WriteLine($"medians of {runs} runs");
        Console.WriteLine($"  minimal Raylib-cs window, start to first frame:     {min,8:0} ms");
        Console.WriteLine($"  demo, start to first frame of the start scene:      {start,8:0} ms  ({start / min:0.00}x the minimal program; target 1.5x)");
        Console.WriteLine($"  demo, start to the lobby's first frame after update:{Median(lobbyMs),8:0} ms");
        Console.WriteLine($"  CPU per lobby frame, window (software GL included): {Median(cpuWindow),8:0.00} ms");
        Console.WriteLine($"  CPU per frame of the minimal window drawing nothing:{Median(cpuMinimal),8:0.00} ms");
        Console.WriteLine($"  CPU per lobby frame, headless:                      {Median(cpuHeadless),8:0.00} ms  (target 4 ms)");
        Console.WriteLine($"  resident memory in the lobby, window:               {Median(rssWindow),8:0} MB  (target 150 MB)");
        Console.WriteLine($"  resident memory in the lobby, headless:             {Median(rssHeadless),8:0} MB");
        return 0;
    }

    // From a fresh write folder: the update, the lobby, then CPU over two status lines 5 s apart.
    internal static (double lobbyMs, double cpuPerFrame, double rssMb) Lobby(string stagehand, bool headless)
    {
        using var data = new TempFolder();
        // Servers on free ports: a demo already running on the machine must not answer for this one.
        string[] args = headless ? ["--headless", "--data", data.Path, "--dev-ports", "0,0"] : ["--data", data.Path, "--dev-ports", "0,0"];
        using var p = ChildProcess.Start(stagehand, args);
        double shown = p.WaitFor("[demo] lobby shown", Limit).ms;
        var first = p.WaitFor("[demo] lobby at frame", Limit);
        double cpu0 = p.CpuMs();
        var second = p.WaitFor("[demo] lobby at frame", Limit, first.index);
        double cpu1 = p.CpuMs();
        double rss = p.RssMb();
        int frames = Frame(second.line) - Frame(first.line);
        return (shown, (cpu1 - cpu0) / frames, rss);
    }

    static int Frame(string line) => int.Parse(FrameNumber().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"lobby at frame (\d+)")]
    private static partial Regex FrameNumber();

    internal static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    // A build, or with an output folder a publish of the kind players get (its own runtime, ReadyToRun code).
    internal static void Build(string repo, string project, string publishTo = null)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = repo, UseShellExecute = false };
        string[] a = publishTo == null
            ? ["build", "-c", "Release", "-nologo", "-v", "q", project]
            : ["publish", "-c", "Release", "-nologo", "-v", "q", project, "-r", RuntimeInformation.RuntimeIdentifier,
               "--self-contained", "-o", publishTo];
        foreach (string arg in a) psi.ArgumentList.Add(arg);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet {a[0]} {project} failed");
    }

    internal static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stagehand.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    internal sealed class TempFolder : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("bench-demo-").FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
