/*
 * Registers with the script runtime the types scripts use for the scene grid and the minimap, one
 * rt.Register call per array entry, so a type missing from the array is not registered here.
 */
using Stagehand.Scripting;

/// <summary>The scene grid, the minimap's point model and its drawing.</summary>
public static class MinimapBindings
{
    public static void Register(LuaRuntime rt)
    {
        foreach (var t in new[]
        {
            typeof(MapInfo), typeof(MapGridType), typeof(SceneInfo), typeof(ScenePos), typeof(MapData),
            typeof(XMiniMap.FreshState), typeof(XMiniMap.RenderMode), typeof(XMiniMap.MapMailData),
            typeof(XMiniMap.MapPoint), typeof(XMiniMap.Map), typeof(XMiniMap.MapLogic),
            typeof(XMiniMap.Minimap), typeof(XMiniMap.MapRender), typeof(XMiniMap.MinimapUI), typeof(XMiniMap.MapGridTexture), typeof(MinimapWaper),
        })
            rt.Register(t);
    }
}
