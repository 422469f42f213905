using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>The renderer of an effect's object and that renderer's own copy of its material.</summary>
internal static class EffectRenderers
{
    public static RendererComponent RendererOf(Component c) => c.GetComponent<RendererComponent>();

    public static bool HasMaterial(RendererComponent renderer) => renderer?.sharedMaterial != null;

    /// <summary>The renderer's own material instance (made on first use), or null without a renderer.</summary>
    public static Material OwnMaterial(Component rendererOrSibling)
    {
        if (rendererOrSibling == null) return null;
        var r = rendererOrSibling as RendererComponent ?? rendererOrSibling.GetComponent<RendererComponent>();
        return r?.material;
    }
}
