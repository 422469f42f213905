namespace Stagehand.Engine.Rendering;

/// <summary>Texture sampling: nearest pixel, or blended between neighbours.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>
/// Something a draw can sample: a <see cref="Texture2D"/> (pixels kept on the CPU) or a
/// <see cref="RenderTexture"/> (pixels only on the GPU, drawn into by a pass). The renderer creates
/// the GPU copy on first use; nothing of it is visible here.
/// </summary>
public abstract class Texture
{
    public string name = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    /// <summary>How the texture is sampled when drawn scaled; renderers apply a change on the next draw.</summary>
    public FilterMode filterMode = FilterMode.Bilinear;

    internal GpuResident resident;
}

/// <summary>
/// A colour target that passes draw into (<see cref="RenderPass.Target"/>) and later draws sample.
/// Lives only on the GPU: it has no pixels to read here, and is created on first use.
/// </summary>
[SharedAsset]
public sealed partial class RenderTexture : Texture
{
    public RenderTexture(int width, int height, bool depth = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        Width = width; Height = height; this.depth = depth;
    }

    public override int Width { get; }
    public override int Height { get; }
    /// <summary>Whether the target has a depth buffer (for passes that test depth).</summary>
    public readonly bool depth;
}
