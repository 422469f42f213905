/*
 * Runs Lua snippets that queue requests through host.XHttpWaper, giving a base address, a path and
 * the names of global callback functions. RunUntilIdle then advances frames until the queue is
 * empty, and the test reads what the callbacks stored: their order in calls, their latest
 * arguments in other globals. The Lua runtime is a singleton, so Dispose destroys it to keep one
 * test's globals out of the next. Callback names are plain strings, and an empty success name
 * means no call.
 */
using System.Text;
using Host.Tests;
using Host.Tests.Resources;
using Stagehand.Scripting;

namespace Stagehand.Host.Tests.Http;

/// <summary>The script HTTP facade as scripts use it: Lua calls host.XHttpWaper and gets its named globals called back.</summary>
public sealed class XHttpWaperTests : HostTest, IClassFixture<HttpFixture>
{
    // Callbacks that keep what they were given in globals the test reads back.
    const string Callbacks = """
        calls = {}
        function onOk(r) calls[#calls + 1] = "ok"; okType = type(r); okValue = r; okLen = (type(r) == "string") and #r or -1 end
        function onErr(status, err) calls[#calls + 1] = "err"; errStatus = status; errText = err end
        function onDowning(path) calls[#calls + 1] = "downing"; downingPath = path end
        """;

    readonly HttpFixture web;
    /// <summary>
    /// Supplies the write directory in which down saves its files, and is disposed with the test.
    /// </summary>
    readonly FileRoots roots = new();
    readonly LuaRuntime lua;

    public XHttpWaperTests(HttpFixture web)
    {
        this.web = web;
        // The first three bytes are the UTF-8 byte order mark; the text test expects the script to
        // get the string without it.
        File.WriteAllBytes(Path.Combine(web.Root, "bom.txt"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("第一")]);
        lua = LuaEnvSingleton.Instance;
        lua.DoString(Callbacks);
        lua.SetGlobal("base", web.Server.BaseUrl);
    }

    public override void Dispose()
    {
        // The Lua environment goes first, while the folders and the engine world that scripts can
        // reach still exist.
        LuaEnvSingleton.destroyEnv();
        roots.Dispose();
        base.Dispose();
    }

