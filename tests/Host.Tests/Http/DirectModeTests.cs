/*
 * Exercises HttpClient.Get and Post, which complete without a frame loop, against the loopback
 * server of HttpFixture. A test builds a RequestState, starts the transfer, awaits Finished, which
 * polls rs.finish, and then reads the outcome from the state and the error log. The server and its
 * path rules are shared by the tests of the class, so each failure kind works on a path of its
 * own. Unlike the engine mode, this mode tells failures apart by status.
 */
using System.Text;
using static Stagehand.Host.Tests.Http.HttpFixture;
using HttpClient = XHttp.HttpClient;

namespace Stagehand.Host.Tests.Http;

public sealed class DirectModeTests : IClassFixture<HttpFixture>
{
    readonly HttpFixture web;

    public DirectModeTests(HttpFixture web) { this.web = web; }

    [Fact]
    public async Task Get_reads_the_body_to_its_end()
    {
        var rs = State("GET", web.Url("b2500.bin"));
        rs.downingCallback = (_, _, _, _) => { };

        new HttpClient().Get(rs);
        await Finished(rs);

        Assert.Equal(200, rs.status);
        Assert.Equal("", rs.errStr);
        Assert.False(rs.timeOut);
        Assert.Equal(web.Body2500, rs.bytes.ToArray());
        Assert.Equal(2500, rs.downSize);
        Assert.NotNull(rs.response);
    }

    [Fact]
    public async Task Post_sends_post_equals_the_raw_text()
    {
        var rs = State("POST", web.Url("direct-post"), "application/x-www-form-urlencoded");
        // The space, the ampersand and the non-ASCII character show that the text goes out as
        // plain UTF-8 behind "post=", with no form escaping even though the content type is a
        // form.
        rs.postData = "a b&c=中";
        rs.postBinary = [9, 9]; // not used in this mode

        new HttpClient().Post(rs);
        await Finished(rs);

        Assert.Equal(200, rs.status);
        // The server keeps requests from other tests too, so the record is picked by path and the
        // latest one wins.
        var seen = web.Server.Requests.Last(r => r.Path == "/direct-post");
        Assert.Equal("post=a b&c=中", Encoding.UTF8.GetString(seen.Body));
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        Assert.Equal(seen.Body, rs.bytes.ToArray()); // echoed
    }

    /// <summary>
    /// Columns are the kind, the expected status, the step named at the start of the log line, and
    /// the expected timeOut flag. Three kinds end with 408, but only the watchdog sets the flag. An
    /// empty step means that no step name is checked.
    /// </summary>
    public static TheoryData<string, int, string, bool> Failures => new()
    {
        { "http-404", 404, "RespCallback", false },
        { "http-503", 503, "RespCallback", false },
        { "refused", 500, "RespCallback", false },
        { "cut-before-response", 500, "RespCallback", false },
        { "cut-mid-body", 500, "ReadCallBack", false },
        { "stall-mid-body", 408, "ReadCallBack", false },
        { "slow-response", 408, "RespCallback", false },
        { "watchdog", 408, "RespCallback", true },
        { "unsupported-scheme", 400, "", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_end_with_their_status_and_text(string kind, int status, string step, bool timedOut)
    {
        string path = "/" + kind + ".bin";
        // The file has 8000 bytes, so a cut or stall after 3000 falls in the middle of the body.
        File.WriteAllBytes(Path.Combine(web.Root, kind + ".bin"), new byte[8000]);
        var client = new HttpClient();
        string url = web.Url(path);
        switch (kind)
        {
            case "http-404": url = web.Url("nothing-here.bin"); break;
            case "http-503": web.Server.FailPath(path, 503); break;
            case "refused": url = $"http://127.0.0.1:{ClosedPort()}/a"; break;
            case "cut-before-response": web.Server.CutPath(path); break;
            case "cut-mid-body": web.Server.CutPath(path, 3000); break;
            case "stall-mid-body": web.Server.StallPath(path, 3000); client.readWriteTimeout = 300; break;
            case "slow-response": web.Server.DelayPath(path, TimeSpan.FromSeconds(20)); client.timeout = 300; break;
            // The response timeout is raised to 60_000 so that the watchdog period of 300 is what
            // ends this request; with a short timeout the case would be the same as slow-response.
            case "watchdog": web.Server.DelayPath(path, TimeSpan.FromSeconds(20)); client.timeout = 60_000; client.watchdogPeriod = 300; break;
            case "unsupported-scheme": url = "ftp://127.0.0.1/a"; break;
        }
        var rs = State("GET", url);
        // The log must be attached before the transfer starts, or an error raised while starting
        // would be missed.
        using var log = new ErrorLog();

        client.Get(rs);
        await Finished(rs);

        Assert.Equal(status, rs.status);
        Assert.NotEmpty(rs.errStr);
        Assert.Equal(timedOut, rs.timeOut);
        // && binds tighter than ||, so there are two alternatives: a line with the step prefix and
        // the error text, or, for an empty step, any line that ends with the error text.
        Assert.Contains(log.Lines, l => l.StartsWith($"[HttpClient {step}", StringComparison.Ordinal) && l.EndsWith("] Exception: " + rs.errStr, StringComparison.Ordinal)
                                        || step == "" && l.EndsWith("Exception: " + rs.errStr, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_response_that_never_comes_times_out_after_five_seconds()
    {
        // The 60 second delay outlasts both the client's default timeout and the 30 second limit
        // of Finished, so the test passes only if the client itself gives up.
        web.Server.DelayPath("/never.txt", TimeSpan.FromSeconds(60));
        var rs = State("GET", web.Url("never.txt"));

        new HttpClient().Get(rs);
        await Finished(rs);

        Assert.Equal(408, rs.status);
        Assert.Contains("5000 ms", rs.errStr);
        Assert.False(rs.timeOut);
    }

    [Fact]
    public async Task A_failure_to_start_is_400()
    {
        var rs = State("GET", web.Url("hello.txt"));
        var client = new HttpClient();
        client.Get(rs);
        await Finished(rs);
        var again = new XHttp.RequestState(rs.request); // a request message goes out only once
        using var log = new ErrorLog();

        client.Get(again);
        // A failed start must still set finish, otherwise this wait would throw after 30 seconds.
        // The first state keeps its 200 although both share one request.
        await Finished(again);

        Assert.Equal(200, rs.status);
        Assert.Equal(400, again.status);
        Assert.Contains(log.Lines, l => l.Contains("Exception: " + again.errStr, StringComparison.Ordinal));
    }
}
