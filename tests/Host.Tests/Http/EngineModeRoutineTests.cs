/*
 * Checks that the GetWWW enumerator also completes when a behaviour runs it as a routine, by
 * advancing engine frames until the state is finished.
 */
using Host.Tests;
using static Stagehand.Host.Tests.Http.HttpFixture;

namespace Stagehand.Host.Tests.Http;

public sealed class EngineModeRoutineTests : HostTest, IClassFixture<HttpFixture>
{
    readonly HttpFixture web;

    public EngineModeRoutineTests(HttpFixture web) { this.web = web; }

    [Fact]
    public void GetWWW_runs_as_a_routine_of_a_behaviour()
    {
        var rs = State("GET", web.Url("hello.txt"));
        HttpRequestManager.Instance.StartRoutine(new XHttp.HttpClient().GetWWW(rs));

        // The deadline only ends the loop, so a transfer that hangs shows up as a failed status
        // assertion.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!rs.finish && DateTime.UtcNow < deadline)
        {
            Frames(1);
            Thread.Sleep(1);
        }

        Assert.Equal(200, rs.status);
        Assert.Equal("hello world", System.Text.Encoding.UTF8.GetString(rs.bytes.ToArray()));
    }
}