    // Runs frames (fixed step = frame time, so one pump per frame) until the queue is empty.
    void RunUntilIdle()
    {
        var queue = HttpRequestManager.Instance;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The body runs at least once. Both lists must be empty, because a request leaves the
        // waiting list when it starts but is still in flight.
        do
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("queue did not drain");
            Frames(1, 0.02f);
            Thread.Sleep(1);
        } while (queue.m_req_queue.Count > 0 || queue.m_req_sent.Count > 0);
    }

    /// <summary>
    /// Gives the callback order, such as "downing,ok", or an empty string when nothing was called.
    /// </summary>
    string Calls => (string)lua.DoString("return table.concat(calls, ',')")[0];
    object Global(string name) => lua.GetGlobal(name);

    [Theory]
    [InlineData("hello.txt", "hello world")]
    [InlineData("bom.txt", "第一")]
    public void request_get_hands_the_script_the_body_as_text(string file, string text)
    {
        lua.DoString($"host.XHttpWaper.request_get(base, '{file}', 'onOk', 'onErr')");
        RunUntilIdle();

        Assert.Equal("ok", Calls);
        Assert.Equal(text, lua.GetString("okValue"));
    }

    [Fact]
    public void request_post_sends_the_text_as_the_form_field_key()
    {
        lua.DoString("host.XHttpWaper.request_post(base, 'api/login', 'onOk', 'onErr', 'id=7&n=中')");
        RunUntilIdle();

        var seen = web.Server.Requests.Last(r => r.Path == "/api/login");
        // The script passes id=7&n=中 and the whole of it is escaped as one value, so the server
        // sees a single field named key, not the fields id and n.
        Assert.Equal("key=id%3D7%26n%3D%E4%B8%AD", Encoding.ASCII.GetString(seen.Body));
        Assert.Equal("key=id%3D7%26n%3D%E4%B8%AD", lua.GetString("okValue")); // echoed by the server
    }

    [Fact]
    public void request_post_binary_sends_only_the_bytes_and_hands_back_the_raw_bytes()
    {
        // The doubled backslashes leave decimal escapes for Lua, so the string holds the bytes 0,
        // 200, 1 and 255. The leading zero shows that the data is not cut at a null byte, and 200
        // and 255 are not valid UTF-8 here.
        lua.DoString("host.XHttpWaper.request_post_binary(base, 'api/bin', 'onOk', 'onErr', '\\0\\200\\1\\255')");
        RunUntilIdle();

        var seen = web.Server.Requests.Last(r => r.Path == "/api/bin");
        Assert.Equal(new byte[] { 0, 200, 1, 255 }, seen.Body);
        Assert.Equal("application/octet-stream", seen.Header("Content-Type"));
        // Raw bytes arrive as a Lua string of the same bytes, not decoded text.
        Assert.Equal([4L, 200L, 255L], lua.DoString("return okLen, string.byte(okValue, 2), string.byte(okValue, 4)"));
    }

    [Fact]
    public void request_get_with_an_empty_success_name_requests_but_calls_nothing()
    {
        // Cleared first so that the request found below can only come from this test.
        web.Server.ClearRequests();
        lua.DoString("host.XHttpWaper.request_get(base, 'hello.txt?quiet', '', 'onErr')");
        RunUntilIdle();

        Assert.Contains(web.Server.Requests, r => r.Path == "/hello.txt" && r.Query == "quiet");
        Assert.Equal("", Calls);
    }

    [Fact]
    public void A_failure_calls_the_error_function_with_403_and_the_text()
    {
        lua.DoString("host.XHttpWaper.request_get(base, 'missing.txt', 'onOk', 'onErr')");
        RunUntilIdle();

        Assert.Equal("err", Calls);
        Assert.Equal(403L, Global("errStatus"));
        // The status handed to the script is 403 although the server answered 404; the real code
        // appears only in the text.
        Assert.Contains("404", lua.GetString("errText"));
    }

    [Fact]
    public void A_failure_name_that_names_no_function_fails_that_step_after_hand_back()
    {
        // The first request fails and names an undefined function, so calling it raises an error
        // inside the pump; the second shows whether the queue survives that.
        lua.DoString("""
            host.XHttpWaper.request_get(base, 'missing.txt', 'onOk', 'noSuchFunction')
            host.XHttpWaper.request_get(base, 'hello.txt', 'onOk', 'onErr')
            """);
        RunUntilIdle();

        Assert.True(LoggedContaining("\"noSuchFunction\" is not a global function"));
        Assert.Equal("ok", Calls); // the queue went on with the next request
    }

    [Fact]
    public void down_saves_the_body_in_the_write_directory_and_reports_progress_with_the_path()
    {
        lua.DoString("host.XHttpWaper.down(base, 'b2500.bin', 'onOk', 'onErr', 'onDowning')");
        RunUntilIdle();

        // At least one progress call has to come first, and exactly one "ok" has to come last.
        Assert.Matches("^(downing,)+ok$", Calls);
        // For down the success function gets a boolean telling whether the file was saved, not the
        // body.
        Assert.Equal(true, Global("okValue"));
        Assert.Equal("b2500.bin", lua.GetString("downingPath"));
        Assert.Equal(web.Body2500, File.ReadAllBytes(Path.Combine(roots.Write.Path, "b2500.bin")));
    }

    [Fact]
    public void down_refuses_a_path_that_leaves_the_write_directory()
    {
        // The address sub/../hello.txt resolves to hello.txt, so the download itself succeeds.
        // Only the save path ../hello.txt leaves the write directory, which is why the result is
        // onOk with false and not onErr.
        lua.DoString("host.XHttpWaper.down(base .. 'sub/', '../hello.txt', 'onOk', 'onErr', '')");
        RunUntilIdle();

        Assert.Equal("ok", Calls);
        Assert.Equal(false, Global("okValue"));
        // The trailing slash is trimmed because GetDirectoryName would otherwise return the write
        // directory itself instead of its parent.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(roots.Write.Path.TrimEnd('/'))!, "hello.txt")));
    }

    [Fact]
    public void A_failed_down_calls_the_error_function_with_403_and_saves_nothing()
    {
        lua.DoString("host.XHttpWaper.down(base, 'gone.bin', 'onOk', 'onErr', '')");
        RunUntilIdle();

        Assert.Equal("err", Calls);
        Assert.Equal(403L, Global("errStatus"));
        Assert.False(File.Exists(Path.Combine(roots.Write.Path, "gone.bin")));
    }
}
