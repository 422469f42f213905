/*
 * Measures how the executable behaves when an update goes wrong: server offline, a file that
 * stalls, a wrong signature and a module damaged on disk. Each test creates its own UpdateGame,
 * publishes version 2, points the server's Root at it and runs the build, then reads the outcome
 * from log lines and from files in the data folder. Durations come from log time stamps and the
 * server's request times, so these must share the local clock. CpuSeconds reads /proc, which ties
 * the first test to Linux.
 */
using System.Globalization;
using EndToEnd.Tests.Demo;
using Xunit.Abstractions;

namespace EndToEnd.Tests.HotUpdate;

/// <summary>
/// The update road as a player meets it: the real executable, headless, against a fault-injecting server
/// on loopback. The figures each test measures are written to the test output.
/// </summary>
public class UpdateRoadTests(ITestOutputHelper output)
{
    /// <summary>
    /// Logged by the main module that UpdateGame publishes as version 2, so its presence proves the
    /// new module ran.
    /// </summary>
    const string Entered2 = "entered the game with content version 2";

    [Fact]
    public void Offline_the_version_file_is_asked_for_at_most_once_a_second_and_the_update_follows_soon_after_the_server_returns()
    {
        using var offline = new UpdateGame();
        using var maintenance = new UpdateGame();
        offline.Server.Root = offline.Publish(2);
        // UpdateGame has already started the server and written its port into the packaged
        // HotConfig, so the later Start has to listen on that same port.
        offline.Server.Stop();
        // A minimum of 100 is above the build's 1.2.0, which holds this game on the maintenance
        // screen as the CPU baseline.
        maintenance.Server.Root = maintenance.Publish(2, minAppVersion: "100");

        // Both run side by side, so the machine's load weighs on both alike.
        using var a = offline.Start(90);
        using var b = maintenance.Start(90);
        DateTime started = DateTime.Now;
        // The first ten seconds are left out so that start-up work does not distort the rates; the
        // measured window is the following twenty.
        SleepUntil(started.AddSeconds(10));
        (double a0, double b0) = (CpuSeconds(a), CpuSeconds(b));
        DateTime from = DateTime.Now;
        SleepUntil(started.AddSeconds(30));
        (double a1, double b1) = (CpuSeconds(a), CpuSeconds(b));
        DateTime to = DateTime.Now;
        b.Kill();

        offline.Server.Start();
        DateTime back = DateTime.Now;
        // The 40 second deadline is longer than the 15 allowed below, so a slow recovery is still
        // measured and reported with its figure.
        var deadline = back.AddSeconds(40);
        while (!offline.Log.Contains(Entered2) && !a.HasExited && DateTime.Now < deadline) Thread.Sleep(100);
        string log = offline.Log;
        Assert.True(log.Contains(Entered2), log + a.Output);
        DateTime entered = offline.LogLines().First(l => l.line.Contains(Entered2)).at;

        var window = offline.LogLines().Where(l => l.at >= from && l.at < to).ToList();
        double seconds = (to - from).TotalSeconds;
        // Log lines stand for requests here: 10 matching lines in a 20 second window give 0.5 per
        // second.
        double attempts = window.Count(l => l.line.Contains("m_v_d:::")) / seconds;
        // The added 1 restores the line break that splitting the log removed.
        double growth = window.Sum(l => l.line.Length + 1) / seconds;
        // The floor of 0.01 s, one clock tick, prevents division by zero when the baseline used no
        // measurable CPU. The ratio is only reported, not asserted.
        double cpuRatio = (a1 - a0) / Math.Max(b1 - b0, 0.01);
        double recovery = (entered - back).TotalSeconds;
        Assert.Contains("最需求低版本22222222：：：：：100|2|", maintenance.Log);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "offline from 10 s to 30 s: {0:0.00} version-file requests/s, log growth {1:0} bytes/s, CPU {2:0.000} s against {3:0.000} s on the maintenance screen (ratio {4:0.00}); update completed {5:0.0} s after the server came back",
            attempts, growth, a1 - a0, b1 - b0, cpuRatio, recovery));

        Assert.True(attempts <= 1.0, $"{attempts:0.00} requests/s offline");
        Assert.True(growth < 2048, $"log grows {growth:0} bytes/s offline");
        Assert.True(recovery <= 15, $"{recovery:0.0} s to recover");
    }

    [Fact]
    public void A_content_file_that_stalls_after_its_headers_ends_in_the_failed_state_within_a_minute()
    {
        using var game = new UpdateGame();
        game.Server.Root = game.Publish(2);
        game.Server.Stall(UpdateGame.ContentBase + "desktop/data/big.dat");

        string log = game.Run(120, l => l.Contains("update failed ("));
        Assert.Contains("update failed (Network)", log);
        Assert.Contains("retrying desktop/data/big.dat", log);
        Assert.DoesNotContain(Entered2, log);
        // A failed update must not leave version 2's version file in the data folder.
        Assert.False(File.Exists(game.DataFile("v3/m_v_d")));

        // Timed from the first request, so the retries count towards the minute. The prefix match
        // allows for what follows the file name in the request.
        DateTime first = game.Server.Requests.First(r => r.path.StartsWith(UpdateGame.ContentBase + "desktop/data/big.dat", StringComparison.Ordinal)).at;
        DateTime failed = game.LogLines().First(l => l.line.Contains("update failed (")).at;
        double elapsed = (failed - first).TotalSeconds;
        output.WriteLine(FormattableString.Invariant($"stalled file: failed state {elapsed:0.0} s after its first request"));
        Assert.True(elapsed < 60, $"{elapsed:0.0} s to the failed state");
    }

    [Fact]
    public void A_version_signed_with_another_key_is_refused_and_a_damaged_download_is_fetched_again()
    {
        using var game = new UpdateGame();
        // Only the module is signed with the other key; publishing still uses the build's key, so
        // the refusal comes from the module's signature alone.
        game.Server.Root = game.Publish(2, moduleKey: game.OtherKey());

        string log = game.Run(60, l => l.Contains("update failed ("));
        Assert.Contains(UpdateGame.MainModule + " has invalid signature!", log);
        Assert.Contains("update failed (Content)", log);
        Assert.DoesNotContain(Entered2, log);
        Assert.False(File.Exists(game.DataFile(UpdateGame.MainModule)));
        Assert.False(File.Exists(game.DataFile("v3/m_v_d")));

        // The publisher mends the release: the next start updates and plays.
        game.Server.Root = game.Publish(2);
        // The log is not deleted first, but the text was just shown to be absent from it, so
        // finding it now can only come from this run.
        log = game.Run(60);
        Assert.Contains(Entered2, log);
        byte[] good = File.ReadAllBytes(game.DataFile(UpdateGame.MainModule));

        // A downloaded module damaged on disk: the start refuses it, removes it, and the next start fetches it again.
        byte[] damaged = (byte[])good.Clone();
        // Flips a single bit of the last byte, so the length stays the same and a size check alone
        // would not notice.
        damaged[^1] ^= 0x20;
        File.WriteAllBytes(game.DataFile(UpdateGame.MainModule), damaged);
        // Without this, the stop condition could match the earlier "update failed (" at once, and
        // the earlier entry line would break the check that the game was not entered.
        File.Delete(game.DataFile("stagehand.log"));
        log = game.Run(60, l => l.Contains("update failed ("));
        Assert.Contains("has invalid signature!", log);
        Assert.Contains("update failed (Content)", log);
        Assert.DoesNotContain(Entered2, log);
        Assert.False(File.Exists(game.DataFile(UpdateGame.MainModule)));

        File.Delete(game.DataFile("stagehand.log"));
        log = game.Run(60);
        Assert.Contains(Entered2, log);
        Assert.Equal(good, File.ReadAllBytes(game.DataFile(UpdateGame.MainModule)));
    }

    static void SleepUntil(DateTime at)
    {
        // A moment already past returns at once; Thread.Sleep rejects most negative spans.
        var wait = at - DateTime.Now;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    // User and system CPU time of a running process, from /proc.
    static double CpuSeconds(DemoProcess p)
    {
        string stat = File.ReadAllText($"/proc/{p.Id}/stat");
        // The process name in parentheses may itself contain spaces, so splitting starts after the
        // last ')'. Index 0 is then the state, and 11 and 12 are user and system time in ticks,
        // taken as 100 per second: 250 ticks give 2.5 s.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
