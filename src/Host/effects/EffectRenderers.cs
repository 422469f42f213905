using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>The renderer of an effect's object and that renderer's own copy of its material.</summary>
internal static class EffectRenderers
{
    public static Component RendererOf(Component c) => c.GetComponent<MeshRenderer>();

    public static bool HasMaterial(Component renderer) => renderer is MeshRenderer { sharedMaterial: not null };

    /// <summary>A skinned renderer's own copy of its material, made on first use and drawn from then on.</summary>
    public static Material OwnMaterial(SkinnedMeshRenderer r)
    {
        var m = r.sharedMaterial ?? new Material(BuiltinShaders.Error);
        if (!owned.TryGetValue(r, out var mine) || mine != m)
        {
            mine = new Material(m) { name = m.name + " (Instance)" };
            r.sharedMaterial = mine;
            owned.AddOrUpdate(r, mine);
        }
        return mine;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SkinnedMeshRenderer, Material> owned = new();

    /// <summary>The renderer's own material instance (made on first use), or null without a renderer.</summary>
    public static Material OwnMaterial(Component rendererOrSibling)
    {
        if (rendererOrSibling == null) return null;
        var r = rendererOrSibling as MeshRenderer ?? rendererOrSibling.GetComponent<MeshRenderer>();
        return r?.material;
    }
}
