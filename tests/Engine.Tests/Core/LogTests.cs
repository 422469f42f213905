/*
 * Checks that runs of equal log lines are collapsed and that the log file rotates by size.
 * RepeatCollapser is tested alone, with text lines and a hand-driven clock; Log and LogFile are
 * then tested through real files in a temporary directory of the test's own. A held-back count is
 * written when a different line comes, when a minute has passed or when the file closes.
 */
using Stagehand.Engine;

namespace Engine.Tests.Core;

public class LogTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("stagehand-log").FullName;

    public LogTests() => Log.ConsoleEnabled = false;

    [Theory]
    [InlineData("a a a b", "a|… repeated 2 times|b")]
    [InlineData("a b a b", "a|b|a|b")]
    [InlineData("a a", "a")]
    [InlineData("a A a", "a|A|a")]
    [InlineData("a !a a c c", "a|!a|a|c")]
    public void Runs_of_identical_lines_are_written_once_then_counted(string lines, string written)
    {
        // "!x" is x logged as a warning: the same text at another level is another line.
        var c = new RepeatCollapser();
        var output = new List<string>();
        foreach (string l in lines.Split(' '))
        {
            var level = l.StartsWith('!') ? LogLevel.Warning : LogLevel.Info;
            // One offered line can yield none, one or two lines. A count line carries the level of
            // its run, so it is kept from getting the "!" mark.
            foreach (var (lv, t) in c.Offer(level, l.TrimStart('!')))
                output.Add((lv == LogLevel.Warning && !t.StartsWith('…') ? "!" : "") + t);
        }
        Assert.Equal(written, string.Join('|', output));
    }

    [Fact]
    public void A_long_run_of_repeats_has_its_count_written_once_a_minute()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var c = new RepeatCollapser(() => now);
        var output = new List<string>();
        void Offer(string text, int seconds)
        {
            // The clock moves before the line is offered. The 60th repeat thus arrives at second
            // 60 and releases "60 times"; the other 10 of the 70 start a new count, which "done"
            // brings out.
            now = now.AddSeconds(seconds);
            output.AddRange(c.Offer(LogLevel.Info, text).Select(l => l.Text));
        }
        Offer("retry", 0);
        for (int i = 0; i < 30; i++) Offer("retry", 1);   // half a minute: counted only
        for (int i = 0; i < 40; i++) Offer("retry", 1);   // past the minute: the count so far, once
        Offer("done", 1);
        Assert.Equal(new[] { "retry", "… repeated 60 times", "… repeated 10 times", "done" }, output);
    }

    [Fact]
    public void The_log_file_collapses_repeats_and_writes_the_count_when_it_closes()
    {
        string path = Path.Combine(dir, "game.log");
        Log.OpenFile(path);
        for (int i = 0; i < 500; i++) Log.Warning("content server unreachable");
        Log.Info("back online");
        for (int i = 0; i < 3; i++) Log.Info("still here");
        Log.CloseFile();
        // The stamp takes the first 24 characters of a line; a change to its length breaks this
        // slice.
        string[] lines = File.ReadAllLines(path).Select(l => l[24..]).ToArray(); // without the time stamp
        Assert.Equal(new[]
        {
            "WARN  content server unreachable", "WARN  … repeated 499 times", "INFO  back online",
            "INFO  still here", "INFO  … repeated 2 times",
        }, lines);
    }

    [Fact]
    public void The_log_file_rotates_at_its_limit_keeping_one_previous_file()
    {
        string path = Path.Combine(dir, "game.log");
        File.WriteAllText(path + ".1", "a file from long ago\n");
        using (var file = new LogFile(path, maxBytes: 1000))
            for (int i = 0; i < 100; i++) file.WriteLine($"line {i:D3} " + new string('x', 40)); // 50 bytes each
        Assert.Equal(new[] { "game.log", "game.log.1" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        string[] current = File.ReadAllLines(path), previous = File.ReadAllLines(path + ".1");
        // 20 lines of 50 bytes fill the 1000 bytes exactly, which does not yet count as over the
        // limit. The 100 lines make five files' worth: 80 to 99 are current, 60 to 79 are in ".1",
        // and older ones, with the file from long ago, are overwritten.
        Assert.Equal((20, 20), (current.Length, previous.Length));
        Assert.StartsWith("line 060 ", previous[0]);
        Assert.StartsWith("line 099 ", current[^1]);
        Assert.True(new FileInfo(path).Length <= 1000);
    }

    [Fact]
    public void A_log_file_already_at_its_limit_rotates_when_opened()
    {
        string path = Path.Combine(dir, "game.log");
        File.WriteAllText(path, new string('o', 1000) + "\n");
        using (var file = new LogFile(path, maxBytes: 1000)) file.WriteLine("new run");
        Assert.Equal("new run\n", File.ReadAllText(path));
        Assert.Equal(1001, new FileInfo(path + ".1").Length);
    }

    public void Dispose()
    {
        // The file must be closed first, since Windows refuses to delete a file that is held open.
        Log.CloseFile();
        try { Directory.Delete(dir, true); } catch { }
    }
}
