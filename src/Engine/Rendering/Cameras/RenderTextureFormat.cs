namespace Stagehand.Engine.Rendering;

/// <summary>Pixel formats a render texture may ask for.</summary>
public enum RenderTextureFormat { Default, ARGB32, RGB565, Depth }

public sealed partial class RenderTexture
{
    /// <summary>Whether the devices can draw into <paramref name="format"/>: every target is 8-bit RGBA, so 16-bit formats are not (depth ones are packed into RGBA).</summary>
    public static bool SupportsFormat(RenderTextureFormat format) => format is RenderTextureFormat.Default or RenderTextureFormat.ARGB32 or RenderTextureFormat.Depth;

    /// <summary>Render textures work on every device (headless ones record them).</summary>
    public static bool supportsRenderTextures => true;
}
