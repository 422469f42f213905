/*
 * Drives the web notice from a script against a recording web view that loads no real page. The
 * tests play the page's part by finishing it, sending messages or asking to close, then look at
 * the script's globals and the recorded calls. One view is reused between opening, hiding and
 * showing until it is closed.
 */
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace Host.Tests.Services;

public class WebNoticeTests : FacadeTest
{
    const string Capture = """
        got = {}
        function onMsg(path, t) got[#got + 1] = path .. ':' .. tostring(t.k) end
        function onMsg2(path, t) got[#got + 1] = 'second:' .. path end
        function loaded(url) loadedUrl = url end
        """;

    /// <summary>
    /// Gives the newest view and needs at least one to exist. A test that wants an older view has
    /// to keep its own reference.
    /// </summary>
    Stagehand.Services.RecordingWebView View => services.WebViews[^1];

    [Fact]
    public void A_preloaded_page_is_shown_over_a_rectangle_without_loading_the_other_url()
    {
        Start(Capture);
        // The rectangle is an engine object, so it is handed to the script as a global.
        LuaEnvSingleton.Instance.SetGlobal("panel", new SceneObject("panel").AddComponent<RectTransform>());
        Lua("host.WebNoticeWaper.preLoad('http://127.0.0.1:1/news.html', loaded)");
        // Stands for the end of loading, which is what makes the loaded callback run.
        View.FinishPage();
        Assert.Equal("http://127.0.0.1:1/news.html", Global("loadedUrl"));
        Lua("host.WebNoticeWaper.openNoticeWithRectTransform(panel, 'http://127.0.0.1:1/other.html', onMsg)");
        // The one load is that of the preload: opening shows the waiting page and ignores the
        // other address.
        Assert.Single(Calls, c => c.Contains(".Load("));
        Assert.True(View.Visible);
        View.SendMessage("buy", new Dictionary<string, string> { ["k"] = "v" });
        Assert.Equal("buy:v", Lua("return got[1]")[0]);
    }

    [Fact]
    public void A_hidden_page_is_shown_again_instead_of_loading_and_open_handlers_pile_up()
    {
        Start(Capture);
        Lua("host.WebNoticeWaper.openNotice(10, 20, 300, 200, 'http://127.0.0.1:1/a.html', onMsg)");
        Lua("host.WebNoticeWaper.openNotice(0, 0, 100, 100, 'http://127.0.0.1:1/b.html', onMsg2)");
        Lua("host.WebNoticeWaper.hideWebView()");
        Lua("host.WebNoticeWaper.openNotice(0, 0, 100, 100, 'http://127.0.0.1:1/c.html', onMsg)");
        // The second open loads because the view was showing. The third comes after hiding, so it
        // only shows the page and c.html is not loaded.
        Assert.Equal(new[] { "WebView#1.Load(http://127.0.0.1:1/a.html, True)", "WebView#1.Load(http://127.0.0.1:1/b.html, True)" },
            Calls.Where(c => c.Contains(".Load(")).ToArray());
        Assert.Equal("WebView#1.Show(False, False, 0.4)", Calls[^1]);
        View.SendMessage("p", new Dictionary<string, string> { ["k"] = "1" });
        // One message reaches the handlers of both opens, in the order they were added.
        Assert.Equal(new object[] { "p:1", "second:p" }, Lua("return got[1], got[2]"));
    }

    [Fact]
    public void Messages_without_a_callback_call_nothing_and_closing_clears_everything_but_the_preload_url()
    {
        Start(Capture);
        Lua("host.WebNoticeWaper.closeNotice()"); // no view yet: only flags
        Lua("host.WebNoticeWaper.preLoad('http://127.0.0.1:1/n.html', loaded)");
        // Preloading registers only a load callback, so this message has no receiver and must be
        // dropped quietly.
        View.SendMessage("p", new Dictionary<string, string>());
        Assert.Null(Lua("return got[1]")[0]);
        // Kept because View would point to another object once a new view is made.
        var first = View;
        Assert.True(first.AskClose()); // the page asks to close: the notice closes
        Assert.True(first.Destroyed);
        var notice = WebNotice.Instance;
        Assert.False(notice.isInit || notice.isPreLoad || notice.isHideState);
        Assert.Null(notice.loadCompleteCallback);
        // The address outlives the close, while the flags and the load callback are reset.
        Assert.Equal("http://127.0.0.1:1/n.html", notice.preLoadUrl);
        Lua("host.WebNoticeWaper.hideWebView()");
        Lua("host.WebNoticeWaper.openNotice(0, 0, 1, 1, 'http://127.0.0.1:1/z.html', onMsg)");
        // Hiding after the close does not bring the old view back, so the next open has to create
        // a second one.
        Assert.Equal(2, services.WebViews.Count);
    }
}
