/*
 * Steps the GetWWW routine by hand and checks what it leaves in the RequestState for downloads,
 * both kinds of post, and failures. RunFrames returns once the routine has ended, so results are
 * read straight after it with no further wait. The client is new for each test, while the server
 * and its path rules are shared by the class. Whatever the cause of a failure, this mode reports
 * status 403 and puts the detail in errStr.
 */
using System.Text;
using static Stagehand.Host.Tests.Http.HttpFixture;
using HttpClient = XHttp.HttpClient;

namespace Stagehand.Host.Tests.Http;

public sealed class EngineModeTests : IClassFixture<HttpFixture>
{
    readonly HttpFixture web;
    readonly HttpClient client = new();

    public EngineModeTests(HttpFixture web) { this.web = web; }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Get_appends_the_body_and_sets_sizes_only_with_a_progress_callback(bool withProgress)
    {
        var rs = State("GET", web.Url("b2500.bin?v=1"));
        // The callback does nothing; its presence alone switches size tracking on. Without it both
        // sizes stay 0 although the whole body still arrives.
        if (withProgress) rs.downingCallback = (_, _, _, _) => { };

        await RunFrames(client.GetWWW(rs));

        Assert.True(rs.finish);
        Assert.Equal(200, rs.status);
        Assert.Equal("", rs.errStr);
        Assert.Equal(web.Body2500, rs.bytes.ToArray());
        Assert.NotNull(rs.wwwResponse);
        Assert.Equal(withProgress ? 2500 : 0, rs.totalSize);
        Assert.Equal(withProgress ? 2500 : 0, rs.downSize);
    }

    [Fact]
    public async Task Post_with_bytes_sends_only_the_bytes_as_octet_stream()
    {
        var rs = State("POST", web.Url("bin-post"), "application/x-www-form-urlencoded");
        rs.postBinary = [1, 2, 3, 0, 255];
        // With both fields set the bytes win: the text is not sent, and application/octet-stream
        // replaces the content type given to State.
        rs.postData = "ignored";

        await RunFrames(client.GetWWW(rs));

        Assert.Equal(200, rs.status);
        Assert.Null(rs.wwwResponse);
        var seen = web.Server.Requests.Last(r => r.Path == "/bin-post");
        Assert.Equal(rs.postBinary, seen.Body);
        Assert.Equal("application/octet-stream", seen.Header("Content-Type"));
        Assert.Equal(rs.postBinary, rs.bytes.ToArray());
    }

    [Fact]
    public async Task Post_with_text_sends_the_form_field_key()
    {
        var rs = State("POST", web.Url("text-post"), "application/x-www-form-urlencoded");
        rs.postData = "a b&c=中";

        await RunFrames(client.GetWWW(rs));

        Assert.Equal(200, rs.status);
        var seen = web.Server.Requests.Last(r => r.Path == "/text-post");
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        // The whole text is one form value: the space becomes +, & becomes %26, = becomes %3D, and
        // the Chinese character becomes its three UTF-8 bytes, so the inner & cannot split the
        // field.
        Assert.Equal("key=a+b%26c%3D%E4%B8%AD", Encoding.ASCII.GetString(seen.Body));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("server-error")]
    [InlineData("unavailable")]
    [InlineData("refused")]
    [InlineData("cut")]
    [InlineData("missing-file")]
    public async Task Every_failure_is_reported_as_403(string kind)
    {
        // The rules are set for every case, but a case requests only its own path, so they do not
        // disturb one another.
        web.Server.FailPath("/e500.txt", 500);
        web.Server.FailPath("/e503.txt", 503);
        web.Server.CutPath("/cut.txt");
        // The last arm passes a plain file path without a scheme, which shows that a missing local
        // file fails in the same way as a failed request.
        string url = kind switch
        {
            "missing" => web.Url("nothing.txt"),
            "server-error" => web.Url("e500.txt"),
            "unavailable" => web.Url("e503.txt"),
            "refused" => $"http://127.0.0.1:{ClosedPort()}/a.txt",
            "cut" => web.Url("cut.txt"),
            _ => Path.Combine(web.Root, "nothing.txt"),
        };
        var rs = State("GET", url);
        using var log = new ErrorLog();

        await RunFrames(client.GetWWW(rs));

        Assert.True(rs.finish);
        Assert.Equal(403, rs.status);
        // The response is still attached here because the routine does not release it; the request
        // queue does so when it hands a failed state back.
        Assert.Equal(rs.wwwResponse.error, rs.errStr);
        Assert.NotEmpty(rs.errStr);
        Assert.Empty(rs.bytes);
        // The collection is searched for an equal element, so the whole log line has to match, not
        // just a part of it.
        Assert.Contains("[HttpClient GetWWW] errorMessage:" + rs.errStr + ", path:" + url, log.Lines);
    }

    [Fact]
    public async Task A_failed_post_is_reported_as_403()
    {
        var rs = State("POST", $"http://127.0.0.1:{ClosedPort()}/p", "application/x-www-form-urlencoded");
        rs.postData = "x";

        await RunFrames(client.GetWWW(rs));

        Assert.Equal(403, rs.status);
        Assert.NotEmpty(rs.errStr);
    }
}
