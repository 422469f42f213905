/*
 * Tests the queue of HttpRequestManager, which keeps waiting requests in m_req_queue and the one
 * in flight in m_req_sent. A pump starts a request, reports progress, or hands a finished state to
 * its success or error callback. Most tests call Pump directly, so that they can count steps,
 * while the last one lets the fixed steps of the frame loop do it. Callbacks run inside the pump,
 * on the test's own thread, so the event lists need no lock.
 */
using Host.Tests;
using XHttp;

namespace Stagehand.Host.Tests.Http;

public sealed class RequestQueueTests : HostTest, IClassFixture<HttpFixture>
{
    readonly HttpFixture web;
    readonly HttpRequestManager queue;

    public RequestQueueTests(HttpFixture web)
    {
        this.web = web;
        queue = HttpRequestManager.Instance; // after the base class has reset the world
    }

    // Pumps as fixed steps would until the condition holds; returns the number of pumps.
    int PumpUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        int pumps = 0;
        // The condition is checked before each pump, so no pump follows the one that fulfils it
        // and the returned count is exact.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("queue did not get there");
            queue.Pump();
            pumps++;
            Thread.Sleep(1);
        }
        return pumps;
    }

    [Fact]
    public void Requests_queued_together_run_one_after_the_other()
    {
        var events = new List<string>();
        // The callbacks capture this variable, so an event such as "A ok 7" records the pump in
        // which it was handed back.
        int step = 0;
        queue.Get(web.Url("hello.txt"), rs => events.Add($"A ok {step}"), rs => events.Add("A failed"), null, "A");
        queue.Get(web.Url("b2500.bin"), rs => events.Add($"B ok {step}"), rs => events.Add("B failed"), null, "B");

        var deadline = DateTime.UtcNow.AddSeconds(30);
        var sentPerStep = new List<string>();
        while (events.Count < 2 && DateTime.UtcNow < deadline)
        {
            step++;
            queue.Pump();
            // Snapshot after the pump: the names in flight, a bar, then the number still waiting,
            // such as "A|1".
            sentPerStep.Add(string.Join(",", queue.m_req_sent.Select(r => r.userData)) + "|" + queue.m_req_queue.Count);
            Thread.Sleep(1);
        }

        Assert.Equal(2, events.Count);
        int aDone = int.Parse(events[0].Split(' ')[2]), bDone = int.Parse(events[1].Split(' ')[2]);
        Assert.StartsWith("A ok", events[0]);
        Assert.StartsWith("B ok", events[1]);
        Assert.Equal("A|1", sentPerStep[0]);              // only A in flight, B waits
        // Steps count from 1 and the list from 0: if A finishes in step 7, index 6 is that step
        // and index 7 the one after it.
        Assert.Equal("|1", sentPerStep[aDone - 1]);        // A handed back, B not yet started
        Assert.Equal("B|0", sentPerStep[aDone]);           // B starts in the next step
        // B starts in step aDone + 1 and is not handed back in the step that starts it, so it ends
        // at aDone + 2 at the earliest.
        Assert.True(bDone > aDone + 1);
        Assert.All(sentPerStep, s => Assert.True(s.Split('|')[0].Split(',', StringSplitOptions.RemoveEmptyEntries).Length <= 1));
    }

    [Fact]
    public void A_get_with_progress_reports_every_step_and_the_full_size_last()
    {
        var events = new List<string>();
        queue.Get(web.Url("b2500.bin"),
            rs => events.Add($"ok {rs.bytes.Count}"),
            rs => events.Add("failed"),
            (rs, down, current, total) => events.Add($"progress {down} {current} {total}"),
            null);

        int pumps = PumpUntil(() => events.Any(e => e.StartsWith("ok") || e == "failed"));

        Assert.Equal("ok 2500", events[^1]);
        Assert.Equal("progress 2500 2500 2500", events[^2]);
        // Twelve pumps, for example, give twelve progress events and one "ok", thirteen in all.
        Assert.Equal(pumps, events.Count - 1); // one progress call per step, the last in the hand-back step
        // Earlier steps report zeros because the sizes are filled in only when the body is
        // complete.
        Assert.All(events.SkipLast(2), e => Assert.Equal("progress 0 0 0", e));
    }

    [Theory]
    [InlineData("GET", "nothing.txt")]
    [InlineData("POST", "e503.txt")]
    public void A_failed_transfer_reaches_the_error_callback_with_403(string method, string path)
    {
        web.Server.FailPath("/e503.txt", 503);
        RequestState failed = null;
        // The GET fails because the file does not exist, the POST because of the 503 rule; both
        // reach the callback with the same status.
        if (method == "GET") queue.Get(web.Url(path), rs => { }, rs => failed = rs, null, null);
        else queue.Post(web.Url(path), "x", rs => { }, rs => failed = rs, null, null);

        PumpUntil(() => failed != null);

        Assert.Equal(403, failed.status);
        Assert.NotEmpty(failed.errStr);
        Assert.Null(failed.wwwResponse); // released when handed back
        Assert.Empty(queue.m_req_sent);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("http://[::1")]
    [InlineData("")]
    public void An_unparseable_uri_is_logged_and_not_queued(string uri)
    {
        // Neither callback runs for a bad address, so the log line is the only sign of it. Get and
        // Post each write one, which gives the two lines counted below.
        queue.Get(uri, rs => Assert.Fail("no callback"), rs => Assert.Fail("no callback"), null, null);
        queue.Post(uri, [1], rs => Assert.Fail("no callback"), rs => Assert.Fail("no callback"), null, null);

        Assert.Empty(queue.m_req_queue);
        Assert.Equal(2, logLines.Count(l => l.level == Stagehand.Engine.LogLevel.Error && l.text.StartsWith("Invalid URI")));
    }

    [Fact]
    public void The_fixed_steps_of_the_frame_loop_pump_the_queue_and_a_failing_callback_ends_only_its_step()
    {
        var events = new List<string>();
        queue.Get(web.Url("hello.txt"), rs => throw new InvalidOperationException("script failed"), rs => events.Add("failed"), null, null);
        queue.Get(web.Url("hello.txt"), rs => events.Add("second ok"), rs => events.Add("second failed"), null, null);

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (events.Count == 0 && DateTime.UtcNow < deadline)
        {
            // The frame time equals the fixed step, so one frame pumps the queue once.
            Frames(1, 0.02f);
            Thread.Sleep(1);
        }

        // The exact list also proves that a success callback that throws does not cause the error
        // callback of the same request to run.
        Assert.Equal(["second ok"], events);
        Assert.True(LoggedContaining("script failed"));
    }
}
