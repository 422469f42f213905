using Stagehand.Engine.Rendering;
using Stagehand.Engine.Input;

namespace Stagehand.Engine.Platform;

/// <summary>Settings for opening the platform (window or headless).</summary>
public sealed class WindowSettings
{
    public string Title = "Stagehand";
    public int Width = 1280;
    public int Height = 720;
    public bool Resizable = true;
    public bool Headless;
}

/// <summary>
/// The engine's boundary to the desktop: a window (or none), its events and the renderer (over the
/// platform's graphics device) that presents frames. The frame loop calls <see cref="PollEvents"/>
/// first in every frame and <see cref="Renderer.Execute"/> once per frame.
/// </summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>Current drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }
    bool IsFocused { get; }
    /// <summary>True while the window is minimised (reported to behaviours as pause).</summary>
    bool IsMinimized { get; }
    string Title { get; set; }
    /// <summary>
    /// Pumps the OS events and refreshes the raw input state. First in every frame, and also while a
    /// window's loop waits between frames, so that short presses are queued in the input source.
    /// </summary>
    void PollEvents();
    Renderer Renderer { get; }
    /// <summary>The raw input of this platform; the loop hands it to <see cref="Input.Source"/>.</summary>
    IInputSource InputSource { get; }
    /// <summary>The text clipboard of this platform (the system's for a window, an in-memory one headless).</summary>
    IClipboard Clipboard => null;

    /// <summary>True while the window covers the whole display.</summary>
    bool IsFullScreen => false;

    /// <summary>Resizes the drawable area (and switches full screen on or off); false when the platform cannot.</summary>
    bool SetResolution(int width, int height, bool fullScreen) => false;
}
