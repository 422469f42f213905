using System.Text;
using Host.Tests;
using Host.Tests.Resources;

namespace Stagehand.Host.Tests.Http;

public sealed class XHttpWaperTests : HostTest, IClassFixture<HttpFixture>
{
    readonly HttpFixture web;
    readonly FileRoots roots = new();
    readonly ScriptCalls scripts = new("onOk", "onErr", "onDowning");

    public XHttpWaperTests(HttpFixture web)
    {
        this.web = web;
        XHttpWaper.scripts = scripts;
        File.WriteAllBytes(Path.Combine(web.Root, "bom.txt"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("第一")]);
    }

    public override void Dispose()
    {
        XHttpWaper.scripts = null;
        roots.Dispose();
        base.Dispose();
    }

    void PumpUntilIdle()
    {
        var queue = HttpRequestManager.Instance;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        do
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("queue did not drain");
            queue.Pump();
            Thread.Sleep(1);
        } while (queue.m_req_queue.Count > 0 || queue.m_req_sent.Count > 0);
    }

    [Theory]
    [InlineData("hello.txt", "hello world")]
    [InlineData("bom.txt", "第一")]
    public void request_get_hands_the_script_the_body_as_text(string file, string text)
    {
        XHttpWaper.request_get(web.Server.BaseUrl, file, "onOk", "onErr");
        PumpUntilIdle();

        Assert.Equal([text], scripts.Only("onOk"));
    }

    [Fact]
    public void request_post_sends_the_text_form_and_hands_back_text()
    {
        XHttpWaper.request_post(web.Server.BaseUrl, "api/login", "onOk", "onErr", "id=7&n=中");
        PumpUntilIdle();

        var seen = web.Server.Requests.Last(r => r.Path == "/api/login");
        Assert.Equal("key=id%3D7%26n%3D%E4%B8%AD", Encoding.ASCII.GetString(seen.Body));
        Assert.Equal(["key=id%3D7%26n%3D%E4%B8%AD"], scripts.Only("onOk")); // echoed, as a string
    }

    [Fact]
    public void request_post_binary_sends_the_bytes_and_hands_back_bytes()
    {
        byte[] sent = [0, 200, 1, 2];
        XHttpWaper.request_post_binary(web.Server.BaseUrl, "api/bin", "onOk", "onErr", sent);
        PumpUntilIdle();

        Assert.Equal(sent, web.Server.Requests.Last(r => r.Path == "/api/bin").Body);
        var result = Assert.IsType<byte[]>(Assert.Single(scripts.Only("onOk")));
        Assert.Equal(sent, result);
    }

    [Fact]
    public void request_get_with_an_empty_success_name_requests_but_calls_nothing()
    {
        web.Server.ClearRequests();
        XHttpWaper.request_get(web.Server.BaseUrl, "hello.txt?quiet", "", "onErr");
        PumpUntilIdle();

        Assert.Contains(web.Server.Requests, r => r.Path == "/hello.txt" && r.Query == "quiet");
        Assert.Empty(scripts.Calls);
    }

    [Fact]
    public void A_failure_calls_the_error_function_with_403_and_the_text()
    {
        XHttpWaper.request_get(web.Server.BaseUrl, "missing.txt", "onOk", "onErr");
        PumpUntilIdle();

        var args = scripts.Only("onErr");
        Assert.Equal(403, args[0]);
        Assert.Contains("404", (string)args[1]);
        Assert.DoesNotContain(scripts.Calls, c => c.name == "onOk");
    }

    [Fact]
    public void A_failure_name_that_names_no_function_fails_in_the_pump_step_after_hand_back()
    {
        XHttpWaper.request_get(web.Server.BaseUrl, "missing.txt", "onOk", "noSuchFunction");
        var queue = HttpRequestManager.Instance;

        var failure = Record.Exception(() =>
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline) { queue.Pump(); Thread.Sleep(1); }
        });

        Assert.Contains("noSuchFunction", Assert.IsType<InvalidOperationException>(failure).Message);
        Assert.Empty(queue.m_req_sent);
    }

    [Fact]
    public void down_saves_the_body_in_the_write_directory_and_reports_progress()
    {
        XHttpWaper.down(web.Server.BaseUrl, "b2500.bin", "onOk", "onErr", "onDowning");
        PumpUntilIdle();

        Assert.Equal([true], scripts.Only("onOk"));
        Assert.Equal(web.Body2500, File.ReadAllBytes(Path.Combine(roots.Write.Path, "b2500.bin")));
        Assert.Contains(scripts.Calls, c => c.name == "onDowning");
        Assert.All(scripts.Calls.Where(c => c.name == "onDowning"), c => Assert.Equal(["b2500.bin"], c.args));
    }

    [Fact]
    public void down_refuses_a_path_that_leaves_the_write_directory()
    {
        XHttpWaper.down(web.Server.BaseUrl + "sub/", "../hello.txt", "onOk", "onErr", "");
        PumpUntilIdle();

        Assert.Equal([false], scripts.Only("onOk"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(roots.Write.Path.TrimEnd('/'))!, "hello.txt")));
    }

    [Fact]
    public void A_failed_down_calls_the_error_function_with_403()
    {
        XHttpWaper.down(web.Server.BaseUrl, "gone.bin", "onOk", "onErr", "");
        PumpUntilIdle();

        Assert.Equal(403, scripts.Only("onErr")[0]);
        Assert.False(File.Exists(Path.Combine(roots.Write.Path, "gone.bin")));
    }
}
