using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;
using Stagehand.Engine.Input;
using Stagehand.Engine.Input.Scripted;

namespace Stagehand.Engine.Platform.Headless;

/// <summary>
/// A platform without a window or GL, for tests and headless runs. Its size, focus, minimised state
/// and close request are set by code; it renders onto a <see cref="RecordingDevice"/> (or the device
/// given, such as a null device for benches) and reads input from a <see cref="ScriptedInputSource"/>.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    int width, height;

    public HeadlessPlatform(WindowSettings settings = null, IGraphicsDevice device = null)
    {
        Device = device ?? new RecordingDevice();
        Renderer = new Renderer(Device);
        settings ??= new WindowSettings { Headless = true };
        Width = settings.Width;
        Height = settings.Height;
        Title = settings.Title ?? "";
    }

    public bool IsHeadless => true;

    public int Width
    {
        get => width;
        set => width = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(Width), "width must be positive");
    }

    public int Height
    {
        get => height;
        set => height = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(Height), "height must be positive");
    }

    public bool CloseRequested { get; private set; }

    public bool IsFullScreen { get; private set; }

    /// <summary>Takes the new size at once (there is no window).</summary>
    public bool SetResolution(int width, int height, bool fullScreen)
    {
        Width = width; Height = height; IsFullScreen = fullScreen;
        return true;
    }

    /// <summary>Acts as if the user closed the window.</summary>
    public void RequestClose() => CloseRequested = true;

    /// <summary>Focus is the input source's: losing it cancels held touches as in a window.</summary>
    public bool IsFocused { get => InputSource.IsFocused; set => InputSource.IsFocused = value; }

    public bool IsMinimized { get; set; }
    public string Title { get; set; }

    public void PollEvents() { }

    public IGraphicsDevice Device { get; }
    /// <summary>The recording device, or null when another device was given.</summary>
    public RecordingDevice Recorder => Device as RecordingDevice;
    public Renderer Renderer { get; }

    public ScriptedInputSource InputSource { get; } = new();
    IInputSource IPlatform.InputSource => InputSource;

    /// <summary>An in-memory clipboard that tests may read and fill.</summary>
    public MemoryClipboard Clipboard { get; } = new();
    IClipboard IPlatform.Clipboard => Clipboard;

    public void Dispose() => Renderer.Dispose();
}
