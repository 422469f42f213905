using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests.App;

/// <summary>The start-up figure the executable logs: time from process start to the first presented frame.</summary>
public class FirstFrameLogTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("stagehand-firstframe").FullName;

    [Fact]
    public void The_first_frame_is_logged_with_a_time_inside_the_run()
    {
        var clock = Stopwatch.StartNew();
        var r = AppRun.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "5", "--no-dev-servers", "--data", data);
        double wallMs = clock.Elapsed.TotalMilliseconds;
        Assert.True(r.ExitCode == 0, r.Stderr);
        var m = Regex.Match(r.Stdout, @"first frame of scene '(\w+)' presented (\d+) ms after process start");
        Assert.True(m.Success, r.Stdout);
        double ms = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // The process started after the clock here did and presented its frame before it ended; /proc counts in 10 ms steps.
        Assert.InRange(ms, 1, wallMs + 20);
    }

    public void Dispose() { try { Directory.Delete(data, true); } catch { } }
}
