using System.Globalization;
using System.Text.RegularExpressions;

namespace Stagehand.Bench.Demo;

/// <summary>
/// Whole-process figures of the demo's world scene, medians of several runs, under a display
/// (xvfb-run): the lobby enters the world by itself ("demo_autoworld.txt" in a fresh write folder)
/// and the player's unit walks a round of ground points while the patrols, minimap, effects and
/// bloom run. CPU time of the whole process per world frame over two of the world's status lines
/// 5 seconds apart, headless and in a window, and resident memory there; beside them the bare
/// Raylib-cs program's CPU per frame of a window that draws nothing.
/// Usage: <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Stagehand.Bench -- world [--runs N] [--no-build] [--build-output]</c>.
/// </summary>
public static partial class WorldRuns
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public static int Run(string[] args)
    {
        if (DemoRuns.Programs("world", args) is not var (runs, stagehand, minimal)) return 2;

        var cpuMinimal = new List<double>();
        var cpuHeadless = new List<double>();
        var cpuWindow = new List<double>();
        var rssHeadless = new List<double>();
        var rssWindow = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            using (var p = ChildProcess.Start(minimal, "--frames", "150"))
            {
                string line = p.WaitFor("cpu per frame", Limit).line;
                cpuMinimal.Add(double.Parse(line.Split(' ')[3], CultureInfo.InvariantCulture));
            }
            var (cpu, rss) = World(stagehand, headless: true);
            cpuHeadless.Add(cpu);
            rssHeadless.Add(rss);
            (cpu, rss) = World(stagehand, headless: false);
            cpuWindow.Add(cpu);
            rssWindow.Add(rss);
            Console.WriteLine($"run {r + 1}: CPU/frame {cpuHeadless[^1]:0.00} ms headless, {cpuWindow[^1]:0.00} ms window (minimal {cpuMinimal[^1]:0.00}), " +
                $"RSS {rssHeadless[^1]:0} MB headless, {rssWindow[^1]:0} MB window");
        }

        Console.WriteLine();
        Console.WriteLine($"medians of {runs} runs");
        Console.WriteLine($"  CPU per world frame, headless:                      {DemoRuns.Median(cpuHeadless),8:0.00} ms  (target 8 ms)");
        Console.WriteLine($"  CPU per world frame, window (software GL included): {DemoRuns.Median(cpuWindow),8:0.00} ms");
        Console.WriteLine($"  CPU per frame of the minimal window drawing nothing:{DemoRuns.Median(cpuMinimal),8:0.00} ms");
        Console.WriteLine($"  resident memory in the world, headless:             {DemoRuns.Median(rssHeadless),8:0} MB  (target 250 MB)");
        Console.WriteLine($"  resident memory in the world, window:               {DemoRuns.Median(rssWindow),8:0} MB");
        return 0;
    }

    // From a fresh write folder with the hook file: the update, the lobby, the world; CPU between the
    // world's second and third status lines (the first one falls while the world is still settling).
    static (double cpuPerFrame, double rssMb) World(string stagehand, bool headless)
    {
        using var data = new DemoRuns.TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "demo_autoworld.txt"), "on\n");
        string[] args = headless ? ["--headless", "--data", data.Path, "--dev-ports", "0,0"] : ["--data", data.Path, "--dev-ports", "0,0"];
        using var p = ChildProcess.Start(stagehand, args);
        p.WaitFor("[demo] world entered", Limit);
        var first = p.WaitFor("[demo] world at frame", Limit);
        var second = p.WaitFor("[demo] world at frame", Limit, first.index);
        double cpu0 = p.CpuMs();
        var third = p.WaitFor("[demo] world at frame", Limit, second.index);
        double cpu1 = p.CpuMs();
        double rss = p.RssMb();
        return ((cpu1 - cpu0) / (Frame(third.line) - Frame(second.line)), rss);
    }

    static int Frame(string line) => int.Parse(FrameNumber().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"world at frame (\d+)")]
    private static partial Regex FrameNumber();
}
