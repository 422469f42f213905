/*
 * Checks the static server over real connections: files, echoed posts, refused requests, injected
 * faults and shutdown. The tests use one fixture server and folder, so a test that sets a fault or
 * rewrites a file has to undo it before the next one runs. Ordinary requests go through
 * HttpClient; those that need exact bytes on the wire go through the fixture's Raw, which returns
 * once the connection ends. The stall and shutdown tests open their own sockets.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Stagehand.DevServers;

namespace Stagehand.Tools.Tests.StaticServer;

public sealed class StaticContentServerTests : IClassFixture<StaticServerFixture>
{
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    readonly StaticServerFixture fx;

    public StaticContentServerTests(StaticServerFixture fx) { this.fx = fx; }

    [Theory]
    [InlineData("a.txt", "text/plain; charset=utf-8")]
    [InlineData("a.txt?v=20240101", "text/plain; charset=utf-8")]
    [InlineData("img.png", "image/png")]
    [InlineData("data.ab", "application/octet-stream")]
    [InlineData("sub/deep.json", "application/json")]
    [InlineData("sub/a%20b.txt", "text/plain; charset=utf-8")]
    [InlineData("large.bin", "application/octet-stream")]
    public async Task Get_serves_files_with_length_and_type(string path, string type)
    {
        using var response = await http.GetAsync(fx.Server.UrlOf(path));
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        // Maps the URL back to its file: the query goes first, then escapes are decoded, so
        // "sub/a%20b.txt" becomes "sub/a b.txt".
        string file = Path.Combine(fx.Root, Uri.UnescapeDataString(path.Split('?')[0]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.ToString());
        Assert.Equal(new FileInfo(file).Length, response.Content.Headers.ContentLength);
        Assert.Equal(File.ReadAllBytes(file), body);
    }

    [Fact]
    public async Task Head_sends_the_length_without_a_body()
    {
        // Connection: close makes the server end the connection, which is what lets Raw return.
        string answer = await fx.Raw("HEAD /large.bin HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 200 OK\r\n", answer);
        Assert.Contains($"Content-Length: {fx.Large.Length}\r\n", answer);
        // Ending at the blank line after the headers shows that no body byte followed.
        Assert.EndsWith("\r\n\r\n", answer);
    }

    [Theory]
    [InlineData("/missing.txt")]
    [InlineData("/sub")]
    [InlineData("/sub/")]
    [InlineData("/")]
    [InlineData("/../secret.txt")]
    [InlineData("/sub/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/sub/..%2f..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("//etc/hostname")]
    public async Task Folders_missing_files_and_escaping_paths_are_404(string target)
    {
        // Sent raw because HttpClient's Uri would collapse segments such as "/../" before they
        // reached the server.
        string answer = await fx.Raw($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 404 Not Found\r\n", answer);
        // The fixture puts a file with this text one level above the served root, so its presence
        // would mean a path got out.
        Assert.DoesNotContain("SECRET", answer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Post_echoes_and_records_the_body(bool chunked)
    {
        // The last character takes three bytes in UTF-8, so 12 characters become 14 bytes and a
        // mix-up of the two counts would show.
        byte[] sent = Encoding.UTF8.GetBytes("post=a b&c=中");
        var content = new ByteArrayContent(sent);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        // The flag is part of the path, so each case finds its own entry in the request list that
        // the class shares.
        using var request = new HttpRequestMessage(HttpMethod.Post, fx.Server.UrlOf($"record-{chunked}?q=1")) { Content = content };
        // When true, the body goes out in chunks without a Content-Length; when false, with its
        // length.
        request.Headers.TransferEncodingChunked = chunked;

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(sent, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/x-www-form-urlencoded", response.Content.Headers.ContentType?.ToString());
        var seen = fx.Server.Requests.Last(r => r.Path == $"/record-{chunked}");
        Assert.Equal("POST", seen.Method);
        Assert.Equal("q=1", seen.Query);
        Assert.Equal(sent, seen.Body);
    }

    [Fact]
    public async Task Pipelined_requests_on_one_connection_are_answered_in_turn()
    {
        // Only the last request asks to close, so the first two must leave the connection open,
        // and all three arrive in a single write.
        string answer = await fx.Raw(
            "GET /a.txt HTTP/1.1\r\nHost: x\r\n\r\n" +
            "POST /echo HTTP/1.1\r\nHost: x\r\nContent-Length: 3\r\n\r\nxyz" +
            "GET /sub/deep.json HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        // Searching for the blank line together with the body finds where a body starts, not a
        // chance match in a header.
        int first = answer.IndexOf("\r\n\r\nhello", StringComparison.Ordinal);
        int second = answer.IndexOf("\r\n\r\nxyz", StringComparison.Ordinal);
        int third = answer.IndexOf("\r\n\r\n{\"a\":1}", StringComparison.Ordinal);
        // A missing answer gives -1 and fails this chain as surely as a wrong order does.
        Assert.True(first > 0 && second > first && third > second, answer);
        Assert.EndsWith("{\"a\":1}", answer);
    }

    [Theory]
    [InlineData("PUT /a.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", "HTTP/1.1 405 ")]
    [InlineData("GARBAGE\r\n\r\n", "HTTP/1.1 400 ")]
    [InlineData("GET a.txt HTTP/1.1\r\n\r\n", "HTTP/1.1 400 ")]
    [InlineData("GET /a.txt HTTP/1.1\r\nno colon here\r\n\r\n", "HTTP/1.1 400 ")]
    [InlineData("GET /a%zz HTTP/1.1\r\nConnection: close\r\n\r\n", "HTTP/1.1 404 ")]
    [InlineData("POST /x HTTP/1.1\r\nContent-Length: -5\r\n\r\n", "HTTP/1.1 400 ")]
    public async Task Bad_requests_get_a_clear_status(string request, string statusLine)
    {
        // The 400 cases send no Connection: close, so Raw returns only if the server itself closes
        // after answering.
        Assert.StartsWith(statusLine, await fx.Raw(request));
    }

    [Fact]
    public async Task An_oversized_head_is_431()
    {
        string answer = await fx.Raw("GET /a.txt HTTP/1.1\r\nX-Big: " + new string('a', 20_000) + "\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 431 ", answer);
    }

    [Fact]
    public async Task FailPath_answers_with_the_status_until_cleared()
    {
        // The fault is set by path alone, and the request below adds a query to show that it still
        // applies.
        fx.Server.FailPath("/sub/deep.json", 503);
        using (var failed = await http.GetAsync(fx.Server.UrlOf("sub/deep.json?v=1")))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);

        fx.Server.ClearFault("/sub/deep.json");
        using var served = await http.GetAsync(fx.Server.UrlOf("sub/deep.json"));
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
    }

    [Fact]
    public async Task DelayPath_holds_the_answer_back()
    {
        fx.Server.DelayPath("/img.png", TimeSpan.FromSeconds(30));
        // Needs its own client, since the shared one waits 30 seconds, as long as the delay
        // itself.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };

        // ThrowsAny accepts subclasses; HttpClient reports a timeout as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => impatient.GetAsync(fx.Server.UrlOf("img.png")));
        fx.Server.ClearFault("/img.png");
    }

    [Fact]
    public async Task StallPath_sends_part_of_the_body_then_nothing()
    {
        fx.Server.StallPath("/large.bin", 100);
        // Raw does not fit here: on a connection that stays open its deadline would throw and the
        // bytes read so far would be lost.
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", fx.Server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync("GET /large.bin HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());

        var got = new MemoryStream();
        var buffer = new byte[4096];
        // One second for the whole read loop, not for each read; its expiry is the expected way
        // out.
        using var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, quiet.Token)) > 0) got.Write(buffer, 0, n);
            // Reached only when a read returns 0, meaning the server closed its side.
            Assert.Fail("the server closed a stalled connection");
        }
        catch (OperationCanceledException) { }

        // Latin-1 turns each byte into one character, so text lengths below are byte counts.
        string text = Encoding.Latin1.GetString(got.ToArray());
        int bodyAt = text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4;
        Assert.Contains($"Content-Length: {fx.Large.Length}\r\n", text);
        // The headers promise the full length, yet exactly the 100 bytes given to StallPath
        // arrive.
        Assert.Equal(100, text.Length - bodyAt);
        fx.Server.ClearFault("/large.bin");
    }

    [Theory]
    [InlineData(null)]
    [InlineData(10L)]
    public async Task CutPath_drops_the_connection(long? afterBytes)
    {
        fx.Server.CutPath("/data.ab", afterBytes);
        // Grows the file from 3 to 1000 bytes so that a cut after 10 falls inside the body.
        File.WriteAllBytes(Path.Combine(fx.Root, "data.ab"), new byte[1000]);

        string answer = await fx.Raw("GET /data.ab HTTP/1.1\r\nHost: x\r\n\r\n");

        // Null cuts before even the status line; 10 lets the headers and ten body bytes through.
        if (afterBytes == null) Assert.Equal("", answer);
        else Assert.Equal(10, answer.Length - (answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4));
        fx.Server.ClearFault("/data.ab");
        // Puts back the fixture's three bytes for the other tests on this folder.
        File.WriteAllBytes(Path.Combine(fx.Root, "data.ab"), [1, 2, 3]);
    }

    [Fact]
    public void Stop_closes_the_port_and_a_taken_port_cannot_start()
    {
        // Uses a server of its own, because stopping the shared one would break the remaining
        // tests.
        using var server = new StaticContentServer(fx.Root);
        server.Start();
        // Read after Start, while the server is listening, and kept for the check after Stop.
        int port = server.Port;
        using var clash = new StaticContentServer(fx.Root, port);
        Assert.Throws<SocketException>(clash.Start);

        server.Stop();

        using var client = new TcpClient();
        Assert.Throws<SocketException>(() => client.Connect(IPAddress.Loopback, port));
    }
}
