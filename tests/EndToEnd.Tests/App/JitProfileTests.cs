namespace EndToEnd.Tests.App;

/// <summary>The start-up compile record kept in the user's cache folder.</summary>
public class JitProfileTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("stagehand-jit").FullName;
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    AppRun.Result RunWithCache(string cache)
    {
        var psi = AppRun.StartInfo(["--headless", "--frames", "3", "--no-dev-servers", "--data", Path.Combine(root, "data")]);
        psi.Environment["XDG_CACHE_HOME"] = cache;
        return AppRun.Run(psi, Limit);
    }

    [Fact]
    public void A_run_records_the_profile_and_the_next_run_starts_from_it()
    {
        string cache = Path.Combine(root, "cache");
        string profile = Path.Combine(cache, "stagehand", "startup.jitprofile");
        var first = RunWithCache(cache);
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.True(new FileInfo(profile).Length > 0);

        var second = RunWithCache(cache);
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.True(new FileInfo(profile).Length > 0);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_does_not_stop_the_game()
    {
        string blocker = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var r = RunWithCache(blocker);
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    public void Dispose() => Directory.Delete(root, true);
}
