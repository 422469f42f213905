/*
 * Checks that events written to an EventLog reach a local collector server completely, in order
 * and once, through outages and restarts. The log appends to a file in a temporary folder,
 * CollectorUploader sends batches from it, and StaticContentServer hands them to an EventCollector
 * whose contents the tests read. The uploader moves only when pumped, so the tests drive it in a
 * loop until a condition holds. The log must be opened on the same folder as the uploader, because
 * the delivery note lives beside it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Stagehand.DevServers;
using Stagehand.Services.Desktop;

namespace Host.Tests.Services;

public class CollectorTests : HostTest
{
    readonly string folder = Directory.CreateTempSubdirectory("stagehand-collector").FullName;

    public override void Dispose()
    {
        base.Dispose();
        // Removing the temporary folder is best effort: a file still held open must not turn a
        // passed test into a failed one.
        try { Directory.Delete(folder, true); } catch { }
    }

    static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is stopped again so that the
        // server under test can bind the number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The short retry delays keep the outage tests quick. With 40 lines a batch, 100 waiting
    /// events need at least three batches, so sending across batch borders is covered too.
    /// </summary>
    CollectorUploader Uploader(EventLog log, int port) =>
        new(log, $"http://127.0.0.1:{port}/collect", folder) { MaxBatchLines = 40, FirstRetryDelay = 0.05, MaxRetryDelay = 0.2 };

    /// <summary>
    /// Pumps as a game loop would, testing the condition after each step and sleeping briefly so
    /// that network work can finish. At the deadline it returns false instead of throwing, so
    /// callers must assert the result.
    /// </summary>
    static bool Pump(CollectorUploader u, Func<bool> until, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            u.Pump();
            if (until()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>
    /// Keeps the order in which the collector holds the events. Comparing with 1 to n therefore
    /// reveals gaps, repeats and swapped batches alike.
    /// </summary>
    static long[] Seqs(EventCollector c) =>
        c.Events.Select(e => JsonDocument.Parse(e).RootElement.GetProperty("seq").GetInt64()).ToArray();

    [Fact]
    public void Events_wait_while_the_collector_is_down_and_arrive_once_when_it_is_back()
    {
        var log = new EventLog(folder);
        for (int i = 0; i < 100; i++) log.Append("test", "e" + i);
        int port = FreePort();
        // Created but not started yet, so nothing listens on the port and the first attempts fail.
        var server = new StaticContentServer(folder, port);
        var up = Uploader(log, port);

        // Down: nothing is delivered, the offset stays, attempts repeat.
        Assert.True(Pump(up, () => up.Failures >= 3));
        Assert.Equal(0, up.SentOffset);

        server.Start();
        try
        {
            for (int i = 100; i < 130; i++) log.Append("test", "e" + i); // written while it was down
            Assert.True(Pump(up, () => server.Collector.Events.Count == 130 && !up.Busy), $"got {server.Collector.Events.Count}");
            Assert.Equal(Enumerable.Range(1, 130).Select(i => (long)i), Seqs(server.Collector));
            Assert.Equal(0, server.Collector.Duplicates);
            // The offset counts bytes of the log file, so it equals the file length once all 130
            // events are delivered.
            Assert.Equal(new FileInfo(log.FilePath).Length, up.SentOffset);

            // Down again in the middle, then back on the same port.
            server.Stop();
            for (int i = 130; i < 170; i++) log.Append("test", "e" + i);
            Assert.True(Pump(up, () => up.Failures >= 2));
            server.Start();
            Assert.True(Pump(up, () => server.Collector.Events.Count == 170 && !up.Busy));
            Assert.Equal(Enumerable.Range(1, 170).Select(i => (long)i), Seqs(server.Collector));
        }
        finally { server.Stop(); }
    }

    [Fact]
    public void A_batch_sent_again_after_a_lost_answer_is_kept_once()
    {
        int port = FreePort();
        using var server = new StaticContentServer(folder, port);
        server.Start();
        var log = new EventLog(folder);
        for (int i = 0; i < 50; i++) log.Append("test", "e" + i);
        var first = Uploader(log, port);
        Assert.True(Pump(first, () => server.Collector.Events.Count == 50 && !first.Busy));

        // The process ended before it could note the delivery: the next start sends the same events again.
        File.Delete(Path.Combine(folder, "events.sent"));
        var reopened = new EventLog(folder);
        // Numbering goes on in the reopened log, so this event gets sequence 51.
        reopened.Append("test", "after restart");
        var second = Uploader(reopened, port);
        Assert.True(Pump(second, () => server.Collector.Events.Count == 51 && !second.Busy && second.SentEvents == 51));
        // All 50 earlier events were sent again and recognised, while only event 51 was new.
        Assert.Equal(50, server.Collector.Duplicates);
        Assert.Equal(Enumerable.Range(1, 51).Select(i => (long)i), Seqs(server.Collector));
        // The collector can recognise repeats only if the installation id survives the restart,
        // since it goes with the sequence number.
        Assert.Equal(log.InstallId, reopened.InstallId);
    }

    [Fact]
    public void Idle_frames_allocate_nothing_once_the_log_is_delivered()
    {
        int port = FreePort();
        using var server = new StaticContentServer(folder, port);
        server.Start();
        var services = new DesktopServices(new DesktopServiceOptions(folder, $"http://127.0.0.1:{port}/collect"));
        for (int i = 0; i < 20; i++) services.Events.Append("test", "e" + i);
        var up = services.Uploader;
        Assert.True(Pump(up, () => server.Collector.Events.Count == 20 && !up.Busy));

        // The lobby pumps the services every frame: with nothing new, a frame must leave no garbage behind.
        services.Pump();
        // Counts this thread only, so the server's own work does not disturb the figure. The pump
        // just before takes any one-time allocations out of the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 3000; frame++) services.Pump();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit is below one byte a frame. Even one 24-byte object per frame would add up to
        // 72000 bytes.
        Assert.True(allocated < 1024, $"{allocated} bytes over 3000 idle frames");

        // And a new event still goes out.
        services.Events.Append("test", "later");
        Assert.True(Pump(up, () => server.Collector.Events.Count == 21 && !up.Busy));
    }

    /// <summary>
    /// A line must be JSON and carry an install as well as a seq, or the request is answered with
    /// 400. The blank line after the last valid one does no harm.
    /// </summary>
    [Theory]
    [InlineData("not json\n", 400)]
    [InlineData("{\"seq\":1}\n", 400)]
    [InlineData("{\"install\":\"i\",\"seq\":1}\n\n", 200)]
    public void The_collector_refuses_lines_it_cannot_key(string body, int status) =>
        Assert.Equal(status, new EventCollector().Accept(System.Text.Encoding.UTF8.GetBytes(body)).status);
}
