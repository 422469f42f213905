using System.Numerics;
using System.Text;
using Stagehand.Engine.Input;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.Platform.Raylib;

/// <summary>
/// A window that opens on another thread while the thread that asked for it goes on (reading scenes,
/// running scripts, laying out the first frame); under software GL opening a window takes longer than
/// all of that. Until the window is there it answers from its settings: the asked-for size, focused,
/// no input. The first use that needs the window itself (its <see cref="Renderer"/>, clipboard, a resize)
/// waits for it and takes its GL context over to the asking thread, which from then on is the window's
/// only thread, as for <see cref="RaylibPlatform"/>. Where a context cannot change threads (systems
/// other than Linux, or a driver that refuses), the window opens on the asking thread at that first use.
/// A window that cannot be opened at all shows as a <see cref="WindowOpenFailedException"/> there.
/// </summary>
public sealed class OpeningWindow : IPlatform
{
    static readonly WindowSettings Defaults = new();
    readonly Task<WindowSettings> asked;
    readonly Task<RaylibPlatform> opening;
    readonly int owner = Environment.CurrentManagedThreadId;
    readonly LateInput input;
    readonly LateClipboard clipboard;
    RaylibPlatform window;
    string title;
    bool disposed, handedOver;

    /// <summary>Starts opening the window described by <paramref name="settings"/> on another thread.</summary>
    public OpeningWindow(WindowSettings settings) : this(Task.FromResult(Checked(settings))) { }

    /// <summary>
    /// Starts opening a window on another thread: the display check and the native library load at once,
    /// the window itself when <paramref name="settings"/> are known (the configuration is still being read).
    /// When they fail or are canceled no window opens, and the first use that needs it throws.
    /// </summary>
    public OpeningWindow(Task<WindowSettings> settings)
    {
        asked = settings ?? throw new ArgumentNullException(nameof(settings));
        input = new LateInput(this);
        clipboard = new LateClipboard(this);
        opening = Task.Factory.StartNew(Open, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    static WindowSettings Checked(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Width <= 0 || settings.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(settings), $"window size {settings.Width}x{settings.Height} must be positive");
        return settings;
    }

    WindowSettings Settings => asked.IsCompletedSuccessfully ? asked.Result : Defaults;

    RaylibPlatform Open()
    {
        RaylibPlatform.Prepare();
        WindowSettings settings;
        try { settings = asked.GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is OperationCanceledException) { return null; }
        // Only GLX hands a context to another thread; elsewhere the window opens where it is used.
        if (!GlxContext.Supported) return null;
        var w = new RaylibPlatform(settings, prepared: true);
        handedOver = w.HandOver();
        if (handedOver) return w;
        // This driver keeps the context with the thread that made it: open it again where it is used.
        w.Dispose();
        return null;
    }

    /// <summary>The window once it is open and the owner thread asks; null before (or on other threads).</summary>
    RaylibPlatform Now => window ?? (opening.IsCompletedSuccessfully && Environment.CurrentManagedThreadId == owner ? Window() : null);

    /// <summary>Waits for the window and takes it over to the calling thread.</summary>
    RaylibPlatform Window()
    {
        if (window != null) return window;
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != owner)
            throw new InvalidOperationException("the window is used from another thread than the one that opened it");
        RaylibPlatform w;
        try
        {
            w = opening.GetAwaiter().GetResult();
            if (handedOver) w.Adopt();
            else w = new RaylibPlatform(asked.GetAwaiter().GetResult());
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or OperationCanceledException)
        {
            throw new WindowOpenFailedException(ex.Message, ex);
        }
        window = w;
        if (title != null && w.Title != title) w.Title = title;
        return w;
    }

    public bool IsHeadless => false;
    public int Width => Now?.Width ?? Settings.Width;
    public int Height => Now?.Height ?? Settings.Height;
    public bool IsFullScreen => Now?.IsFullScreen ?? false;
    public bool CloseRequested => Now?.CloseRequested ?? false;
    // A window just opened has the focus (raylib reports it so until told otherwise).
    public bool IsFocused => Now?.IsFocused ?? true;
    public bool IsMinimized => Now?.IsMinimized ?? false;

    public string Title
    {
        get => title ?? Settings.Title ?? "";
        set
        {
            title = value ?? "";
            if (Now is { } w) w.Title = title;
        }
    }

    public bool SetResolution(int width, int height, bool fullScreen) => Window().SetResolution(width, height, fullScreen);

    /// <summary>Pumps the window's events once it is open; before that there are none.</summary>
    public void PollEvents() => Now?.PollEvents();

    /// <summary>The window's renderer: waits for the window.</summary>
    public Renderer Renderer => Window().Renderer;
    public IInputSource InputSource => input;
    public IClipboard Clipboard => clipboard;

    public void Dispose()
    {
        if (disposed) return;
        try
        {
            if (window == null && opening.Wait(Timeout.Infinite) && handedOver) { opening.Result.Adopt(); window = opening.Result; }
        }
        catch (Exception ex) when (ex is AggregateException or InvalidOperationException) { }
        disposed = true;
        window?.Dispose();
    }

    /// <summary>The window's input once it is open; nothing held and nothing pressed before.</summary>
    sealed class LateInput(OpeningWindow owner) : IInputSource
    {
        IInputSource Source => owner.Now?.InputSource;
        public bool IsFocused => Source?.IsFocused ?? true;
        public Vector2 MousePosition => Source?.MousePosition ?? Vector2.Zero;
        public bool IsMouseButtonDown(int button) => Source?.IsMouseButtonDown(button) ?? false;
        public bool IsKeyDown(KeyCode key) => Source?.IsKeyDown(key) ?? false;
        public int TouchCount => Source?.TouchCount ?? 0;
        public RawTouch GetTouch(int index) => Source is { } s ? s.GetTouch(index)
            : throw new ArgumentOutOfRangeException(nameof(index), "the window reports no touch contacts");
        public void TakeEdges(List<InputEdge> into) => Source?.TakeEdges(into);
        public float TakeScroll() => Source?.TakeScroll() ?? 0;
        public void TakeText(StringBuilder into) => Source?.TakeText(into);
    }

    /// <summary>The system clipboard, reached through the window: waits for it.</summary>
    sealed class LateClipboard(OpeningWindow owner) : IClipboard
    {
        public string GetText() => owner.Window().Clipboard.GetText();
        public void SetText(string text) => owner.Window().Clipboard.SetText(text);
    }
}
