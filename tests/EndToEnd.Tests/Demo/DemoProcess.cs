using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests.Demo;

/// <summary>The built executable run as the demo (its own dev servers), with its output collected as it comes.</summary>
public sealed class DemoProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();

    DemoProcess(Process p) => process = p;

    /// <summary>Starts the executable with <paramref name="args"/> and the environment additions <paramref name="env"/>.</summary>
    public static DemoProcess Start(IDictionary<string, string> env, params string[] args)
    {
        var psi = AppRun.StartInfo(args);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var d = new DemoProcess(Process.Start(psi)!);
        d.process.OutputDataReceived += (_, e) => d.Heard(e.Data);
        d.process.ErrorDataReceived += (_, e) => d.Heard(e.Data);
        d.process.BeginOutputReadLine();
        d.process.BeginErrorReadLine();
        return d;
    }

    /// <summary>Runs to its end; the exit code and everything it wrote.</summary>
    public static (int code, string output) Run(TimeSpan limit, IDictionary<string, string> env, params string[] args)
    {
        using var d = Start(env, args);
        if (!d.process.WaitForExit(limit)) throw new TimeoutException($"stagehand {string.Join(' ', args)} did not end within {limit}");
        d.process.WaitForExit();
        return (d.process.ExitCode, d.Output);
    }

    // A line, or null at the end of the stream (the process is ending).
    void Heard(string line)
    {
        lock (output)
        {
            if (line != null) output.AppendLine(line);
            Monitor.PulseAll(output);
        }
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>
    /// Waits until the output holds <paramref name="text"/> at or after position <paramref name="from"/>;
    /// the position where it starts, or -1 when the process ended or <paramref name="limit"/> passed first.
    /// </summary>
    public int WaitFor(string text, int from, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        lock (output)
        {
            while (true)
            {
                int at = from < output.Length ? output.ToString(from, output.Length - from).IndexOf(text, StringComparison.Ordinal) : -1;
                if (at >= 0) return from + at;
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return -1;
                // Lines come as they are written; after the exit only the last ones, soon.
                bool ended = process.HasExited;
                if (!Monitor.Wait(output, ended ? TimeSpan.FromMilliseconds(500) : left) && ended) return -1;
            }
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>The process id (for reading its CPU time).</summary>
    public int Id => process.Id;

    /// <summary>Ends the process at once, as a crash or a power cut would.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
