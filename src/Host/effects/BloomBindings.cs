using Stagehand.Engine.Rendering;
using Stagehand.Scripting;

/// <summary>The bloom image effects scripts add to cameras, and the shipped shaders they find by name.</summary>
public static class BloomBindings
{
    public static void Register(LuaRuntime rt)
    {
        EffectShaders.Register();
        foreach (var t in new[] { typeof(PostEffectBase), typeof(MoblieBloom), typeof(SimpleBloom), typeof(RenderTextureFormat) })
            rt.Register(t);
    }
}
