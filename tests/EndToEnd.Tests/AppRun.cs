using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Runs the built executable as a separate process, as a player or CI would.</summary>
public static class AppRun
{
    /// <summary>The build output of src/App (with its signed content and configuration).</summary>
    public static string AppDir
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stagehand.slnx"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("repository root not found");
            var cfg = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // Debug or Release
            return Path.Combine(dir.FullName, "src", "App", "bin", cfg, "net10.0");
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppDir, "stagehand.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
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
