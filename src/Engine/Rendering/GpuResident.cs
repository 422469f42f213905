namespace Stagehand.Engine.Rendering;

/// <summary>
/// A renderer's record of one engine resource it put on its device: the handle, the version
/// uploaded, and a weak reference so the handle is released once the resource is garbage.
/// Kept on the resource itself (internal, out of scripts' reach) so lookups cost nothing.
/// </summary>
internal enum GpuKind { Texture, RenderTexture, Mesh, Shader }

internal sealed class GpuResident
{
    public GpuKind kind;
    public Renderer owner;
    public WeakReference<object> source;
    public int id;
    /// <summary>A render texture's target (its colour texture is <see cref="id"/>).</summary>
    public RenderTargetHandle target;
    public int version;
    public FilterMode filter;
    public TextureWrapMode wrap;
    /// <summary>Times a texture was halved for the quality level when uploaded.</summary>
    public int limit;
    /// <summary>Uploaded from an alpha-only texture's one byte a pixel.</summary>
    public bool alphaOnly;
}
