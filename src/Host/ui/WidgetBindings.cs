using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>Stencil masks and the display widgets: the hole mask, polygon and number images, sprite maps and the angle indicator.</summary>
public static class WidgetBindings
{
    public static void Register(LuaRuntime rt)
    {
        foreach (var t in new[]
        {
            typeof(Mask), typeof(QuadGraphic), typeof(HoleMask), typeof(PolyganImage), typeof(ImageNum), typeof(SpriteMap), typeof(IndicatorAngle),
        })
            rt.Register(t);
    }
}
