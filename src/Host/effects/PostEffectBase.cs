using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// Base of small camera image effects: a <see cref="shader"/> set by the scene or a script, and the
/// material made from it on first use (never saved with the scene).
/// </summary>
public abstract class PostEffectBase : Behaviour, IImageEffect
{
    /// <summary>The effect's shader.</summary>
    public Shader shader;
    protected Material _material;

    /// <summary>The material on <see cref="shader"/>, made on first read; null while the shader is missing or unsupported.</summary>
    public Material _Material
    {
        get
        {
            if (shader == null || !shader.isSupported) return null;
            if (_material == null || _material.shader != shader) _material = new Material(shader) { name = GetType().Name };
            return _material;
        }
    }

    /// <summary>Fills <paramref name="destination"/> from the camera's finished picture <paramref name="source"/>.</summary>
    public abstract void OnRenderImage(RenderTexture source, RenderTexture destination);
}
