using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// Turns pointers into user-interface events, once per frame in its update. For each pointer it
/// raycasts the canvases and sends, through <see cref="ExecuteEvents"/>: enter and exit along the
/// hierarchy when the object under the pointer changes; down to the first object upwards that handles
/// it (or that handles click); up and then click when the press is released over the object that took
/// it; begin drag once the pointer has moved <see cref="pixelDragThreshold"/> pixels from the press, then
/// drag on each move and end drag on release (a press that became a drag is no click); drop to the
/// object under a released drag; scroll for wheel movement. Pressing elsewhere than the selected object
/// clears the selection (deselect); <see cref="Selectable"/> objects select themselves when pressed.
/// The last enabled event system is <see cref="current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    static readonly List<EventSystem> systems = new();

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int pixelDragThreshold = 10;
    /// <summary>Two presses within this many seconds count as a double click.</summary>
    public float doubleClickTime = 0.3f;

    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<PointerSample> samples = new();
    readonly List<int> seen = new(), gone = new();
    SceneObject selected;
    BaseEventData baseEvent;
    bool selecting;

    /// <summary>The event system in charge (the last one enabled), or null.</summary>
    public static EventSystem current => systems.Count > 0 ? systems[^1] : null;

    /// <summary>Where pointers come from; the engine's input by default.</summary>
    [NotSerialized] public IPointerSource pointerSource = InputPointerSource.Instance;

    public SceneObject currentSelectedGameObject => EngineObject.IsAlive(selected) ? selected : null;

    protected internal override void OnEnable() { systems.Remove(this); systems.Add(this); }
    protected internal override void OnDisable()
    {
        systems.Remove(this);
        foreach (var p in pointers.Values) ExitAll(p);
        pointers.Clear();
    }

    BaseEventData BaseEvent()
    {
        baseEvent ??= new BaseEventData(this);
        baseEvent.Reset();
        return baseEvent;
    }

    /// <summary>Selects <paramref name="go"/> (null clears): deselect goes to the old object, then select to the new one.</summary>
    public void SetSelectedGameObject(SceneObject go, BaseEventData eventData = null)
    {
        if (selecting)
        {
            Log.Error("SetSelectedGameObject called while a selection change is running; ignored");
            return;
        }
        if (!EngineObject.IsAlive(go)) go = null;
        if (go == currentSelectedGameObject) return;
        selecting = true;
        try
        {
            eventData ??= BaseEvent();
            var old = currentSelectedGameObject;
            selected = go;
            if (old != null) ExecuteEvents.Execute(old, eventData, ExecuteEvents.deselectHandler);
            if (go != null) ExecuteEvents.Execute(go, eventData, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>True when pointer <paramref name="pointerId"/> (-1 = mouse) was over a user-interface object in this frame's processing.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        pointers.TryGetValue(pointerId, out var p) && p.pointerCurrentRaycast.isValid && EngineObject.IsAlive(p.pointerCurrentRaycast.sceneObject);

    /// <summary>True when a user-interface graphic that takes raycasts is at <paramref name="screenPosition"/> (bottom-left origin) now.</summary>
    public static bool IsPointerOverUIObject(Vector2 screenPosition)
    {
        Canvas.UpdateIfStale();
        return UIRaycast.RaycastFirst(screenPosition).isValid;
    }

    /// <summary>True when any pointer of this frame (or the mouse) is over a user-interface graphic.</summary>
    public static bool IsPointerOverUIObject()
    {
        var es = current;
        if (es != null) foreach (var p in es.pointers.Values) if (es.IsPointerOverGameObject(p.pointerId)) return true;
        return false;
    }

    /// <summary>Raycasts the canvases at <paramref name="eventData"/>'s position, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        Canvas.UpdateIfStale();
        UIRaycast.RaycastAll(eventData.position, results);
    }

    protected internal override void OnUpdate()
    {
        if (current != this) return;
        Process();
    }

    /// <summary>Reads the pointers and sends this frame's events (the update does it; tests may call it directly).</summary>
    public void Process()
    {
        Canvas.UpdateIfStale();
        samples.Clear();
        try { pointerSource?.Poll(samples); }
        catch (Exception ex) { Log.Error($"pointer source failed: {ex}"); }

        seen.Clear();
        foreach (var s in samples)
        {
            seen.Add(s.id);
            ProcessPointer(s);
        }
        // Pointers that vanished without ending are released where they were last seen.
        gone.Clear();
        foreach (var (id, p) in pointers) if (!seen.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            var p = pointers[id];
            ProcessPointer(new PointerSample(id, p.position, PointerPhase.Canceled, p.button));
            ExitAll(p);
            pointers.Remove(id);
        }

        var sel = currentSelectedGameObject;
        if (sel != null) ExecuteEvents.Execute(sel, BaseEvent(), ExecuteEvents.updateSelectedHandler);
    }

    void ProcessPointer(in PointerSample s)
    {
        if (!pointers.TryGetValue(s.id, out var data))
        {
            if (s.phase is PointerPhase.Ended or PointerPhase.Canceled) return;
            data = new PointerEventData(this) { pointerId = s.id, position = s.position };
            pointers[s.id] = data;
        }
        data.Reset();
        bool pressed = s.phase == PointerPhase.Began;
        bool released = s.phase is PointerPhase.Ended or PointerPhase.Canceled;
        data.delta = pressed ? Vector2.Zero : s.position - data.position;
        data.position = s.position;
        data.button = s.button;
        data.scrollDelta = s.scroll;
        data.pointerCurrentRaycast = UIRaycast.RaycastFirst(s.position);
        var over = data.pointerCurrentRaycast.sceneObject;

        if (pressed) Press(data, over);
        if (released)
        {
            Release(data, over);
            if (s.id >= 0) { ExitAll(data); pointers.Remove(s.id); return; }
        }
        EnterExit(data, over);
        if (!released) Drag(data);
        if (data.IsScrolling() && over != null) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
    }

    void Press(PointerEventData data, SceneObject over)
    {
        data.eligibleForClick = true;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing anything but the selected object (or its select handler) clears the selection.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != currentSelectedGameObject) SetSelectedGameObject(null, data);

        EnterExit(data, over);

        var press = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (press != null && press == data.lastPress && now - data.clickTime < doubleClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = press;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void Release(PointerEventData data, SceneObject over)
    {
        if (data.pointerPress != null) ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        else if (data.pointerDrag != null && data.dragging && over != null)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        data.eligibleForClick = false;
        if (data.pointerPress != null) data.lastPress = data.pointerPress;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag != null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
    }

    void Drag(PointerEventData data)
    {
        if (data.pointerDrag == null || !data.IsPointerMoving()) return;
        if (!data.dragging)
        {
            float t = pixelDragThreshold;
            if (data.useDragThreshold && (data.position - data.pressPosition).LengthSquared() < t * t) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            data.eligibleForClick = false;
            if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
            {
                // The press handler is another object than the dragged one: its press ends here.
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>Sends exit to the objects left and enter to those entered, stopping at their common ancestor.</summary>
    void EnterExit(PointerEventData data, SceneObject newEnter)
    {
        if (!EngineObject.IsAlive(data.pointerEnter)) data.pointerEnter = null;
        if (newEnter == null || data.pointerEnter == null)
        {
            ExitAll(data);
            if (newEnter == null) return;
        }
        if (data.pointerEnter == newEnter) return;
        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && t == common.transform) break;
                ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.sceneObject);
            }
        }
        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t != null && t.sceneObject != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerEnterHandler);
            if (!data.hovered.Contains(t.sceneObject)) data.hovered.Add(t.sceneObject);
        }
    }

    void ExitAll(PointerEventData data)
    {
        for (int i = 0; i < data.hovered.Count; i++)
            if (EngineObject.IsAlive(data.hovered[i])) ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
        data.hovered.Clear();
        data.pointerEnter = null;
    }

    static SceneObject CommonRoot(SceneObject a, SceneObject b)
    {
        if (a == null || b == null) return null;
        for (var ta = a.transform; ta != null; ta = ta.parent)
            for (var tb = b.transform; tb != null; tb = tb.parent)
                if (ta == tb) return ta.sceneObject;
        return null;
    }
}
