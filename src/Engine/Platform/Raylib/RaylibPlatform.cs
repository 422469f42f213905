using RL = Raylib_cs;
using Stagehand.Engine.Input;
using Stagehand.Engine.Input.Raylib;

using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Raylib;

namespace Stagehand.Engine.Platform.Raylib;

/// <summary>
/// A desktop window through raylib (GLFW and OpenGL). One window per process, and every call,
/// from construction to <see cref="Dispose"/>, on the thread that opened it (or the one it was handed
/// over to, see <see cref="OpeningWindow"/>). No vsync and no frame
/// cap: the loop keeps its own time. Escape does not close the window; it is an ordinary key.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    static bool windowOpen;
    int thread = Environment.CurrentManagedThreadId;
    GlxContext handedOver;
    readonly Renderer renderer;
    readonly RaylibInputSource input;
    string title;
    bool closeRequested, disposed;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no window can be opened.</summary>
    public RaylibPlatform(WindowSettings settings) : this(settings, prepared: false) { }

    internal RaylibPlatform(WindowSettings settings, bool prepared)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Width <= 0 || settings.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(settings), $"window size {settings.Width}x{settings.Height} must be positive");
        if (windowOpen) throw new InvalidOperationException("a window is already open; dispose it before opening another");
        if (!prepared) Prepare();

        var flags = RL.ConfigFlags.AlwaysRunWindow;
        if (settings.Resizable) flags |= RL.ConfigFlags.ResizableWindow;
        RL.Raylib.SetConfigFlags(flags);
        title = settings.Title ?? "";
        RL.Raylib.InitWindow(settings.Width, settings.Height, title);
        if (!RL.Raylib.IsWindowReady())
            throw new InvalidOperationException($"could not open a {settings.Width}x{settings.Height} window");
        windowOpen = true;
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        input = new RaylibInputSource();
        renderer = new Renderer(new RaylibDevice());
    }

    /// <summary>
    /// What comes before opening a window and needs no settings: the display check (throws
    /// <see cref="InvalidOperationException"/> when there is no display) and raylib's native library.
    /// </summary>
    internal static void Prepare()
    {
        if (!DisplayProbe.CanOpenWindow(out string reason))
            throw new InvalidOperationException($"cannot open a window: {reason}; use headless mode where there is no display");
        RaylibSetup.Init();
    }

    /// <summary>
    /// Whether a window can be opened here (on Linux: an X display that answers and an OpenGL library);
    /// otherwise <paramref name="reason"/> says what is missing. The constructor throws in that case.
    /// </summary>
    public static bool CanOpenWindow(out string reason) => DisplayProbe.CanOpenWindow(out reason);

    public bool IsHeadless => false;
    public int Width => RL.Raylib.GetScreenWidth();
    public int Height => RL.Raylib.GetScreenHeight();

    public bool IsFullScreen => RL.Raylib.IsWindowFullscreen();

    public bool SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return false;
        if (fullScreen != RL.Raylib.IsWindowFullscreen()) RL.Raylib.ToggleFullscreen();
        RL.Raylib.SetWindowSize(width, height);
        return true;
    }
    public bool CloseRequested => closeRequested;
    public bool IsFocused => RL.Raylib.IsWindowFocused();
    public bool IsMinimized => RL.Raylib.IsWindowMinimized();

    public string Title
    {
        get => title;
        set { title = value ?? ""; if (!disposed) RL.Raylib.SetWindowTitle(title); }
    }

    /// <summary>Pumps the window's events once; input of the frame is read from them.</summary>
    public void PollEvents()
    {
        CheckThread();
        RL.Raylib.PollInputEvents();
        input.Capture();
        closeRequested |= RL.Raylib.WindowShouldClose();
    }

    public Renderer Renderer => renderer;
    public IInputSource InputSource => input;
    public IClipboard Clipboard { get; } = new RaylibClipboard();

    void CheckThread()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("the window is used from another thread than the one that opened it");
    }

    /// <summary>
    /// Takes the GL context off the opening thread so that <see cref="Adopt"/> can make it current on
    /// another; false (and the window stays with this thread) where that is not possible.
    /// </summary>
    internal bool HandOver()
    {
        CheckThread();
        handedOver = GlxContext.Release();
        return handedOver != null;
    }

    /// <summary>Makes the calling thread the window's thread: its GL context current here, its checks expecting this thread.</summary>
    internal void Adopt()
    {
        if (handedOver == null || !handedOver.MakeCurrent())
            throw new InvalidOperationException("the window's GL context could not be made current on the frame loop's thread");
        handedOver = null;
        thread = Environment.CurrentManagedThreadId;
        ((RaylibDevice)renderer.Device).Adopt();
    }

    public void Dispose()
    {
        if (disposed) return;
        CheckThread();
        disposed = true;
        renderer.Dispose();
        RL.Raylib.CloseWindow();
        windowOpen = false;
    }
}
