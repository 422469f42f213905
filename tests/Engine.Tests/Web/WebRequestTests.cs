/*
 * Checks what a WebRequest reports once it ends: its error text, response code, progress, bytes
 * and text, for local files as well as HTTP addresses. Most tests start a request, let Finished
 * poll it until IsDone holds, and then assert. xUnit shares one fixture among the tests of the
 * class, so the temp folder, the server's log of requests and the faults set per path outlive a
 * single test. A test that puts a fault on a file another test reads must therefore clear it
 * again.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using static Stagehand.Engine.Tests.Web.WebServerFixture;
using WebRequest = Stagehand.Engine.Web.WebRequest;

namespace Stagehand.Engine.Tests.Web;

public sealed class WebRequestTests : IClassFixture<WebServerFixture>
{
    readonly WebServerFixture web;

    public WebRequestTests(WebServerFixture web) { this.web = web; }

    [Theory]
    [InlineData("path", 0)]
    [InlineData("file-url", 0)]
    [InlineData("file-url-four-slashes", 0)]
    [InlineData("http", 200)]
    public async Task Get_reads_the_whole_body(string kind, long code)
    {
        string file = Path.Combine(web.Root, "big.bin");
        string url = kind switch
        {
            "path" => file,
            "file-url" => new Uri(file).AbsoluteUri,
            "file-url-four-slashes" => "file:///" + file.Replace('\\', '/'),
            _ => web.Url("big.bin?v=12"),
        };

        using var request = await Finished(WebRequest.Get(url));

        Assert.Null(request.error);
        Assert.Equal(code, request.responseCode);
        Assert.Equal(1f, request.progress);
        Assert.Equal(web.Big, request.bytes);
        Assert.Equal(url, request.url);
    }

    /// <summary>
    /// Each row holds the kind of address, the expected response code and a piece of the error
    /// text, compared without regard to case. The code stays 0 where no HTTP answer arrives.
    /// </summary>
    public static TheoryData<string, long, string> Failures => new()
    {
        { "missing-path", 0, "nothing.txt" },
        { "missing-file-url", 0, "nothing.txt" },
        { "refused", 0, "refused" },
        { "http-missing", 404, "404" },
        { "http-failed", 503, "503" },
        { "ftp", 0, "Unsupported" },
        { "empty", 0, "No URL" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_end_with_an_error_text(string kind, long code, string errorPart)
    {
        // The fault has to be in place before the request starts. The path is used by the
        // http-failed row alone, so setting it again for the other rows changes nothing for them.
        web.Server.FailPath("/failed.txt", 503);
        string url = kind switch
        {
            "missing-path" => Path.Combine(web.Root, "nothing.txt"),
            "missing-file-url" => new Uri(Path.Combine(web.Root, "nothing.txt")).AbsoluteUri,
            "refused" => $"http://127.0.0.1:{ClosedPort()}/a.txt",
            "http-missing" => web.Url("nothing.txt"),
            "http-failed" => web.Url("failed.txt"),
            "ftp" => "ftp://127.0.0.1/a.txt",
            _ => "",
        };

        using var request = await Finished(WebRequest.Get(url));

        Assert.NotNull(request.error);
        Assert.Contains(errorPart, request.error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(code, request.responseCode);
        // An HTTP error still carries the server's body.
        if (code >= 400) Assert.StartsWith($"{code} ", request.text);
        else Assert.Empty(request.bytes);
    }

    [Fact]
    public async Task Post_sends_the_bytes_and_headers()
    {
        // 250 and 255 cannot occur in valid UTF-8, so a body that passed through text on its way
        // would come back changed.
        byte[] body = [0, 1, 2, 250, 255];
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/octet-stream", ["X-Game"] = "7" };

        using var request = await Finished(WebRequest.Post(web.Url("upload"), body, headers));

        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(body, request.bytes); // the server echoes POST bodies
        // The log is shared by the whole class, so the test takes the latest request for its own
        // path.
        var seen = web.Server.Requests.Last(r => r.Path == "/upload");
        Assert.Equal("POST", seen.Method);
        Assert.Equal(body, seen.Body);
        Assert.Equal("application/octet-stream", seen.Header("Content-Type"));
        Assert.Equal("7", seen.Header("X-Game"));
    }

    [Fact]
    public async Task PostForm_sends_an_url_encoded_form()
    {
        // The value holds a space, an ampersand and an equals sign, which must arrive as +, %26
        // and %3D. Left as they are, the last two would split the field.
        using var request = await Finished(WebRequest.PostForm(web.Url("form"), new Dictionary<string, string> { ["key"] = "a b&c=d", ["n"] = "1" }));

        Assert.Null(request.error);
        var seen = web.Server.Requests.Last(r => r.Path == "/form");
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        Assert.Equal("key=a+b%26c%3Dd&n=1", Encoding.ASCII.GetString(seen.Body));
    }

    [Fact]
    public async Task Post_to_a_file_is_an_error()
    {
        using var request = await Finished(WebRequest.Post(Path.Combine(web.Root, "big.bin"), [1]));
        Assert.Contains("http", request.error);
    }

    [Fact]
    public async Task Progress_follows_the_body_and_Dispose_cancels()
    {
        // The server stops after 250,000 of the 1,000,000 bytes in meg.bin, so progress comes to
        // rest at exactly 0.25. Finished is no use here because the request is meant to be still
        // running when it is checked.
        web.Server.StallPath("/meg.bin", 250_000);
        var request = WebRequest.Get(web.Url("meg.bin"));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (request.progress < 0.25f && DateTime.UtcNow < deadline) await Task.Delay(5);

        Assert.Equal(0.25f, request.progress);
        Assert.False(request.IsDone);
        Assert.Null(request.error);

        // Dispose must end the request before it returns, since the next lines check IsDone
        // without waiting. The quarter that had arrived is not handed out: bytes is empty.
        request.Dispose();

        Assert.True(request.IsDone);
        Assert.Contains("cancelled", request.error);
        Assert.Empty(request.bytes);
        web.Server.ClearFault("/meg.bin");
    }

    [Fact]
    public async Task A_connection_cut_mid_body_is_an_error()
    {
        // The connection closes after 1000 of the 5000 bytes. A partial body counts as a failure,
        // and bytes stays empty instead of holding the first 1000.
        web.Server.CutPath("/cut.bin", 1000);
        File.WriteAllBytes(Path.Combine(web.Root, "cut.bin"), new byte[5000]);

        using var request = await Finished(WebRequest.Get(web.Url("cut.bin")));

        Assert.NotNull(request.error);
        Assert.Empty(request.bytes);
    }

    [Fact]
    public async Task Text_is_utf8_without_the_byte_order_mark()
    {
        using var request = await Finished(WebRequest.Get(web.Url("bom.txt")));
        Assert.Equal("héllo", request.text);
        // The file has 3 bytes of byte order mark and 6 of text, as é takes two in UTF-8. The mark
        // is dropped from text but kept in bytes.
        Assert.Equal(9, request.bytes.Length);
    }

    [Fact]
    public async Task A_body_without_a_length_is_read_to_its_end()
    {
        // A bare socket gives the test control over the exact response, here one without a
        // Content-Length. Port 0 lets the system pick a free port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var head = new byte[4096];
            await stream.ReadAtLeastAsync(head, 4, throwOnEndOfStream: false); // the request head fits one read here
            // Each chunk starts with its size in hex: 5 for "hello", 7 for ", world", and 0 to
            // mark the end.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n5\r\nhello\r\n7\r\n, world\r\n0\r\n\r\n"u8.ToArray());
        });

        using var request = await Finished(WebRequest.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x"));
        // Awaiting the server task brings any exception thrown in it into the test.
        await serve;

        Assert.Null(request.error);
        Assert.Equal("hello, world", request.text);
    }

    [Fact]
    public async Task A_stalled_transfer_ends_after_the_idle_time_out()
    {
        // IdleTimeout is static, so the old value is put back in the finally block even when an
        // assertion fails. 400 ms ends the stalled request well within the 30 seconds Finished
        // allows.
        var before = WebRequest.IdleTimeout;
        WebRequest.IdleTimeout = TimeSpan.FromMilliseconds(400);
        try
        {
            web.Server.StallPath("/big.bin", 100_000);
            var r = await WebServerFixture.Finished(WebRequest.Get(web.Url("big.bin")));
            Assert.Contains("the transfer was given up", r.error);
            Assert.Empty(r.bytes);
        }
        finally
        {
            WebRequest.IdleTimeout = before;
            // Get_reads_the_whole_body fetches the same file from the same server and would stall
            // if the fault stayed.
            web.Server.ClearFault("/big.bin");
        }
    }
}
