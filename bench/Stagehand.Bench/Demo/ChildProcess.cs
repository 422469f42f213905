using System.Diagnostics;
using System.Globalization;

namespace Stagehand.Bench.Demo;

/// <summary>A program started for a measurement: its output lines with the time each was read, its CPU time and resident memory from /proc.</summary>
sealed class ChildProcess : IDisposable
{
    readonly Process process;
    readonly Stopwatch clock;
    readonly List<(double ms, string line)> lines = new();
    readonly object gate = new();

    ChildProcess(Process p, Stopwatch clock)
    {
        process = p;
        this.clock = clock;
    }

    public static ChildProcess Start(string exe, params string[] args) => Start(exe, null, args);

    /// <summary>Starts <paramref name="exe"/> with <paramref name="env"/> added to this process's environment.</summary>
    public static ChildProcess Start(string exe, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        var c = new ChildProcess(Process.Start(psi)!, clock);
        c.process.OutputDataReceived += (_, e) => c.Add(e.Data);
        c.process.ErrorDataReceived += (_, e) => c.Add(e.Data);
        c.process.BeginOutputReadLine();
        c.process.BeginErrorReadLine();
        return c;
    }

    void Add(string line)
    {
        if (line == null) return;
        lock (gate)
        {
            lines.Add((clock.Elapsed.TotalMilliseconds, line));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits for the next line after index <paramref name="from"/> that contains <paramref name="text"/>; its index, time and text.</summary>
    public (int index, double ms, string line) WaitFor(string text, TimeSpan limit, int from = -1)
    {
        var until = DateTime.UtcNow + limit;
        lock (gate)
        {
            int i = from + 1;
            while (true)
            {
                for (; i < lines.Count; i++)
                    if (lines[i].line.Contains(text, StringComparison.Ordinal)) return (i, lines[i].ms, lines[i].line);
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited && i >= lines.Count)
                    throw new TimeoutException($"no line with \"{text}\" within {limit}; output:\n{Output}");
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>The lines so far that contain <paramref name="text"/>.</summary>
    public List<string> LinesWith(string text)
    {
        lock (gate) return lines.Where(l => l.line.Contains(text, StringComparison.Ordinal)).Select(l => l.line).ToList();
    }

    public bool HasExited => process.HasExited;

    public int Id => process.Id;
    /// <summary>Milliseconds since the program was started, on the clock of the line times.</summary>
    public double ElapsedMs => clock.Elapsed.TotalMilliseconds;

    public string Output { get { lock (gate) return string.Join('\n', lines.Select(l => l.line)); } }

    /// <summary>User plus system CPU time so far, in milliseconds (clock ticks of 10 ms).</summary>
    public double CpuMs()
    {
        string stat = File.ReadAllText($"/proc/{process.Id}/stat");
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the file (utime, stime) are 12 and 13 after the command name.
        long ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        return ticks * 10.0;
    }

    /// <summary>Resident memory in megabytes.</summary>
    public double RssMb()
    {
        foreach (string line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>Resident memory in megabytes by mapping (a file's name, [heap], [anon], a memfd's name), from /proc/PID/smaps.</summary>
    public Dictionary<string, double> RssByMappingMb()
    {
        var by = new Dictionary<string, double>(StringComparer.Ordinal);
        string current = null;
        foreach (string line in File.ReadLines($"/proc/{process.Id}/smaps"))
        {
            var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 5 && f[0].Contains('-') && f[1].Length == 4)
            {
                string name = f.Length == 6 ? f[5].Trim() : "[anon]";
                current = name.StartsWith('/') ? Path.GetFileName(name) : name;
            }
            else if (current != null && line.StartsWith("Rss:", StringComparison.Ordinal))
                by[current] = by.GetValueOrDefault(current) + long.Parse(f[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        return by;
    }

    public void WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) throw new TimeoutException("the program did not end");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
