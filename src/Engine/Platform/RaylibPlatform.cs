using RL = Raylib_cs;

namespace Stagehand.Engine;

/// <summary>
/// A desktop window through raylib (GLFW and OpenGL). One window per process, and every call,
/// from construction to <see cref="Dispose"/>, on the thread that opened it. No vsync and no frame
/// cap: the loop keeps its own time. Escape does not close the window; it is an ordinary key.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    static bool windowOpen;
    readonly RaylibRenderer renderer;
    readonly RaylibInputSource input;
    string title;
    bool closeRequested, disposed;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no window can be opened.</summary>
    public RaylibPlatform(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Width <= 0 || settings.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(settings), $"window size {settings.Width}x{settings.Height} must be positive");
        if (windowOpen) throw new InvalidOperationException("a window is already open; dispose it before opening another");

        RaylibSetup.Init();
        var flags = RL.ConfigFlags.AlwaysRunWindow;
        if (settings.Resizable) flags |= RL.ConfigFlags.ResizableWindow;
        RL.Raylib.SetConfigFlags(flags);
        title = settings.Title ?? "";
        RL.Raylib.InitWindow(settings.Width, settings.Height, title);
        if (!RL.Raylib.IsWindowReady())
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY");
            throw new InvalidOperationException(
                $"could not open a {settings.Width}x{settings.Height} window (DISPLAY is {(string.IsNullOrEmpty(display) ? "not set" : "\"" + display + "\"")}); use headless mode where there is no display");
        }
        windowOpen = true;
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        input = new RaylibInputSource();
        renderer = new RaylibRenderer();
    }

    public bool IsHeadless => false;
    public int Width => RL.Raylib.GetScreenWidth();
    public int Height => RL.Raylib.GetScreenHeight();
    public bool CloseRequested => closeRequested;
    public bool IsFocused => RL.Raylib.IsWindowFocused();
    public bool IsMinimized => RL.Raylib.IsWindowMinimized();

    public string Title
    {
        get => title;
        set { title = value ?? ""; RL.Raylib.SetWindowTitle(title); }
    }

    /// <summary>Pumps the window's events once; input of the frame is read from them.</summary>
    public void PollEvents()
    {
        RL.Raylib.PollInputEvents();
        input.Capture();
        closeRequested |= RL.Raylib.WindowShouldClose();
    }

    public IRenderer Renderer => renderer;
    public IInputSource InputSource => input;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        renderer.Dispose();
        RL.Raylib.CloseWindow();
        windowOpen = false;
    }
}
