namespace Stagehand.Engine.Platform;

/// <summary>The window that was opening in the background could not be opened (no display, no OpenGL).</summary>
public sealed class WindowOpenFailedException : InvalidOperationException
{
    public WindowOpenFailedException(string message, Exception inner) : base(message, inner) { }
}
