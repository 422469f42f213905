/*
 * Profiles a running host process with Linux perf and prints where its CPU time went. Run starts
 * the game, records samples while it renders, waits for it to exit and then asks perf for reports
 * of the whole process, the main thread and the threads by name. Sum parses the symbol reports and
 * assigns each line to the first matching entry of Parts. Capture runs perf each time and returns
 * its output as text.
 */
using System.Diagnostics;
using System.Globalization;
using Stagehand.Bench.Demo;

namespace Stagehand.Bench.Peers;

/// <summary>
/// Where the sprite game's time goes: Linux perf samples the running host for a few seconds (with the
/// runtime's map of compiled code), and the samples are summed by part: Lua itself, the bridge
/// (Stagehand.Scripting and its compiled thunks), the engine, the .NET runtime and collector, Raylib,
/// the GL driver, the kernel; and by thread (the main thread against the GL driver's rasterizer threads).
/// </summary>
static class PeerProfile
{
    /// <summary>
    /// Order matters, since the first match wins. Bridge and engine symbols also live in [JIT] or
    /// .dll modules, so they must come before the general managed entry; so must unnamed [JIT]
    /// addresses such as 0x7f12, or shader code would count as managed. The last entry matches
    /// everything, so a lookup always finds a part.
    /// </summary>
    static readonly (string part, Func<string, string, bool> match)[] Parts =
    [
        ("Lua (liblua54)", (dso, sym) => dso.Contains("liblua54")),
        ("bridge (Stagehand.Scripting, thunks)", (dso, sym) => sym.Contains("Stagehand.Scripting") || sym.Contains("dynamicClass")),
        ("engine (Stagehand.Engine)", (dso, sym) => sym.Contains("Stagehand.Engine")),
        // Anonymous code the runtime's map does not name: the GL driver's compiled shaders (llvmpipe).
        ("GL driver, compiled shaders", (dso, sym) => dso.StartsWith("[JIT]") && sym.StartsWith("0x")),
        ("host (other managed code)", (dso, sym) => dso.StartsWith("[JIT]") || dso.EndsWith(".dll")),
        (".NET runtime and collector", (dso, sym) => dso.Contains("coreclr") || dso.Contains("clrjit") || dso.Contains("libSystem")),
        ("Raylib", (dso, sym) => dso.Contains("raylib")),
        ("GL driver", (dso, sym) => dso.Contains("mesa") || dso.Contains("dri") || dso.Contains("GL") || dso.Contains("gallium") || dso.Contains("LLVM") || dso.Contains("glapi")),
        ("kernel", (dso, sym) => dso.Contains("kernel")),
        ("C library and other", (dso, sym) => true),
    ];

