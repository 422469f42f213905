/*
 * Makes the UI types usable from Lua: Register hands a fixed list of types to the runtime one by
 * one, then attaches one class's functions to scene objects as well.
 */
using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>The UI toolkit and the listener facades; listener functions are also methods of scene objects.</summary>
public static class UiBindings
{
    public static void Register(LuaRuntime rt)
    {
        // Generic types are listed in closed form, so ValueChangedEvent is registered for Vector2
        // alone; another type argument needs its own entry.
        foreach (var t in new[]
        {
            typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(Graphic), typeof(Image), typeof(RawImage),
            typeof(Text), typeof(Font), typeof(Sprite), typeof(TextAnchor), typeof(FontStyle), typeof(EventSystem),
            typeof(BaseEventData), typeof(PointerEventData), typeof(PointerButton),
            typeof(EventTriggerListener), typeof(EventListenerWaper), typeof(GrayScreen),
            typeof(ScrollRect), typeof(ValueChangedEvent<System.Numerics.Vector2>), typeof(RectMask),
            typeof(Scrollbar), typeof(ScrollbarEvent), typeof(RecyclingList),
            typeof(LayoutGroup), typeof(HorizontalOrVerticalLayoutGroup), typeof(HorizontalLayoutGroup), typeof(VerticalLayoutGroup),
            typeof(GridLayoutGroup), typeof(LayoutElement), typeof(ContentSizeFitter), typeof(RectOffset),
        })
            rt.Register(t);
        // EventListenerWaper is also in the list above, so scripts can reach it both as a class
        // and through a scene object.
        rt.RegisterExtensionMethods(typeof(EventListenerWaper), typeof(Stagehand.Engine.SceneObject));
    }
}
