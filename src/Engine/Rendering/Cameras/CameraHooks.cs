namespace Stagehand.Engine.Rendering;

/// <summary>A behaviour on a camera's object that hears its camera's steps (only while enabled).</summary>
public interface ICameraCallbacks
{
    /// <summary>Before the camera takes its matrices and collects what it draws: the place to replace them.</summary>
    void OnPreCull();
    /// <summary>After culling, before the camera's passes are added.</summary>
    void OnPreRender();
    /// <summary>After the camera's passes, before image effects.</summary>
    void OnPostRender();
}

/// <summary>
/// An image effect on a camera's object: gets the camera's finished picture (<paramref name="source"/>)
/// and fills <paramref name="destination"/> (null = the camera's viewport on the screen), usually with
/// <see cref="Graphics.Blit(Texture, RenderTexture, Material, int)"/>. Effects run in component order, each
/// one's destination the next one's source. Whatever the effect does not fill stays as it was.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
