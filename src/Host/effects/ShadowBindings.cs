using Stagehand.Engine.Rendering;
using Stagehand.Scripting;

/// <summary>The shadow components, projectors, sprite and line renderers, and the quality facade scripts reach.</summary>
public static class ShadowBindings
{
    public static void Register(LuaRuntime rt)
    {
        EffectShaders.Register();
        foreach (var t in new[]
        {
            typeof(FastShadow), typeof(ShadowMapCaster), typeof(QualityManager), typeof(Projector),
            typeof(QualitySettings), typeof(ShadowQuality), typeof(ShadowResolution), typeof(Screen),
            typeof(SpriteRenderer), typeof(LineRenderer), typeof(SortingLayer), typeof(CullMode), typeof(TextureWrapMode),
        })
            rt.Register(t);
    }
}
