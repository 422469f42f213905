using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>
/// Runs the built executable as a separate process, as a player or CI would. A run that starts the
/// demo's dev servers gets "--dev-ports 0,0" unless it names ports itself, so it never meets the
/// servers of another copy of the demo on the same machine.
/// </summary>
public static class AppRun
{
    /// <summary>The repository's root folder (the one with Stagehand.slnx).</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stagehand.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>The build output of src/App (with its signed content and configuration).</summary>
    public static string AppDir
    {
        get
        {
            var cfg = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // Debug or Release
            return Path.Combine(RepoRoot, "src", "App", "bin", cfg, "net10.0");
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The executable's start info with <paramref name="args"/>, on free dev-server ports (see the class).</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppDir, "stagehand.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!psi.ArgumentList.Contains("--dev-ports") && !psi.ArgumentList.Contains("--no-dev-servers"))
        {
            psi.ArgumentList.Add("--dev-ports");
            psi.ArgumentList.Add("0,0");
        }
        return psi;
    }

    /// <summary>"C,G" for --dev-ports: two loopback ports that were free a moment ago, where no server answers.</summary>
    public static string ClosedPorts()
    {
        var a = new TcpListener(IPAddress.Loopback, 0);
        var b = new TcpListener(IPAddress.Loopback, 0);
        a.Start();
        b.Start();
        string ports = $"{((IPEndPoint)a.LocalEndpoint).Port},{((IPEndPoint)b.LocalEndpoint).Port}";
        a.Stop();
        b.Stop();
        return ports;
    }

    public static Result Run(TimeSpan timeout, params string[] args) => Run(StartInfo(args), timeout);

    /// <summary>Runs <paramref name="psi"/> (from <see cref="StartInfo"/>, its environment changed as a test needs).</summary>
    public static Result Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        var args = psi.ArgumentList.Skip(1);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            p.Kill(true);
            throw new TimeoutException($"stagehand {string.Join(' ', args)} did not end within {timeout}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
