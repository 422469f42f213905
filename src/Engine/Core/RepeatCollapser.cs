namespace Stagehand.Engine;

/// <summary>
/// Folds runs of identical consecutive log lines (same level and text): the first line of a run goes
/// out, the rest are counted, and "… repeated N times" (N: the lines left out) follows when the run
/// ends, and also during a long run, once per <see cref="ReportEvery"/>, so that a log that is watched
/// shows the run goes on. Not thread-safe; <see cref="Log"/> calls it under its lock.
/// </summary>
public sealed class RepeatCollapser
{
    readonly Func<DateTime> clock;
    LogLevel lastLevel;
    string lastText;
    int repeats;
    DateTime reportedAt;

    /// <summary>A collapser on the UTC clock, or on <paramref name="clock"/>.</summary>
    public RepeatCollapser(Func<DateTime> clock = null) => this.clock = clock ?? (() => DateTime.UtcNow);

    /// <summary>How often a run still going on has its count so far written: one minute.</summary>
    public static readonly TimeSpan ReportEvery = TimeSpan.FromMinutes(1);

    /// <summary>The lines to write for one line logged: none for a repeat, else the summary of the run it ends (if any) and the line.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Offer(LogLevel level, string text)
    {
        if (lastText != null && level == lastLevel && string.Equals(text, lastText, StringComparison.Ordinal))
        {
            repeats++;
            if (clock() - reportedAt < ReportEvery) return [];
            reportedAt = clock();
            return [Summary().Value];
        }
        var summary = Summary();
        lastLevel = level;
        lastText = text;
        reportedAt = clock();
        return summary == null ? [(level, text)] : [summary.Value, (level, text)];
    }

    /// <summary>The summary of the run so far, if lines were left out; the next line starts afresh.</summary>
    public (LogLevel Level, string Text)? Flush()
    {
        var summary = Summary();
        lastText = null;
        return summary;
    }

    (LogLevel, string)? Summary()
    {
        if (repeats == 0) return null;
        int n = repeats;
        repeats = 0;
        return (lastLevel, $"… repeated {n} times");
    }
}
