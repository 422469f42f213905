using Core;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Scripting;
using Stagehand.Services;

/// <summary>
/// Web pages (announcements) in the one web view laid over the game: preload, open in a screen
/// rectangle or over a UI rectangle, hide (keeping the page), close. Messages the page sends reach
/// the scripts' callbacks as (path, table of strings).
/// </summary>
public class WebNotice : PersistentSingleton<WebNotice>
{
    const float SHOW_DURATION = 0.4f;

    public IWebView webView;
    public SceneObject webViewGO;
    public bool isInit;
    public bool isHideState;
    public bool isPreLoad;
    public Action<string, object> uniCallback;
    public Action<string> loadCompleteCallback;
    public string preLoadUrl = "";

    RectTransform followed;
    Rect followedArea;

    /// <summary>Makes the web view and registers its handlers; does nothing when it exists.</summary>
    public void initUni()
    {
        if (isInit) return;
        webViewGO = new SceneObject("_web_notice_view");
        KeepAcrossLoads(webViewGO);
        webView = (PlatformServices.WebViews ?? throw new InvalidOperationException("no web-view service")).Create();
        webView.SetTransparentBackground();
        webView.PageFinished += (status, url) =>
        {
            Log.Info("webview: 网页加载完成/。。" + status + "       " + url);
            isPreLoad = true;
            loadCompleteCallback?.Invoke(url);
        };
        webView.ShouldClose += () =>
        {
            Log.Info("webview:关闭网页/。。");
            closeNotice();
            return true;
        };
        webView.MessageReceived += (path, args) =>
        {
            Log.Info("webview:接收到数据/。。");
            if (uniCallback == null) return;
            using var table = Table(args);
            uniCallback(path, table);
        };
        isInit = true;
    }

    void EnsureInit()
    {
        if (isInit) return;
        XDebug.Log("webview not initialised, initialising it anew");
        initUni();
    }

    static LuaTable Table(IReadOnlyDictionary<string, string> args)
    {
        var t = LuaEnvSingleton.Instance.NewTable();
        if (args != null) foreach (var kv in args) t[kv.Key] = kv.Value ?? "";
        return t;
    }

    /// <summary>Loads <paramref name="url"/> without showing it; <paramref name="loadCallback"/> gets the URL when it is loaded.</summary>
    public void preLoad(string url, Action<string> loadCallback)
    {
        loadCompleteCallback = loadCallback;
        EnsureInit();
        preLoadUrl = url;
        webView.Load(url, true);
    }

    /// <summary>Shows <paramref name="url"/> in the screen rectangle; a hidden page is shown again instead of loading.</summary>
    public void openNotice(int x, int y, int w, int h, string url, Action<string, object> callback)
    {
        EnsureInit();
        if (!isHideState)
        {
            var view = webView;
            view.PageFinished += (_, u) => Log.Info("webview: 网页加载完成/。。" + u);
            view.ShouldClose += () =>
            {
                Log.Info("webview:关闭网页/。。");
                webView = null;
                return true;
            };
            view.MessageReceived += (path, args) =>
            {
                if (callback == null) return;
                using var table = Table(args);
                callback(path, table);
            };
            view.SetFrame(x, y, w, h);
            view.Load(url, true);
        }
        webView?.Show(false, false, SHOW_DURATION);
    }

    /// <summary>Shows the page over <paramref name="rectTransf"/>; a preloaded or hidden page is shown without loading.</summary>
    public void openNoticeWithRectTransform(RectTransform rectTransf, string url, Action<string, object> callback)
    {
        EnsureInit();
        uniCallback = callback;
        followed = rectTransf;
        Follow();
        if (!isHideState && !isPreLoad) webView.Load(url, true);
        webView.Show(false, false, SHOW_DURATION);
    }

    /// <summary>Hides the view and keeps its page for the next open.</summary>
    public void hideWebView()
    {
        if (webView == null) return;
        webView.Hide(false, false, SHOW_DURATION);
        isHideState = true;
    }

    /// <summary>Destroys the view and forgets the callbacks and flags; <see cref="preLoadUrl"/> stays.</summary>
    public void closeNotice()
    {
        if (webView != null)
        {
            webView.Hide(false, false, SHOW_DURATION);
            webView.Destroy();
        }
        if (IsAlive(webViewGO))
        {
            webViewGO.SetActive(false);
            Destroy(webViewGO);
        }
        uniCallback = null;
        loadCompleteCallback = null;
        webView = null;
        webViewGO = null;
        followed = null;
        isInit = isHideState = isPreLoad = false;
    }

    protected override void OnLateUpdate()
    {
        if (followed != null) Follow();
    }

    // The view keeps to the screen area of the followed UI rectangle.
    void Follow()
    {
        if (!IsAlive(followed) || webView == null) { followed = null; return; }
        var corners = new System.Numerics.Vector3[4];
        followed.GetWorldCorners(corners);
        float minX = corners.Min(c => c.X), maxX = corners.Max(c => c.X), minY = corners.Min(c => c.Y), maxY = corners.Max(c => c.Y);
        var area = new Rect(minX, minY, maxX - minX, maxY - minY);
        if (area.Equals(followedArea)) return;
        followedArea = area;
        webView.SetFrame((int)minX, (int)minY, (int)(maxX - minX), (int)(maxY - minY));
    }
}
