using Stagehand.Engine.Input;
using Stagehand.Engine.Input.Scripted;
namespace Stagehand.Engine;

/// <summary>
/// A platform without a window or GL, for tests and headless runs. Its size, focus, minimised state
/// and close request are set by code; it renders into a <see cref="RecordingRenderer"/> and reads input
/// from a <see cref="ScriptedInputSource"/>.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    int width, height;

    public HeadlessPlatform(WindowSettings settings = null)
    {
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

    /// <summary>Acts as if the user closed the window.</summary>
    public void RequestClose() => CloseRequested = true;

    /// <summary>Focus is the input source's: losing it cancels held touches as in a window.</summary>
    public bool IsFocused { get => InputSource.IsFocused; set => InputSource.IsFocused = value; }

    public bool IsMinimized { get; set; }
    public string Title { get; set; }

    public void PollEvents() { }

    public RecordingRenderer Renderer { get; } = new();
    IRenderer IPlatform.Renderer => Renderer;

    public ScriptedInputSource InputSource { get; } = new();
    IInputSource IPlatform.InputSource => InputSource;

    public void Dispose() => Renderer.Dispose();
}
