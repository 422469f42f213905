namespace Stagehand.Engine.Rendering;

/// <summary>A device that keeps what was drawn: the renderer hands it every frame after executing it.</summary>
public interface IFrameRecorder
{
    void Record(RenderFrame frame);
}
