namespace Stagehand.Engine.UI;

/// <summary>Calls one event on one handler.</summary>
public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

/// <summary>
/// Delivers events to the handler components of scene objects. <see cref="Execute{T}"/> calls every
/// enabled component of the object itself that implements the handler interface and answers whether
/// there was at least one; <see cref="ExecuteHierarchy{T}"/> looks upwards for the first object that has
/// one. An exception in a handler is logged and ends only that handler. Main thread only.
/// </summary>
public static class ExecuteEvents
{
    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, d) => h.OnPointerEnter(Pointer(d));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, d) => h.OnPointerExit(Pointer(d));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, d) => h.OnPointerDown(Pointer(d));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, d) => h.OnPointerUp(Pointer(d));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, d) => h.OnPointerClick(Pointer(d));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, d) => h.OnBeginDrag(Pointer(d));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, d) => h.OnDrag(Pointer(d));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, d) => h.OnEndDrag(Pointer(d));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, d) => h.OnDrop(Pointer(d));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, d) => h.OnScroll(Pointer(d));
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, d) => h.OnDeselect(d);
    public static EventFunction<IMoveHandler> moveHandler { get; } = (h, d) => h.OnMove(d as AxisEventData ?? throw WrongRecord<AxisEventData>(d));
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, d) => h.OnCancel(d);

    static PointerEventData Pointer(BaseEventData d) => d as PointerEventData ?? throw WrongRecord<PointerEventData>(d);

    static ArgumentException WrongRecord<T>(BaseEventData d) =>
        new($"this event needs a {typeof(T).Name}, not a {d?.GetType().Name ?? "null"}");

    // Handler lists are pooled: a handler may send further events while its own list is in use.
    static readonly Stack<List<Component>> pool = new();

    /// <summary>
    /// Sends the event to the handlers of type <typeparamref name="T"/> on <paramref name="target"/> itself
    /// (not its parents or children). False when the object is absent, inactive or has no enabled handler.
    /// </summary>
    public static bool Execute<T>(SceneObject target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (functor == null) throw new ArgumentNullException(nameof(functor));
        var list = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        try
        {
            Collect<T>(target, list);
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.destroyed) continue;
                try { functor((T)(object)c, eventData); }
                catch (Exception ex) { Log.Error($"{c.GetType().Name}: {typeof(T).Name} on '{c.sceneObject?.name}' failed: {ex}"); }
            }
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            pool.Push(list);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; answers that object or null.</summary>
    public static SceneObject ExecuteHierarchy<T>(SceneObject root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>True when <paramref name="go"/> itself has an enabled handler of type <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(SceneObject go) where T : class, IEventSystemHandler
    {
        if (!IsLive(go)) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Usable(comps[i])) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards that can handle <typeparamref name="T"/>, or null.</summary>
    public static SceneObject GetEventHandler<T>(SceneObject root) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root)) return null;
        for (var t = root.transform; t != null; t = t.parent)
            if (CanHandleEvent<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }

    static bool IsLive(SceneObject go) => EngineObject.IsAlive(go) && go.activeInHierarchy;

    static bool Usable(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    static void Collect<T>(SceneObject target, List<Component> into) where T : class
    {
        if (!IsLive(target)) return;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Usable(comps[i])) into.Add(comps[i]);
    }
}
