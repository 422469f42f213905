using Stagehand.Engine;
using Stagehand.Engine.Web;

namespace Stagehand.Services.Desktop;

/// <summary>
/// Web notices on the desktop: a view loads its page over HTTP (so the load's status code is real)
/// and, when shown, opens the page in the desktop's browser, once per loaded page. The desktop
/// cannot hide a browser tab or receive messages from it, so hiding is only remembered and no
/// message or close event ever comes from the page.
/// </summary>
public sealed class DesktopWebViews : IWebViewService
{
    readonly List<DesktopWebView> views = new();

    public IWebView Create()
    {
        var v = new DesktopWebView();
        views.Add(v);
        return v;
    }

    /// <summary>Finishes loads; main thread.</summary>
    public void Pump()
    {
        views.RemoveAll(v => v.Destroyed);
        foreach (var v in views.ToArray()) v.Pump();
    }
}

/// <summary>One desktop web view (see <see cref="DesktopWebViews"/>).</summary>
public sealed class DesktopWebView : IWebView
{
    WebRequest loading;
    string url, openedUrl;
    bool visible;

    public event Action<int, string> PageFinished;
    public event Func<bool> ShouldClose { add { } remove { } }
    public event Action<string, IReadOnlyDictionary<string, string>> MessageReceived { add { } remove { } }

    public bool Destroyed { get; private set; }

    public void SetTransparentBackground() { }
    public void SetFrame(int x, int y, int width, int height) { }

    public void Load(string url, bool allowCache)
    {
        if (Destroyed) return;
        loading?.Dispose();
        loading = null;
        this.url = url;
        if (!Browser.IsWebUrl(url))
        {
            Log.Warning($"[webview] not loaded, not an http(s) URL: {url}");
            return;
        }
        loading = WebRequest.Get(url);
    }

    public void Show(bool fade, bool edgeAnimation, float duration)
    {
        visible = true;
        OpenWhenLoaded();
    }

    public void Hide(bool fade, bool edgeAnimation, float duration) => visible = false;

    public void Destroy()
    {
        Destroyed = true;
        loading?.Dispose();
        loading = null;
        PageFinished = null;
    }

    internal void Pump()
    {
        if (loading == null || !loading.IsDone) return;
        var r = loading;
        loading = null;
        int status = (int)r.responseCode;
        if (r.error != null) Log.Warning($"[webview] {url}: {r.error}");
        r.Dispose();
        PageFinished?.Invoke(status, url);
        OpenWhenLoaded();
    }

    void OpenWhenLoaded()
    {
        if (!visible || loading != null || url == null || url == openedUrl || Destroyed) return;
        openedUrl = url;
        Browser.Open(url);
    }
}
