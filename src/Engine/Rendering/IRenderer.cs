namespace Stagehand.Engine;

/// <summary>Executes one frame's <see cref="RenderQueue"/> and presents it.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Draws the queued commands in order into a frame of the given size and presents it.</summary>
    void Render(RenderQueue queue, int width, int height);

    /// <summary>Writes the last presented frame as a PNG; false when this renderer cannot.</summary>
    bool SaveLastFrame(string pngPath);
}
