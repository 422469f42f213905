using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>
/// What scripts see under <c>host</c>: the engine types they build screens with, the value types that
/// travel by value, and the script facades. Called once for every new runtime.
/// </summary>
public static class HostBindings
{
    /// <summary>Types added by other parts of the host (facades of later subsystems) before runtimes are made.</summary>
    static readonly List<Type> extra = new();
    static readonly List<(Type facade, Type target)> extensions = new();

    public static void Add(Type t) { lock (extra) if (!extra.Contains(t)) extra.Add(t); }
    public static void AddExtensionMethods(Type facade, Type target) { lock (extensions) extensions.Add((facade, target)); }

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
            typeof(EventTriggerListener), typeof(EventListenerWaper),
        })
            rt.Register(t);
        rt.RegisterExtensionMethods(typeof(EventListenerWaper), typeof(SceneObject));

        lock (extra) foreach (var t in extra) rt.Register(t);
        lock (extensions) foreach (var (f, t) in extensions) rt.RegisterExtensionMethods(f, t);
    }
}
