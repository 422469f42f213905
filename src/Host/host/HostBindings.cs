using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>
/// What scripts see under <c>host</c>: the engine types they build screens with, the value types that
/// travel by value, and the script facades. Called once for every new runtime.
/// </summary>
public static class HostBindings
{
    public static void RegisterAll(LuaRuntime rt)
    {
        rt.IsAliveCheck = o => o is not EngineObject eo || EngineObject.IsAlive(eo);
        rt.RegisterValueType<Color>();
        rt.RegisterValueType<Rect>();

        foreach (var t in new[]
        {
            typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
            typeof(Scene), typeof(Scenes), typeof(SceneLoadOperation), typeof(Time), typeof(EngineApp), typeof(Log),
            typeof(Input), typeof(Touch), typeof(TouchPhase), typeof(KeyCode),
            typeof(ScreenFill), typeof(ScreenText), typeof(Texture2D),
            typeof(AppConst), typeof(XDebug), typeof(Core.Util.Utils), typeof(Core.Util.Random),
            typeof(XSocketWaper), typeof(UtilsWaper), typeof(FileWarper), typeof(XHttpWaper),
            typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(Graphic), typeof(Image), typeof(RawImage),
            typeof(Text), typeof(Font), typeof(Sprite), typeof(TextAnchor), typeof(FontStyle), typeof(EventSystem),
            typeof(BaseEventData), typeof(PointerEventData), typeof(PointerButton),
            typeof(EventTriggerListener), typeof(EventListenerWaper), typeof(CallNativeUtil),
            typeof(Core.Resource.FileHandleSample), typeof(ImageCodec),
        })
            rt.Register(t);
        rt.RegisterExtensionMethods(typeof(EventListenerWaper), typeof(SceneObject));
    }
}
