using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests.App;

/// <summary>The release road of the README: a self-contained publish that runs where no .NET is installed.</summary>
public class ReleaseTests : IDisposable
{
    readonly string work = Directory.CreateTempSubdirectory("stagehand-release").FullName;
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    [SkippableFact]
    public void A_self_contained_publish_runs_the_demo_and_its_content_tool_with_no_dotnet_on_the_machine()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64, "the release is published for linux-x64");
        string release = Path.Combine(work, "release");
        // Its own artifacts folder: the publish shares no bin or obj folder with the build the other tests run.
        var publish = Exec("dotnet", AppRun.RepoRoot, null, "publish", "src/App", "-c", "Release", "-r", "linux-x64", "--self-contained",
            "-o", release, "--artifacts-path", Path.Combine(work, "artifacts"), "--disable-build-servers", "-nologo");
        Assert.True(publish.Code == 0, publish.Output);

        // No dotnet on the path and none named by DOTNET_ROOT: only what the folder carries.
        var bare = new Dictionary<string, string> { ["PATH"] = "/nonexistent", ["DOTNET_ROOT"] = "/nonexistent", ["HOME"] = work };
        var run = Exec(Path.Combine(release, "stagehand"), release, bare,
            "--headless", "--seconds", "6", "--data", Path.Combine(work, "data"), "--dev-ports", "0,0");
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("需要更新，数量:", run.Output);
        Assert.Matches(@"\[demo\] lobby entered as .+ \(content version 2\)", run.Output);
        Assert.Contains("[demo] chat connected", run.Output);

        var keygen = Exec(Path.Combine(release, "contenttool"), release, bare, "keygen", "--out", Path.Combine(work, "keys"));
        Assert.True(keygen.Code == 0, keygen.Output);
        Assert.True(File.Exists(Path.Combine(work, "keys", "public-key.txt")), keygen.Output);

        // A developer's first game with the release's own tool: it starts the release's host.
        string game = Path.Combine(work, "game");
        var made = Exec(Path.Combine(release, "contenttool"), release, bare, "new", game);
        Assert.True(made.Code == 0, made.Output);
        var started = Exec(Path.Combine(release, "contenttool"), release, bare, "run", game, "--keys", Path.Combine(work, "keys"), "--", "--headless", "--frames", "30");
        Assert.True(started.Code == 0, started.Output);
        Assert.Contains("[starter] main module loaded", started.Output);
    }

    /// <summary>Runs a program to its end; with <paramref name="env"/> it sees only those variables.</summary>
    static (int Code, string Output) Exec(string program, string dir, IDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within {Limit}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose() { try { Directory.Delete(work, true); } catch { } }
}
