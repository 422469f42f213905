using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>
/// Script facade over <see cref="EventTriggerListener"/>: every function takes the scene object first
/// and, but <see cref="RemoveListener"/>, adds the listener when the object has none. Scripts call these
/// either here (<c>host.EventListenerWaper.SetOnClickListener(go, f)</c>) or as methods of the scene
/// object (<c>go:SetOnClickListener(f)</c>). Setters fill the first empty of two slots (a third is
/// dropped); removers take <c>order</c> 1 (first slot, or the second when the first is empty) or 0
/// (second slot, or the first when the second is empty); other orders change nothing.
/// </summary>
public static class EventListenerWaper
{
    /// <summary>Destroys the object's listener now, with all its callbacks and its target.</summary>
    public static void RemoveListener(SceneObject go)
    {
        Need(go);
        var listener = go.GetComponent<EventTriggerListener>();
        if (EngineObject.IsAlive(listener)) EngineObject.DestroyImmediate(listener);
    }

    /// <summary>Sets the object that first receives each pointer event; null clears it.</summary>
    public static void SetSendEventTarget(SceneObject go, SceneObject target) => L(go).SendEventTarget = target;

    public static void SetOnClickListener(SceneObject go, Action<PointerEventData> callBack) => L(go).addCallBack_onClick(callBack);
    public static void RemoveOnClickListener(SceneObject go, int order) { var l = L(go); Remove(ref l.onClick, ref l.onClick2, order); }

    public static void setOnUpListener(SceneObject go, Action<PointerEventData> callBack) => L(go).addCallBack_onUp(callBack);
    public static void RemoveOnUpListener(SceneObject go, int order) { var l = L(go); Remove(ref l.onUp, ref l.onUp2, order); }

    public static void setOnDownListener(SceneObject go, Action<PointerEventData> callBack) => L(go).addCallBack_onDown(callBack);
    public static void RemoveOnDownListener(SceneObject go, int order) { var l = L(go); Remove(ref l.onDown, ref l.onDown2, order); }

    public static void setOnDragListener(SceneObject go, Action<PointerEventData> callBack) => L(go).addCallBack_onDrag(callBack);
    public static void RemoveOnDragListener(SceneObject go, int order) { var l = L(go); Remove(ref l.onDrag, ref l.onDrag2, order); }

    public static void SetOnEnterListener(SceneObject go, Action<PointerEventData> callBack) => L(go).addCallBack_onEnter(callBack);
    public static void RemoveOnEnterListener(SceneObject go, int order) { var l = L(go); Remove(ref l.onEnter, ref l.onEnter2, order); }

    public static void SetOnExitListener(SceneObject go, Action<PointerEventData> callBack) => L(go).addCallBack_onExit(callBack);
    public static void RemoveOnExitListener(SceneObject go, int order) { var l = L(go); Remove(ref l.onExit, ref l.onExit2, order); }

    public static void SetOnBeginDragListener(SceneObject go, Action<PointerEventData> callBack) => L(go).addCallBack_onBeginDrag(callBack);
    public static void RemoveOnBeginDragListener(SceneObject go, int order) { var l = L(go); Remove(ref l.onBeginDrag, ref l.onBeginDrag2, order); }

    public static void SetOnEndDragListener(SceneObject go, Action<PointerEventData> callBack) => L(go).addCallBack_onEndDrag(callBack);
    public static void RemoveOnEndDragListener(SceneObject go, int order) { var l = L(go); Remove(ref l.onEndDrag, ref l.onEndDrag2, order); }

    /// <summary>Replaces the single deselect callback; null clears it.</summary>
    public static void SetOnDeSelectListener(SceneObject go, Action<BaseEventData> callBack) => L(go).onDeSelect = callBack;

    static EventTriggerListener L(SceneObject go) => EventTriggerListener.Get(Need(go));

    static SceneObject Need(SceneObject go)
    {
        if (go is null) throw new ArgumentNullException(nameof(go), "EventListenerWaper: the scene object is nil");
        if (!EngineObject.IsAlive(go)) throw new InvalidOperationException($"EventListenerWaper: the scene object '{go.name}' was destroyed");
        return go;
    }

    // Only one slot is cleared per call and slots never shift.
    static void Remove(ref Action<PointerEventData> first, ref Action<PointerEventData> second, int order)
    {
        if (order == 1) { if (first != null) first = null; else second = null; }
        else if (order == 0) { if (second != null) second = null; else first = null; }
    }
}
