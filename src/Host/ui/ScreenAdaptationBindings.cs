using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>Screen adaptation: the canvas adapter with the scaler and fitter it drives, and the keyboard-area facade.</summary>
public static class ScreenAdaptationBindings
{
    public static void Register(LuaRuntime rt)
    {
        foreach (var t in new[] { typeof(UIAdapter), typeof(ScreenWaper), typeof(CanvasScaler), typeof(AspectRatioFitter) })
            rt.Register(t);
    }
}
