using System.Diagnostics;
using Stagehand.Engine;
using Stagehand.Engine.Web;

namespace Stagehand.Services.Desktop;

/// <summary>
/// Sends the event log to a collector URL in batches of JSON lines, one batch at a time, through the
/// engine's web request, pumped on the main thread. What was delivered is remembered as a byte
/// offset in <c>events.sent</c>, moved only after the collector answered 2xx; a failed batch is sent
/// again, unchanged, after a growing pause. Nothing is lost while the collector is down, and a batch
/// whose answer was lost is recognised by the collector from its events' install id and sequence.
/// </summary>
public sealed class CollectorUploader
{
    readonly EventLog log;
    readonly string url, offsetPath;
    readonly Stopwatch clock = Stopwatch.StartNew();
    WebRequest inFlight;
    long inFlightEnd;
    int inFlightLines;
    double nextAttempt;
    int failures;

    /// <summary>Most lines in one batch.</summary>
    public int MaxBatchLines { get; set; } = 100;
    /// <summary>First pause after a failure (seconds); it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public double FirstRetryDelay { get; set; } = 1;
    public double MaxRetryDelay { get; set; } = 60;

    /// <summary>Byte offset of the log up to which the collector has the events.</summary>
    public long SentOffset { get; private set; }
    /// <summary>Events the collector has acknowledged in this run.</summary>
    public int SentEvents { get; private set; }
    /// <summary>Failed attempts in a row.</summary>
    public int Failures => failures;
    /// <summary>True while a batch is on its way.</summary>
    public bool Busy => inFlight != null;

    public CollectorUploader(EventLog log, string collectorUrl, string folder)
    {
        this.log = log;
        url = collectorUrl;
        offsetPath = Path.Combine(folder, "events.sent");
        if (File.Exists(offsetPath) && long.TryParse(File.ReadAllText(offsetPath).Trim(), out long o) && o >= 0) SentOffset = o;
    }

    /// <summary>One step: finishes the batch in flight, or starts the next one when it is due.</summary>
    public void Pump()
    {
        if (inFlight != null)
        {
            if (!inFlight.IsDone) return;
            Finish();
        }
        if (clock.Elapsed.TotalSeconds < nextAttempt) return;
        var (batch, end, lines) = log.ReadFrom(SentOffset, MaxBatchLines);
        if (lines == 0) return;
        inFlightEnd = end;
        inFlightLines = lines;
        inFlight = WebRequest.Post(url, batch, new Dictionary<string, string>
        {
            ["Content-Type"] = "application/x-ndjson",
            ["X-Stagehand-Batch"] = log.InstallId + ":" + SentOffset + "-" + end,
        });
    }

    void Finish()
    {
        var r = inFlight;
        inFlight = null;
        bool ok = r.error == null && r.responseCode >= 200 && r.responseCode < 300;
        string error = r.error;
        r.Dispose();
        if (ok)
        {
            SentOffset = inFlightEnd;
            SentEvents += inFlightLines;
            LocalFiles.WriteAtomic(offsetPath, SentOffset.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (failures > 0) Log.Info($"[analytics] collector reachable again after {failures} failed attempt(s)");
            failures = 0;
            nextAttempt = 0;
            return;
        }
        failures++;
        double delay = Math.Min(MaxRetryDelay, FirstRetryDelay * Math.Pow(2, failures - 1));
        nextAttempt = clock.Elapsed.TotalSeconds + delay;
        if (failures == 1) Log.Warning($"[analytics] collector did not take a batch ({error}); events stay in the log and are sent again");
    }
}
