/*
 * Starts the executable headless for three frames with XDG_CACHE_HOME pointing into a temporary
 * folder, then checks the files it leaves there. Both tests go through RunWithCache, which gives
 * the run its data folder under the same root. xUnit builds a new instance for each test, so no
 * cache carries over between them, and Dispose removes the folder.
 */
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
        string folder = Path.Combine(cache, "stagehand");
        Directory.CreateDirectory(folder);
        // Another build's record: kept while recent, gone once a week old.
        string recent = Path.Combine(folder, "startup-recent.jitprofile"), old = Path.Combine(folder, "startup-old.jitprofile");
        File.WriteAllText(recent, "x");
        File.WriteAllText(old, "x");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-8));

        var first = RunWithCache(cache);
        Assert.True(first.ExitCode == 0, first.Stderr);
        // Single also proves that the run added exactly one record: if old were still there, it
        // would be a second match.
        var profile = Assert.Single(Directory.GetFiles(folder, "startup-*.jitprofile").Where(f => f != recent));
        Assert.True(new FileInfo(profile).Length > 0);
        Assert.False(File.Exists(old));

        var second = RunWithCache(cache);
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.True(new FileInfo(profile).Length > 0);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_does_not_stop_the_game()
    {
        // A plain file stands where the cache folder should be, so no folder can be made beneath
        // it, whatever rights the user has.
        string blocker = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var r = RunWithCache(blocker);
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    public void Dispose() => Directory.Delete(root, true);
}
