namespace Stagehand.Engine.Rendering;

/// <summary>Texture sampling: nearest pixel, or blended between neighbours.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>What sampling outside 0-1 reads: the texture tiled, or its edge pixels.</summary>
public enum TextureWrapMode { Repeat, Clamp }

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
    /// <summary>Tiled or clamped sampling outside 0-1; clamped by default.</summary>
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    /// <summary>Anisotropic filtering level asked for (devices here sample without it).</summary>
    public int anisoLevel = 1;
    /// <summary>A texture for 3-D surfaces: the quality level's <see cref="QualitySettings.globalTextureMipmapLimit"/> halves it on upload.</summary>
    public bool useMipMap;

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
        depthBits = depth ? 24 : 0;
    }

    /// <summary>
    /// A target with a depth buffer of <paramref name="depthBits"/> (0 = none) in <paramref name="format"/>.
    /// A <see cref="RenderTextureFormat.Depth"/> target keeps depth packed in its RGBA channels (what the
    /// depth-caster shader writes), since every device target is 8-bit RGBA.
    /// </summary>
    public RenderTexture(int width, int height, int depthBits, RenderTextureFormat format) : this(width, height, depthBits > 0)
    {
        this.format = format;
        this.depthBits = depthBits;
    }

    /// <summary>The pixel format asked for.</summary>
    public readonly RenderTextureFormat format;
    /// <summary>Bits of the depth buffer asked for (0 = none; devices give 24 whenever there is one).</summary>
    public readonly int depthBits;

    public override int Width { get; }
    public override int Height { get; }
    /// <summary>Whether the target has a depth buffer (for passes that test depth).</summary>
    public readonly bool depth;
}
