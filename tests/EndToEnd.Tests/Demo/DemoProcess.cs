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
        d.process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (d.output) d.output.AppendLine(e.Data); };
        d.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (d.output) d.output.AppendLine(e.Data); };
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

    public string Output { get { lock (output) return output.ToString(); } }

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
