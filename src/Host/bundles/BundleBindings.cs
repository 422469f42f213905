using Stagehand.Engine.Assets;
using Stagehand.Scripting;

/// <summary>Bundles, scenes from bundles and the assets scripts get back from them.</summary>
public static class BundleBindings
{
    public static void Register(LuaRuntime rt)
    {
        rt.Register(typeof(ResourceWaper));
        rt.Register(typeof(TextAsset));
        rt.Register(typeof(Prefab));
    }
}
