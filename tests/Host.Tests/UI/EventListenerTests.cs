/*
 * Checks how pointer and selection events reach callbacks registered through EventListenerWaper.
 * The facade adds an EventTriggerListener to an object on first use; for an event such as a click
 * the listener holds up to two callbacks, runs them in order, and can first pass the event to a
 * target object whose handling decides whether they run. Many tests feed scripted touches to the
 * headless platform and step frames so that the event system raises the events, while others call
 * the listener directly. Callbacks record their names in a list that the tests compare. The second
 * class reaches the same facade from Lua.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Input;
using Stagehand.Engine.Input.Scripted;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.UI;

namespace Host.Tests.UI;

public class EventListenerTests : HostTest
{
    /// <summary>
    /// Names of the callbacks in the order they ran, so one comparison shows both which slots fired
    /// and in what sequence.
    /// </summary>
    readonly List<string> calls = new();
    readonly Canvas canvas;
    readonly SceneObject button;
    readonly EventSystem es;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the call list starts empty and
    /// the button has no listener yet.
    /// </summary>
    public EventListenerTests()
    {
        canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Zero offset puts the button at the canvas centre, where Tap presses by default.
        button = Widget("Button", Vector2.Zero);
    }

    /// <summary>
    /// Places a 100 by 100 image at an offset from the canvas centre. For the centred button the
    /// edge is 50 away, so a drag by 30 stays on it and a tap at 400 misses it.
    /// </summary>
    SceneObject Widget(string name, Vector2 pos)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(100, 100);
        rt.anchoredPosition = pos;
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>
    /// Makes a new delegate on every call, so two results with the same name are still different
    /// callbacks. A test that needs the same one twice keeps it in a variable.
    /// </summary>
    Action<PointerEventData> F(string name) => _ => calls.Add(name);

    ScriptedInputSource Input => ((HeadlessPlatform)loop.Platform).InputSource;
    float Height => loop.Platform.Height;

    /// <summary>A tap at the canvas centre offset by <paramref name="x"/> (finger 0).</summary>
    void Tap(float x = 0)
    {
        // Press and release each get a frame of their own, so that the event system sees the
        // finger down and then up.
        Input.SetTouch(0, new Vector2(loop.Platform.Width / 2f + x, Height / 2f));
        Frames(1);
        Input.ReleaseTouch(0);
        Frames(1);
    }

    /// <summary>
    /// Calls the handler on the listener itself, so no touch, hit test or other pointer event takes
    /// part. Get also adds the listener if the button has none.
    /// </summary>
    void Click() => EventTriggerListener.Get(button).OnPointerClick(new PointerEventData(es));

    [Fact]
    public void A_third_callback_is_dropped_and_the_slots_run_in_order()
    {
        EventListenerWaper.SetOnClickListener(button, F("a"));
        EventListenerWaper.SetOnClickListener(button, F("b"));
        EventListenerWaper.SetOnClickListener(button, F("c"));
        Tap();
        Assert.Equal(new[] { "a", "b" }, calls);
    }

    [Fact]
    public void The_same_callback_twice_runs_twice()
    {
        // One delegate takes both slots: registration does not look for duplicates.
        var f = F("f");
        EventListenerWaper.SetOnEnterListener(button, f);
        EventListenerWaper.SetOnEnterListener(button, f);
        Tap();
        Assert.Equal(new[] { "f", "f" }, calls);
    }

    // Slots before, order => slots after ("-" = empty).
    [Theory]
    [InlineData("a b", 1, "- b")]
    [InlineData("- b", 1, "- -")]
    [InlineData("a b", 0, "a -")]
    [InlineData("a -", 0, "- -")]
    [InlineData("a b", 2, "a b")]
    [InlineData("a b", -1, "a b")]
    public void Removal_clears_one_slot_by_order(string before, int order, string after)
    {
        var l = EventTriggerListener.Get(button);
        var s = before.Split(' ');
        l.onClick = s[0] == "-" ? null : F(s[0]);
        l.onClick2 = s[1] == "-" ? null : F(s[1]);
        // Order 1 clears the first filled slot and 0 the last filled one; other values change
        // nothing. So "a b" with 1 leaves "- b", while "- b" with 1 leaves nothing, because a lone
        // callback counts as the first. A lone "a" is likewise cleared by 0.
        EventListenerWaper.RemoveOnClickListener(button, order);
        Click();
        Assert.Equal(after.Split(' ').Where(x => x != "-"), calls);
        // The calls alone cannot show whether a remaining callback moved to the other slot, so the
        // slots are checked as well.
        Assert.Equal(after.Split(' ').Select(x => x != "-"), new[] { l.onClick != null, l.onClick2 != null });
    }

    [Fact]
    public void After_removing_the_first_a_new_callback_fills_it_and_runs_first()
    {
        EventListenerWaper.SetOnClickListener(button, F("old1"));
        EventListenerWaper.SetOnClickListener(button, F("old2"));
        EventListenerWaper.RemoveOnClickListener(button, 1);
        Click();
        // Registration takes the first empty slot, which is now the one old1 left, so the newer
        // callback runs ahead of old2.
        EventListenerWaper.SetOnClickListener(button, F("new"));
        Click();
        Assert.Equal(new[] { "old2", "new", "old2" }, calls);
    }

    /// <summary>
    /// A target with a click handler of its own that counts the clicks passed on to it.
    /// </summary>
    public class ClickTarget : Behaviour, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData d) => clicks++;
    }

    [Fact]
    public void Send_event_target_decides_whether_the_callbacks_run()
    {
        var target = new SceneObject("Target");
        EventListenerWaper.SetOnClickListener(button, F("click"));
        EventListenerWaper.SetOnDeSelectListener(button, _ => calls.Add("deselect"));
        EventListenerWaper.SetSendEventTarget(button, target);
        Tap();
        Assert.Empty(calls);                                   // target has no click handler

        EventTriggerListener.Get(button).OnDeselect(new BaseEventData(es));
        Assert.Equal(new[] { "deselect" }, calls);             // deselect ignores the target

        // Now the target can handle the click, so it gets the event and the button's own callback
        // runs too.
        var handler = target.AddComponent<ClickTarget>();
        Tap();
        Assert.Equal(1, handler.clicks);
        Assert.Equal(new[] { "deselect", "click" }, calls);

        // Null removes the target: the handler's count stays at 1 and the button's callback runs
        // again, as the third entry.
        EventListenerWaper.SetSendEventTarget(button, null);
        Tap();
        Assert.Equal(1, handler.clicks);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_destroyed_target_counts_as_none()
    {
        var target = new SceneObject("Target");
        EventListenerWaper.SetOnClickListener(button, F("click"));
        EventListenerWaper.SetSendEventTarget(button, target);
        // The target dies after it was set. It must count as no target, or the callback would
        // depend on a handler that can no longer answer.
        EngineObject.DestroyImmediate(target);
        Tap();
        Assert.Equal(new[] { "click" }, calls);
    }

    [Fact]
    public void Targets_that_lead_back_run_each_listener_once()
    {
        // At 300 to the right it lies clear of the button, so a tap at the centre hits the button
        // alone.
        var other = Widget("Other", new Vector2(300, 0));
        EventListenerWaper.SetOnClickListener(button, F("button"));
        EventListenerWaper.SetOnClickListener(other, F("other"));
        EventListenerWaper.SetSendEventTarget(button, other);
        EventListenerWaper.SetSendEventTarget(other, button);
        Tap();
        // The button passes the click to the other widget, whose target is the button again; the
        // chain has to stop there. A target finishes before the sender's callbacks run, so "other"
        // comes first.
        Assert.Equal(new[] { "other", "button" }, calls);
        // The shortest loop, an object that is its own target, must also run its callback just
        // once.
        EventListenerWaper.SetSendEventTarget(button, button);
        calls.Clear();
        Tap();
        Assert.Equal(new[] { "button" }, calls);
    }

    [Fact]
    public void Pointer_events_reach_their_slots_through_the_event_system()
    {
        // Registration order has no bearing on the expected sequence below, which comes from the
        // order in which the event system raises the events.
        foreach (var (set, name) in new (Action<SceneObject, Action<PointerEventData>>, string)[]
                 {
                     (EventListenerWaper.SetOnEnterListener, "enter"), (EventListenerWaper.setOnDownListener, "down"),
                     (EventListenerWaper.SetOnBeginDragListener, "begin"), (EventListenerWaper.setOnDragListener, "drag"),
                     (EventListenerWaper.setOnUpListener, "up"), (EventListenerWaper.SetOnClickListener, "click"),
                     (EventListenerWaper.SetOnEndDragListener, "end"), (EventListenerWaper.SetOnExitListener, "exit"),
                 })
            set(button, F(name));
        Tap();
        float cx = loop.Platform.Width / 2f, cy = Height / 2f;
        Input.SetTouch(0, new Vector2(cx, cy)); Frames(1);
        // Moves 30 while the finger is down, enough to begin a drag without leaving the button.
        Input.SetTouch(0, new Vector2(cx + 30, cy)); Frames(1);
        Input.ReleaseTouch(0); Frames(1);
        // The first five names belong to the tap, the rest to the drag. Once a drag has begun, the
        // release gives "up" and "end" but no "click".
        Assert.Equal("enter down up click exit enter down begin drag up end exit", string.Join(" ", calls));
    }

    [Fact]
    public void Deselect_callback_runs_when_the_selection_leaves_the_object()
    {
        EventListenerWaper.SetOnDeSelectListener(button, d => calls.Add(d is PointerEventData ? "pointer" : "base"));
        es.SetSelectedGameObject(button);
        Tap(400);                                                 // a press on empty space clears the selection
        // The callback receives pointer data because a press caused the change of selection.
        Assert.Equal(new[] { "pointer" }, calls);
        // Setting null empties the slot, so losing the selection a second time adds no call.
        EventListenerWaper.SetOnDeSelectListener(button, null);
        es.SetSelectedGameObject(button);
        es.SetSelectedGameObject(null);
        Assert.Single(calls);
    }

    [Fact]
    public void Remove_listener_destroys_it_at_once_and_a_new_one_starts_empty()
    {
        EventListenerWaper.SetOnClickListener(button, F("a"));
        EventListenerWaper.SetSendEventTarget(button, new SceneObject("T"));
        var first = button.GetComponent<EventTriggerListener>();
        EventListenerWaper.RemoveListener(button);
        // No frame is stepped before this check: removal takes effect at once, so Get below builds
        // a new listener and does not find the old one.
        Assert.False(first.IsAlive());
        Assert.Null(button.GetComponent<EventTriggerListener>());
        var other = new SceneObject("Plain");
        // Removing from an object that has no listener is allowed, and must not add one as the
        // other facade calls do.
        EventListenerWaper.RemoveListener(other);
        Assert.Null(other.GetComponent<EventTriggerListener>());

        var fresh = EventTriggerListener.Get(button);
        Assert.NotSame(first, fresh);
        Assert.Null(fresh.onClick);
        Assert.Null(fresh.SendEventTarget);
        Tap();
        Assert.Empty(calls);
    }

    /// <summary>
    /// Facade calls that must create the listener even when there is nothing to set or remove,
    /// hence the null callbacks and orders such as 5. RemoveListener is absent because it adds
    /// none.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> FacadeCalls => new()
    {
        { "SetSendEventTarget", go => EventListenerWaper.SetSendEventTarget(go, null) },
        { "SetOnClickListener", go => EventListenerWaper.SetOnClickListener(go, null) },
        { "RemoveOnClickListener", go => EventListenerWaper.RemoveOnClickListener(go, 1) },
        { "setOnUpListener", go => EventListenerWaper.setOnUpListener(go, null) },
        { "RemoveOnUpListener", go => EventListenerWaper.RemoveOnUpListener(go, 0) },
        { "setOnDownListener", go => EventListenerWaper.setOnDownListener(go, null) },
        { "RemoveOnDownListener", go => EventListenerWaper.RemoveOnDownListener(go, 5) },
        { "setOnDragListener", go => EventListenerWaper.setOnDragListener(go, null) },
        { "RemoveOnDragListener", go => EventListenerWaper.RemoveOnDragListener(go, 1) },
        { "SetOnEnterListener", go => EventListenerWaper.SetOnEnterListener(go, null) },
        { "RemoveOnEnterListener", go => EventListenerWaper.RemoveOnEnterListener(go, 1) },
        { "SetOnExitListener", go => EventListenerWaper.SetOnExitListener(go, null) },
        { "RemoveOnExitListener", go => EventListenerWaper.RemoveOnExitListener(go, 1) },
        { "SetOnBeginDragListener", go => EventListenerWaper.SetOnBeginDragListener(go, null) },
        { "RemoveOnBeginDragListener", go => EventListenerWaper.RemoveOnBeginDragListener(go, 1) },
        { "SetOnEndDragListener", go => EventListenerWaper.SetOnEndDragListener(go, null) },
        { "RemoveOnEndDragListener", go => EventListenerWaper.RemoveOnEndDragListener(go, 1) },
        { "SetOnDeSelectListener", go => EventListenerWaper.SetOnDeSelectListener(go, null) },
    };

    [Theory, MemberData(nameof(FacadeCalls))]
    public void Every_facade_call_adds_the_listener_once(string name, Action<SceneObject> call)
    {
        var go = new SceneObject(name);
        call(go);
        // The second call must find the listener the first one added; adding another would make
        // events run through two components.
        call(go);
        Assert.Single(go.GetComponents<EventTriggerListener>());
    }

    [Fact]
    public void Missing_or_destroyed_objects_are_clear_errors()
    {
        Assert.Throws<ArgumentNullException>(() => EventListenerWaper.SetOnClickListener(null, F("x")));
        var dead = new SceneObject("Dead");
        EngineObject.DestroyImmediate(dead);
        // A destroyed object is not null, so it gets a different exception from the null case
        // above, and the message still carries its name.
        var ex = Assert.Throws<InvalidOperationException>(() => EventListenerWaper.RemoveOnClickListener(dead, 1));
        Assert.Contains("Dead", ex.Message);
    }
}

/// <summary>
/// Needs no canvas, event system or touches, because the click is raised by calling the listener
/// directly with data made by hand.
/// </summary>
public class EventListenerScriptTests : HostTest
{
    [Fact]
    public void Scripts_reach_the_facade_as_functions_and_as_scene_object_methods()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        var go = new SceneObject("Button");
        rt.SetGlobal("go", go);
        // The method on the scene object and the facade function fill the same two slots, so the
        // third registration is dropped and "third" does not reach the log.
        rt.DoString("""
            log = {}
            go:SetOnClickListener(function(e) log[#log + 1] = "method " .. math.floor(e.position.x) end)
            host.EventListenerWaper.SetOnClickListener(go, function(e) log[#log + 1] = "facade" end)
            go:SetOnClickListener(function(e) log[#log + 1] = "third" end)
            """);
        var l = go.GetComponent<EventTriggerListener>();
        // The x of 7 reaches Lua as a float; math.floor in the callback makes it an integer, so
        // the text reads "method 7" and not "method 7.0".
        l.OnPointerClick(new PointerEventData(null) { position = new System.Numerics.Vector2(7, 0) });
        // Both removals come after the click, so the log keeps its two entries. RemoveListener
        // destroys the component at once, and the last check can follow without a frame.
        rt.DoString("go:RemoveOnClickListener(1) go:RemoveListener() result = table.concat(log, ',')");
        Assert.Equal("method 7,facade", rt.GetString("result"));
        Assert.Null(go.GetComponent<EventTriggerListener>());
    }
}
