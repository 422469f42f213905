using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>
/// Hands the pointer events of its scene object to callbacks that scripts (or host code) registered:
/// two slots per event kind, run first then second. With a send-event target, each pointer event is
/// first passed to the target's own handlers of the same kind, and the slots run only when the target
/// had at least one. At most one listener per object: reach it with <see cref="Get"/>.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    // Callbacks are script functions made into delegates at run time; files and copies never carry them.
    [NotSerialized] public Action<PointerEventData> onClick;
    [NotSerialized] public Action<PointerEventData> onClick2;
    [NotSerialized] public Action<PointerEventData> onDown;
    [NotSerialized] public Action<PointerEventData> onDown2;
    [NotSerialized] public Action<PointerEventData> onEnter;
    [NotSerialized] public Action<PointerEventData> onEnter2;
    [NotSerialized] public Action<PointerEventData> onExit;
    [NotSerialized] public Action<PointerEventData> onExit2;
    [NotSerialized] public Action<PointerEventData> onUp;
    [NotSerialized] public Action<PointerEventData> onUp2;
    [NotSerialized] public Action<PointerEventData> onDrag;
    [NotSerialized] public Action<PointerEventData> onDrag2;
    [NotSerialized] public Action<PointerEventData> onBeginDrag;
    [NotSerialized] public Action<PointerEventData> onBeginDrag2;
    [NotSerialized] public Action<PointerEventData> onEndDrag;
    [NotSerialized] public Action<PointerEventData> onEndDrag2;
    [NotSerialized] public Action<BaseEventData> onDeSelect;
    /// <summary>The send-event target; read and written through <see cref="SendEventTarget"/>.</summary>
    public SceneObject _target;

    bool forwarding;

    /// <summary>The listener of <paramref name="go"/>, added first when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        if (go is null) throw new ArgumentNullException(nameof(go), "EventTriggerListener.Get needs a scene object");
        var listener = go.GetComponent<EventTriggerListener>();
        return EngineObject.IsAlive(listener) ? listener : go.AddComponent<EventTriggerListener>();
    }

    /// <summary>Another object that first receives each pointer event; null for none.</summary>
    public SceneObject SendEventTarget { get => _target; set => _target = value; }

    public virtual void addCallBack_onClick(Action<PointerEventData> callBack) => Add(ref onClick, ref onClick2, callBack);
    public virtual void addCallBack_onDown(Action<PointerEventData> callBack) => Add(ref onDown, ref onDown2, callBack);
    public virtual void addCallBack_onEnter(Action<PointerEventData> callBack) => Add(ref onEnter, ref onEnter2, callBack);
    public virtual void addCallBack_onExit(Action<PointerEventData> callBack) => Add(ref onExit, ref onExit2, callBack);
    public virtual void addCallBack_onUp(Action<PointerEventData> callBack) => Add(ref onUp, ref onUp2, callBack);
    public virtual void addCallBack_onDrag(Action<PointerEventData> callBack) => Add(ref onDrag, ref onDrag2, callBack);
    public virtual void addCallBack_onBeginDrag(Action<PointerEventData> callBack) => Add(ref onBeginDrag, ref onBeginDrag2, callBack);
    public virtual void addCallBack_onEndDrag(Action<PointerEventData> callBack) => Add(ref onEndDrag, ref onEndDrag2, callBack);

    // First empty slot wins; with both taken the new callback is dropped.
    static void Add(ref Action<PointerEventData> first, ref Action<PointerEventData> second, Action<PointerEventData> callBack)
    {
        if (first == null) first = callBack;
        else if (second == null) second = callBack;
    }

    public override void OnPointerClick(PointerEventData eventData) { base.OnPointerClick(eventData); Dispatch(eventData, ExecuteEvents.pointerClickHandler, ref onClick, ref onClick2); }
    public override void OnPointerDown(PointerEventData eventData) { base.OnPointerDown(eventData); Dispatch(eventData, ExecuteEvents.pointerDownHandler, ref onDown, ref onDown2); }
    public override void OnPointerEnter(PointerEventData eventData) { base.OnPointerEnter(eventData); Dispatch(eventData, ExecuteEvents.pointerEnterHandler, ref onEnter, ref onEnter2); }
    public override void OnPointerExit(PointerEventData eventData) { base.OnPointerExit(eventData); Dispatch(eventData, ExecuteEvents.pointerExitHandler, ref onExit, ref onExit2); }
    public override void OnPointerUp(PointerEventData eventData) { base.OnPointerUp(eventData); Dispatch(eventData, ExecuteEvents.pointerUpHandler, ref onUp, ref onUp2); }
    public override void OnDrag(PointerEventData eventData) { base.OnDrag(eventData); Dispatch(eventData, ExecuteEvents.dragHandler, ref onDrag, ref onDrag2); }
    public override void OnBeginDrag(PointerEventData eventData) { base.OnBeginDrag(eventData); Dispatch(eventData, ExecuteEvents.beginDragHandler, ref onBeginDrag, ref onBeginDrag2); }
    public override void OnEndDrag(PointerEventData eventData) { base.OnEndDrag(eventData); Dispatch(eventData, ExecuteEvents.endDragHandler, ref onEndDrag, ref onEndDrag2); }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        onDeSelect?.Invoke(eventData);
    }

    void Dispatch<T>(PointerEventData eventData, EventFunction<T> toTarget, ref Action<PointerEventData> first, ref Action<PointerEventData> second)
        where T : class, IEventSystemHandler
    {
        // A chain of targets that leads back here must not loop: the inner delivery does nothing.
        if (forwarding) return;
        if (EngineObject.IsAlive(_target))
        {
            bool handled;
            forwarding = true;
            try { handled = ExecuteEvents.Execute(_target, eventData, toTarget); }
            finally { forwarding = false; }
            if (!handled) return;
        }
        first?.Invoke(eventData);
        second?.Invoke(eventData);
    }
}