    public static void Run(string stagehand, string content, string config, int n, double seconds)
    {
        // Without perf the profile is skipped with a message instead of an exception.
        if (!File.Exists("/usr/bin/perf"))
        {
            Console.WriteLine("peers: no /usr/bin/perf for the profile (apt-get install linux-perf)");
            return;
        }
        using var data = new DemoRuns.TempFolder();
        // PerfMapEnabled makes the runtime write the map from which perf names compiled methods;
        // without it they would show as bare addresses and be counted as shaders. The other switch
        // turns off the runtime's separate writable and executable mappings of code.
        var env = new Dictionary<string, string>
        {
            [SpriteGames.SpritesVariable] = n.ToString(CultureInfo.InvariantCulture),
            ["DOTNET_PerfMapEnabled"] = "1",
            ["DOTNET_EnableWriteXorExecute"] = "0",
        };
        string samples = Path.Combine(data.Path, "perf.data");
        // The runtime's map of compiled code is complete once the process has ended: report after that.
        using (var p = ChildProcess.Start(stagehand, env, "--content", content, "--config", config, "--data", data.Path,
            "--no-dev-servers", "--seconds", (seconds + 8).ToString(CultureInfo.InvariantCulture)))
        {
            // Waiting for the first frame-rate line, and two seconds more, keeps startup out of
            // the samples.
            p.WaitFor(SpriteGames.FpsLine, TimeSpan.FromSeconds(60));
            Thread.Sleep(2000);
            // perf attaches to the host by process id and records at 999 Hz until its own child
            // command, the sleep, ends; the sleep therefore sets the sampling time.
            Capture("perf", "record", "-F", "999", "-o", samples, "-p", p.Id.ToString(CultureInfo.InvariantCulture), "--", "sleep", seconds.ToString(CultureInfo.InvariantCulture));
            p.WaitForExit(TimeSpan.FromSeconds(30));
        }
        var (sums, _) = Sum(Capture("perf", "report", "-i", samples, "--no-children", "--sort", "dso,symbol", "--stdio"));
        // The filter keeps threads named "stagehand", which is how the main thread is told apart
        // from the others.
        var (mainSums, mainTop) = Sum(Capture("perf", "report", "-i", samples, "--no-children", "--comms", "stagehand", "--sort", "dso,symbol", "--stdio"));
        // Dividing by this sum turns the shares into shares of the main thread alone: if it totals
        // 40 and Lua has 10 of that, Lua shows as 25 %.
        double mainTotal = mainSums.Values.Sum();
        Console.WriteLine($"  profile of the host's sprite game at N = {n} ({seconds:0} s of samples): share of the process's CPU, and of its main thread's");
        // Rows follow the order of Parts, not their size, and a part absent from both reports is
        // left out.
        foreach (var (part, _) in Parts)
            if (sums.ContainsKey(part) || mainSums.ContainsKey(part))
                Console.WriteLine($"    {sums.GetValueOrDefault(part),6:0.0} %  {(mainTotal > 0 ? 100 * mainSums.GetValueOrDefault(part) / mainTotal : 0),6:0.0} %  {part}");
        Console.WriteLine("    by thread:");
        string threads = Capture("perf", "report", "-i", samples, "--no-children", "--sort", "comm", "--stdio");
        // Lines starting with # are perf's headings; of the data lines the first eight are printed
        // as perf wrote them.
        foreach (string line in threads.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#' && l.Contains('%')).Take(8))
            Console.WriteLine($"    {line}");
        Console.WriteLine("    top symbols of the main thread (share of its samples):");
        foreach (var (pct, what) in mainTop.Select(x => (pct: mainTotal > 0 ? 100 * x.pct / mainTotal : 0, x.line)).OrderByDescending(x => x.pct).Take(15))
            Console.WriteLine($"    {pct,6:0.0} %  {(what.Length > 140 ? what[..140] : what)}");
    }

    /// <summary>Sample shares of a perf report summed by part, and every (share, dso symbol) line.</summary>
    static (Dictionary<string, double> sums, List<(double pct, string line)> top) Sum(string report)
    {
        var sums = new Dictionary<string, double>();
        var top = new List<(double pct, string line)>();
        foreach (string line in report.Split('\n'))
        {
            string t = line.Trim();
            if (t.Length == 0 || t[0] == '#' || !t.Contains('%')) continue;
            // A line such as "12.34%  liblua54.so  [.] luaV_execute" splits into the share 12.34
            // and the rest; lines whose first field is not a number are skipped.
            string[] f = t.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 2 || !double.TryParse(f[0].TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out double pct)) continue;
            string rest = f[1].Trim();
            // perf puts [.] before user symbols and [k] before kernel ones, so the marker
            // separates module from symbol. Without a marker the whole rest counts as the module
            // and the symbol stays empty.
            int sym = rest.IndexOf("[.]", StringComparison.Ordinal);
            if (sym < 0) sym = rest.IndexOf("[k]", StringComparison.Ordinal);
            string dso = sym > 0 ? rest[..sym].Trim() : rest;
            string symbol = sym > 0 ? rest[(sym + 3)..].Trim() : "";
            string part = Parts.First(x => x.match(dso, symbol)).part;
            sums[part] = sums.GetValueOrDefault(part) + pct;
            top.Add((pct, $"{dso} {symbol}"));
        }
        return (sums, top);
    }

    static string Capture(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained while standard output is read; otherwise a child filling the
        // error pipe would block, and this method would wait on it forever.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // A non-zero exit throws with the tool's error text, so a failed recording or report is
        // not parsed as an empty one.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {args[0]} exited {p.ExitCode}: {err.Result}");
        return output;
    }
}
