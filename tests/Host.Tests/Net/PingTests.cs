/*
 * Exercises pings to loopback and to malformed addresses, both on Ping itself and through
 * UtilsWaper.pingServer, whose callbacks are delivered from PingServerManager.Instance.progress().
 * The tests pump progress() themselves, mostly through ProgressUntil, which throws once Wait has
 * passed. Tests that need a reply call SkipUnlessLoopbackAnswers first. The manager and the
 * logging flag are shared by the whole process, so Dispose empties the one and restores the other
 * after each test.
 */
using System.Diagnostics;
using Host.Tests;
using Stagehand.Engine;
using Stagehand.Engine.Net;

namespace Stagehand.Host.Tests.Net;

public class PingTests : HostTest
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the flag as it was before
    /// the constructor turns logging on.
    /// </summary>
    readonly bool wasLogging = AppConst.isCanLog;

    public PingTests() => AppConst.isCanLog = true;

    public override void Dispose()
    {
        // Pings still pending in the singleton could otherwise call back while a later test is
        // pumping.
        PingServerManager.Instance.clearInfo();
        AppConst.isCanLog = wasLogging;
        base.Dispose();
    }

    // Echo requests may need privileges; when this system refuses them the reply tests say why and skip.
    static void SkipUnlessLoopbackAnswers()
    {
        using var probe = new Ping("127.0.0.1");
        var clock = Stopwatch.StartNew();
        while (!probe.isDone && !probe.failed && clock.Elapsed < Wait) Thread.Sleep(5);
        // The loop also ends on failure or after Wait, so only isDone counts as an answer. A ping
        // that timed out without an error gets the fallback text as its skip reason.
        Skip.IfNot(probe.isDone, "echo requests to 127.0.0.1 get no reply here: " + (probe.error ?? "no answer in time"));
    }

    static void ProgressUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        // The condition is checked before the first pump, so one that already holds pumps nothing.
        while (!done())
        {
            if (clock.Elapsed > Wait) throw new TimeoutException("waited for " + what);
            PingServerManager.Instance.progress();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("")]
    [InlineData(null)]
    public void A_ping_to_something_that_is_no_IP_address_fails_harmlessly_and_never_completes(string address)
    {
        using var ping = new Ping(address);
        // The failure is visible straight after construction, without any polling, and null and
        // the empty string must not make the constructor throw.
        Assert.True(ping.failed);
        Assert.False(ping.isDone);
        Assert.Equal(-1, ping.time);
        Assert.Equal(address, ping.ip);
        Assert.Contains("not an IP address", ping.error);
    }

    [SkippableFact]
    public void Two_pings_to_loopback_call_back_each_with_its_address_and_time()
    {
        SkipUnlessLoopbackAnswers();
        var got = new List<(string Ip, int Time)>();
        UtilsWaper.pingServer("127.0.0.1", (ip, ms) => got.Add((ip, ms)));
        UtilsWaper.pingServer("127.0.0.1", (ip, ms) => got.Add((ip, ms)));
        Assert.True(PingServerManager.Instance.isPinging);
        ProgressUntil(() => got.Count == 2, "two callbacks");
        Assert.All(got, g => Assert.Equal("127.0.0.1", g.Ip));
        Assert.All(got, g => Assert.InRange(g.Time, 0, 15000));
        Assert.True(Logged("ping：127.0.0.1"));
        Assert.True(LoggedContaining("ping通：127.0.0.1  "));
        // A ping left in the manager after its callback would be delivered again here and push the
        // count past two.
        for (int i = 0; i < 20; i++) PingServerManager.Instance.progress();
        Assert.Equal(2, got.Count);
        // Still true with both pings answered, so isPinging does not tell whether a reply is
        // outstanding.
        Assert.True(PingServerManager.Instance.isPinging);
    }

    [SkippableFact]
    public void A_ping_that_never_completes_stays_pending_without_harming_the_others()
    {
        int neverCalled = 0;
        // This half needs no reply, so it runs before the loopback check and is tested even where
        // the rest is skipped.
        UtilsWaper.pingServer("no address", (_, _) => neverCalled++);
        for (int i = 0; i < 50; i++) PingServerManager.Instance.progress();
        Assert.Equal(0, neverCalled);

        SkipUnlessLoopbackAnswers();
        int answered = 0;
        UtilsWaper.pingServer("127.0.0.1", (_, _) => answered++);
        ProgressUntil(() => answered == 1, "the loopback ping");
        Assert.Equal(0, neverCalled);
    }

    [SkippableFact]
    public void A_callback_that_pings_again_is_answered_in_a_later_frame()
    {
        SkipUnlessLoopbackAnswers();
        var order = new List<string>();
        UtilsWaper.pingServer("127.0.0.1", (_, _) =>
        {
            order.Add("first");
            // Starts a ping from inside progress(), so the manager has to accept a new entry while
            // it is delivering.
            UtilsWaper.pingServer("127.0.0.1", (_, _) => order.Add("second"));
        });
        ProgressUntil(() => order.Count == 2, "both callbacks");
        Assert.Equal(new[] { "first", "second" }, order);
    }

    [SkippableFact]
    public void A_failing_callback_is_not_called_again_and_the_rest_are_delivered()
    {
        SkipUnlessLoopbackAnswers();
        int failing = 0, good = 0;
        UtilsWaper.pingServer("127.0.0.1", (_, _) => { failing++; throw new InvalidOperationException("script error"); });
        UtilsWaper.pingServer("127.0.0.1", (_, _) => good++);
        ProgressUntil(() =>
        {
            try { PingServerManager.Instance.progress(); }
            catch (InvalidOperationException) { }
            return good == 1;
        }, "the good callback");
        for (int i = 0; i < 20; i++) PingServerManager.Instance.progress();
        // One call each: the ping whose callback threw was not kept for another try, and its
        // exception did not cost the other ping its delivery.
        Assert.Equal((1, 1), (failing, good));
    }

    [Fact]
    public void clearInfo_drops_pending_pings_and_stops_the_frame_calls()
    {
        int called = 0;
        UtilsWaper.pingServer("127.0.0.1", (_, _) => called++);
        PingServerManager.Instance.clearInfo();
        Assert.False(PingServerManager.Instance.isPinging);
        Assert.True(Logged("PersistentSingleton clearInfo: _sm_dont_PingServerManager"));
        // Pumping for 300 ms gives a loopback reply time to arrive, so a ping that survived
        // clearInfo would show up in the count.
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 300)
        {
            PingServerManager.Instance.progress();
            Thread.Sleep(5);
        }
        Assert.Equal(0, called);
    }
}
