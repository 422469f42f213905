using System.Globalization;
using Stagehand.Bench.Demo;

namespace Stagehand.Bench.Peers;

/// <summary>
/// Resident memory only (<c>peers --memory-only</c>): in each run, interleaved, the demo lobby of the
/// host, of the baseline build when one is given, and the bare Raylib-cs window, each taken as the
/// lobby bench takes it (at its second status line, about 5 s after the lobby shows; the bare window
/// 5 s after its first frame). Prints medians and, for the last run, where the lobby's memory goes by
/// mapping beside the bare window's.
/// </summary>
static class PeerMemory
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    const int Largest = 16;

    public static int Run(int runs, string stagehand, string baseline, string minimal)
    {
        var rss = new Dictionary<string, List<double>> { ["host"] = new(), ["baseline"] = new(), ["bare window"] = new() };
        Dictionary<string, double> hostMaps = null, baselineMaps = null, bareMaps = null;
        for (int r = 0; r < runs; r++)
        {
            var (h, hm) = Lobby(stagehand);
            rss["host"].Add(h); hostMaps = hm ?? hostMaps;
            if (baseline != null)
            {
                var (b, bm) = Lobby(baseline);
                rss["baseline"].Add(b); baselineMaps = bm ?? baselineMaps;
            }
            var (w, wm) = Bare(minimal);
            rss["bare window"].Add(w); bareMaps = wm ?? bareMaps;
            Console.WriteLine($"run {r + 1}: lobby {h:0.0} MB{(baseline != null ? $", baseline lobby {rss["baseline"][^1]:0.0} MB" : "")}, bare window {w:0.0} MB");
        }
        Console.WriteLine();
        Console.WriteLine($"medians of {runs} interleaved runs, resident memory (VmRSS)");
        foreach (var (who, l) in rss)
        {
            var ok = l.Where(v => !double.IsNaN(v)).ToList();
            if (ok.Count > 0) Console.WriteLine($"  {who,-12} {DemoRuns.Median(ok),7:0.0} MB{(who == "host" ? "  (goal <= 150 MB)" : "")}");
        }
        if (hostMaps == null || bareMaps == null) return 0;
        Console.WriteLine();
        Console.WriteLine("last run by mapping, MB          lobby" + (baselineMaps != null ? "  baseline" : "") + "  bare window");
        foreach (var (name, mb) in hostMaps.OrderByDescending(kv => kv.Value).Take(Largest))
            Console.WriteLine($"  {Short(name),-30} {mb,7:0.0}" + (baselineMaps != null ? $"  {baselineMaps.GetValueOrDefault(name),8:0.0}" : "") + $"  {bareMaps.GetValueOrDefault(name),11:0.0}");
        double rest = hostMaps.Values.Sum() - hostMaps.OrderByDescending(kv => kv.Value).Take(Largest).Sum(kv => kv.Value);
        Console.WriteLine($"  {"(the rest)",-30} {rest,7:0.0}");
        return 0;
    }

    static string Short(string name) => name.Length <= 30 ? name : name[..29] + "…";

    static (double mb, Dictionary<string, double> maps) Lobby(string stagehand)
    {
        for (int attempt = 1; ; attempt++)
        {
            using var data = new DemoRuns.TempFolder();
            using var p = ChildProcess.Start(stagehand, "--data", data.Path, "--dev-ports", "0,0");
            try
            {
                var first = p.WaitFor("[demo] lobby at frame", Limit);
                p.WaitFor("[demo] lobby at frame", Limit, first.index);
                return (p.RssMb(), p.RssByMappingMb());
            }
            catch (TimeoutException e)
            {
                Console.WriteLine($"peers: lobby not reached (attempt {attempt}): {e.Message.Split('\n')[0]}");
                if (attempt == 3) return (double.NaN, null);
            }
        }
    }

    static (double mb, Dictionary<string, double> maps) Bare(string minimal)
    {
        using var p = ChildProcess.Start(minimal, "--frames", "600");
        try { p.WaitFor("first frame presented", Limit); }
        catch (TimeoutException e) { Console.WriteLine($"peers: bare window not measured: {e.Message.Split('\n')[0]}"); return (double.NaN, null); }
        Thread.Sleep(TimeSpan.FromSeconds(5));
        return (p.RssMb(), p.RssByMappingMb());
    }
}
