using Stagehand.Scripting;

/// <summary>The snapping carousel and the recycling list facades; their object functions are also methods of scene objects.</summary>
public static class ScrollSnapBindings
{
    public static void Register(LuaRuntime rt)
    {
        foreach (var t in new[] { typeof(ScrollSnap), typeof(SnapType), typeof(ScrollWaper), typeof(InfinitScrollWaper) })
            rt.Register(t);
        rt.RegisterExtensionMethods(typeof(ScrollWaper), typeof(Stagehand.Engine.SceneObject));
        rt.RegisterExtensionMethods(typeof(InfinitScrollMethods), typeof(Stagehand.Engine.SceneObject));
    }
}
