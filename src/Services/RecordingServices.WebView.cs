namespace Stagehand.Services;

// Web views of the recording fake.
public sealed partial class RecordingServices
{
    readonly List<RecordingWebView> views = new();

    /// <summary>Every web view made so far, in order.</summary>
    public IReadOnlyList<RecordingWebView> WebViews => views;

    IWebView IWebViewService.Create()
    {
        var v = new RecordingWebView(this, views.Count + 1);
        views.Add(v);
        Add($"WebView.Create() #{v.Number}");
        return v;
    }

    internal void AddCall(string call) => Add(call);
}

/// <summary>A web view that records its calls; a test raises its events.</summary>
public sealed class RecordingWebView : IWebView
{
    readonly RecordingServices owner;
    public int Number { get; }
    public bool Destroyed { get; private set; }
    public bool Visible { get; private set; }
    public string Url { get; private set; }

    internal RecordingWebView(RecordingServices owner, int number) { this.owner = owner; Number = number; }

    public event Action<int, string> PageFinished;
    public event Func<bool> ShouldClose;
    public event Action<string, IReadOnlyDictionary<string, string>> MessageReceived;

    void Add(string call) => owner.AddCall($"WebView#{Number}.{call}");

    public void SetTransparentBackground() => Add("SetTransparentBackground()");
    public void SetFrame(int x, int y, int width, int height) => Add($"SetFrame({x}, {y}, {width}, {height})");
    public void Load(string url, bool allowCache) { Url = url; Add($"Load({url}, {allowCache})"); }
    public void Show(bool fade, bool edgeAnimation, float duration) { Visible = true; Add($"Show({fade}, {edgeAnimation}, {duration})"); }
    public void Hide(bool fade, bool edgeAnimation, float duration) { Visible = false; Add($"Hide({fade}, {edgeAnimation}, {duration})"); }
    public void Destroy() { Destroyed = true; Add("Destroy()"); }

    /// <summary>The page finished loading.</summary>
    public void FinishPage(int status = 200) => PageFinished?.Invoke(status, Url);
    /// <summary>The page asks to close; true when every handler allowed it.</summary>
    public bool AskClose() => ShouldClose?.GetInvocationList().Cast<Func<bool>>().All(h => h()) ?? true;
    /// <summary>The page sends a message.</summary>
    public void SendMessage(string path, IReadOnlyDictionary<string, string> args) => MessageReceived?.Invoke(path, args);
}
