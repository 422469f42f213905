/*
 * Checks how presses, moves and releases become pointer events, hover, selection and raycast
 * results on canvas objects. Scripted input is queued first and handled when Frame runs; Probe
 * components then add "name:event" entries to a log that the tests compare with the expected
 * sequence. Positions are in pixels with the canvas centre at (400, 300), so a centred 100 by 100
 * image covers x 350 to 450 and y 250 to 350. The raycast and ExecuteEvents tests skip the input
 * and call those entry points directly.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests : UITest
{
    readonly Canvas canvas;
    readonly EventSystem es;

    public EventSystemTests()
    {
        // The log is static and outlives a test instance, so entries from an earlier test would
        // show up in this one without the clear.
        Probe.Log.Clear();
        canvas = NewCanvas();
        es = NewEventSystem();
    }

    // One frame per step: "down X Y" / "move X Y" (finger 0), "up", or "" for a frame with no change;
    // "tap X Y" puts finger 0 down and up, "click X Y [X2 Y2]" presses and releases the mouse (moving it
    // to X2 Y2 in between), both before the same frame.
    void Run(params string[] steps)
    {
        foreach (var s in steps)
        {
            // An empty step splits into no parts, which is why each branch checks the length
            // before reading p[0]; such a step only runs a frame.
            var p = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            float F(int i) => float.Parse(p[i]);
            if (p.Length > 0 && p[0] is "down" or "move") TouchDown(0, F(1), F(2));
            else if (p.Length > 0 && p[0] == "up") TouchUp(0);
            else if (p.Length > 0 && p[0] == "tap") { TouchDown(0, F(1), F(2)); TouchUp(0); }
            else if (p.Length > 0 && p[0] == "click")
            {
                MouseAt(F(1), F(2));
                MouseButton(true);
                // Four coordinates move the mouse while the button is still down, so press, move
                // and release reach the event system within one frame.
                if (p.Length > 3) MouseAt(F(3), F(4));
                MouseButton(false);
            }
            Frame();
        }
    }

    /// <summary>
    /// Rows give the steps and the event names expected from one image at x 350 to 450. A move of 5
    /// pixels stays below the drag threshold and still clicks; 20 pixels starts a drag, and no
    /// click follows it. A drop is reported only if the release is over the image: at 430 it is, at
    /// 500 it is not.
    /// </summary>
    public static TheoryData<string, string[], string> Gestures => new()
    {
        { "tap", ["down 400 300", "", "up"], "enter down init up click exit" },
        { "small move stays a click", ["down 400 300", "move 405 300", "up"], "enter down init up click exit" },
        { "drag past the threshold", ["down 400 300", "move 405 300", "move 420 300", "move 430 300", "up"],
            "enter down init begin drag drag up drop end exit" },
        { "drag out of the object", ["down 400 300", "move 500 300", "up"], "enter down init exit begin drag up end" },
        { "press elsewhere, release on it", ["down 600 300", "move 400 300", "up"], "enter exit" },
        { "tap shorter than a frame", ["tap 400 300", ""], "enter down init up click exit" },
        { "mouse click shorter than a frame", ["click 400 300", ""], "enter down init up click" },
        { "short click, pointer gone before the frame", ["click 400 300 600 300", "", ""], "enter down init up click exit" },
    };

    [Theory, MemberData(nameof(Gestures))]
    public void Touch_gestures_send_events_in_order(string name, string[] steps, string expected)
    {
        NewUI<Image>("A", canvas, Vector2.Zero, new Vector2(100, 100)).sceneObject.AddComponent<Probe>();
        Run(steps);
        // Only the part after the colon is compared, as there is one probe; the message shows the
        // row's name and the full log.
        Assert.True(string.Join(" ", Probe.Log.Select(e => e.Split(':')[1])) == expected, $"{name}: {string.Join(" ", Probe.Log)}");
        Assert.Empty(errors);
    }

    [Fact]
    public void Drag_threshold_is_a_setting()
    {
        // With the limit at 30, a move of 20 pixels still ends in a click while 40 begins a drag.
        // Both moves end inside the image, so the second release also drops on it.
        es.pixelDragThreshold = 30;
        NewUI<Image>("A", canvas, Vector2.Zero, new Vector2(100, 100)).sceneObject.AddComponent<Probe>();
        Run("down 400 300", "move 420 300", "up", "down 400 300", "move 440 300", "up");
        Assert.Equal("enter down init up click exit enter down init begin drag up drop end exit",
            string.Join(" ", Probe.Log.Select(e => e.Split(':')[1])));
    }

    [Fact]
    public void Press_goes_to_the_click_handler_when_nothing_takes_down()
    {
        var c = NewUI<Image>("C", canvas, Vector2.Zero, new Vector2(100, 100)).sceneObject.AddComponent<ClickOnly>();
        // The child lies on top and is hit first, but has no handler, so the press has to climb to
        // its parent C.
        var child = NewUI<Image>("Child", c, Vector2.Zero, new Vector2(50, 50));
        Run("down 400 300", "up", "down 400 300", "move 600 300", "up");
        // The second press is released at x 600, outside the image, so only the first one counts
        // as a click.
        Assert.Equal(1, c.clicks);
        Assert.Null(child.GetComponent<ClickOnly>());
    }

    [Fact]
    public void Mouse_hover_enters_and_exits_along_the_hierarchy()
    {
        // The panel covers x 200 to 600 and y 200 to 400; A covers x 250 to 350 and B x 450 to
        // 550, both within y 250 to 350.
        var panel = NewUI<Image>("P", canvas, Vector2.Zero, new Vector2(400, 200));
        panel.sceneObject.AddComponent<Probe>();
        NewUI<Image>("A", panel, new Vector2(-100, 0), new Vector2(100, 100)).sceneObject.AddComponent<Probe>();
        NewUI<Image>("B", panel, new Vector2(100, 0), new Vector2(100, 100)).sceneObject.AddComponent<Probe>();
        var log = new List<string>();
        // Each call records only the events of its own move, because the log is emptied after it
        // is copied.
        void At(float x, float y) { MouseAt(x, y); Frame(); log.Add(string.Join(",", Probe.Log)); Probe.Log.Clear(); }
        At(300, 300);   // over A inside P
        At(500, 300);   // over B
        At(400, 370);   // P only
        At(700, 300);   // nothing
        // Going from A to B sends nothing to P, as P is an ancestor of both and stays hovered; it
        // exits only when the pointer leaves the panel.
        Assert.Equal(new[] { "A:enter,P:enter", "A:exit,B:enter", "B:exit", "P:exit" }, log);
    }

    [Fact]
    public void Mouse_click_keeps_hovering_after_release()
    {
        NewUI<Image>("A", canvas, Vector2.Zero, new Vector2(100, 100)).sceneObject.AddComponent<Probe>();
        MouseAt(400, 300); Frame();
        MouseButton(true); Frame();
        MouseButton(false); Frame();
        // A mouse stays over the object after release, so no exit follows the click, unlike a
        // finger that is lifted.
        Assert.Equal("A:enter A:down A:init A:up A:click", string.Join(" ", Probe.Log));
        // Here -1 selects the mouse; the touch tests ask by finger number instead.
        Assert.True(es.IsPointerOverGameObject(-1));
    }

    [Fact]
    public void Pointer_record_carries_positions_delta_and_press()
    {
        var rec = NewUI<Image>("A", canvas, Vector2.Zero, new Vector2(200, 200)).sceneObject.AddComponent<RecordDrag>();
        Run("down 400 300", "move 430 310", "move 450 320", "up");
        Assert.Equal(new Vector2(400, 300), rec.pressPosition);
        // Each delta is measured from the previous frame's position, not from the press: 450 - 430
        // = 20 and 320 - 310 = 10. The first move is already past the threshold, so it arrives as
        // a drag.
        Assert.Equal(new[] { (new Vector2(430, 310), new Vector2(30, 10)), (new Vector2(450, 320), new Vector2(20, 10)) }, rec.drags);
        Assert.Equal((0, PointerButton.Left), (rec.pointerId, rec.button));
        Assert.Same(rec.sceneObject, rec.pressed);
    }

    public class RecordDrag : Behaviour, IPointerDownHandler, IDragHandler
    {
        public Vector2 pressPosition;
        public SceneObject pressed;
        /// <summary>
        /// The start values differ from what finger 0 delivers, so the test can tell that
        /// OnPointerDown really ran.
        /// </summary>
        public int pointerId = 99;
        public PointerButton button = PointerButton.Middle;
        public readonly List<(Vector2, Vector2)> drags = new();
        public void OnPointerDown(PointerEventData d) { pressPosition = d.pressPosition; pointerId = d.pointerId; button = d.button; }
        /// <summary>
        /// The pressed object is read during the drag, so a match shows that the record still holds
        /// it after the press frame.
        /// </summary>
        public void OnDrag(PointerEventData d) { drags.Add((d.position, d.delta)); pressed = d.pointerPress; }
    }

    [Fact]
    public void Selection_moves_with_presses_and_clears_on_empty_space()
    {
        // S1 covers x 150 to 250 and S2 x 550 to 650, leaving x 400 empty for the tap that clears
        // the selection.
        var s1 = NewUI<Image>("S1", canvas, new Vector2(-200, 0), new Vector2(100, 100)).sceneObject;
        var s2 = NewUI<Image>("S2", canvas, new Vector2(200, 0), new Vector2(100, 100)).sceneObject;
        foreach (var s in new[] { s1, s2 }) { s.AddComponent<Selectable>(); s.AddComponent<Probe>(); }
        var log = new List<string>();
        // The suffix "select" also matches "deselect", so both kinds are kept while the other
        // pointer events are dropped.
        void Tap(float x) { Run($"down {x} 300", "up"); log.Add(string.Join(",", Probe.Log.Where(e => e.EndsWith("select")))); Probe.Log.Clear(); }
        Tap(200);
        Assert.Same(s1, es.currentSelectedGameObject);
        Tap(600);
        Tap(600);
        Tap(400);
        // The empty third entry is the repeated tap on S2: pressing what is already selected sends
        // neither event.
        Assert.Equal(new[] { "S1:select", "S1:deselect,S2:select", "", "S2:deselect" }, log);
        Assert.Null(es.currentSelectedGameObject);
        Assert.False(s2.GetComponent<Selectable>().isSelected);
    }

    [Fact]
    public void Raycast_honours_targets_filters_sibling_and_canvas_order()
    {
        var back = NewUI<Image>("Back", canvas, Vector2.Zero, new Vector2(300, 300));
        var front = NewUI<Image>("Front", canvas, Vector2.Zero, new Vector2(100, 100));
        Canvas.ForceUpdateCanvases();
        // Canvases are updated before the ray so that changes to order, size or activity made just
        // above are seen without running a frame.
        string Hit(float x, float y) { Canvas.ForceUpdateCanvases(); return UIRaycast.RaycastFirst(new Vector2(x, y)).sceneObject?.name ?? "-"; }

        Assert.Equal("Front", Hit(400, 300));
        Assert.True(front.depth > back.depth);
        front.raycastTarget = false;
        Assert.Equal("Back", Hit(400, 300));
        front.raycastTarget = true;
        front.transform.SetAsFirstSibling();
        Assert.Equal("Back", Hit(400, 300));
        front.transform.SetAsLastSibling();

        var blocker = canvas.sceneObject.AddComponent<LeftHalfBlocker>();
        // With the blocker on the canvas, the left half yields no hit at all: neither Front nor
        // Back behind it is returned at x 380, while x 420 is unaffected.
        Assert.Equal("-", Hit(380, 300));
        Assert.Equal("Front", Hit(420, 300));
        blocker.enabled = false;
        Assert.Equal("Front", Hit(380, 300));

        var top = NewCanvas("Top", sortingOrder: 1);
        // Being first among the siblings would put this canvas at the back; the higher sorting
        // order has to win over that.
        top.transform.SetAsFirstSibling();
        NewUI<Image>("Overlay", top, Vector2.Zero, new Vector2(50, 50));
        Assert.Equal("Overlay", Hit(400, 300));
        top.sortingOrder = 0;                      // same order: the later root draws on top
        Assert.Equal("Front", Hit(400, 300));
        top.sortingOrder = 2;
        // Top has the highest order again, so a hit on Front shows that a canvas with this
        // switched off lets the ray through to those below.
        top.receivesPointerEvents = false;
        Assert.Equal("Front", Hit(400, 300));
        front.sceneObject.SetActive(false);
        Assert.Equal("Back", Hit(400, 300));

        var all = new List<RaycastResult>();
        UIRaycast.RaycastAll(new Vector2(400, 300), all);
        // Front is inactive and Top takes no pointer events, so the full list holds just the one
        // remaining target.
        Assert.Equal(new[] { "Back" }, all.Select(r => r.sceneObject.name));
    }

    [Fact]
    public void Pointer_over_ui_query()
    {
        var img = NewUI<Image>("A", canvas, Vector2.Zero, new Vector2(100, 100));
        Frame();
        Assert.True(EventSystem.IsPointerOverUIObject(new Vector2(400, 300)));
        Assert.False(EventSystem.IsPointerOverUIObject(new Vector2(100, 100)));
        // The finger lands on the image, so both the query by finger number and the one without a
        // position must answer true.
        TouchDown(3, 400, 300); Frame();
        Assert.True(es.IsPointerOverGameObject(3));
        Assert.True(EventSystem.IsPointerOverUIObject());
        img.raycastTarget = false;
        // The position query is asked again without a frame in between, so the canvas is updated
        // by hand for the cleared raycast target to count.
        Canvas.ForceUpdateCanvases();
        Assert.False(EventSystem.IsPointerOverUIObject(new Vector2(400, 300)));
    }

    [Fact]
    public void Execute_answers_whether_the_object_itself_had_an_enabled_handler()
    {
        var parent = NewUI<Image>("Parent", canvas, Vector2.Zero, new Vector2(100, 100)).sceneObject;
        var probe = parent.AddComponent<Probe>();
        var child = NewUI<Image>("Child", parent.transform, Vector2.Zero, new Vector2(10, 10)).sceneObject;
        var data = new PointerEventData(es);

        Assert.True(ExecuteEvents.Execute(parent, data, ExecuteEvents.pointerClickHandler));
        // Execute looks at the given object only, so the child without a handler answers false;
        // ExecuteHierarchy climbs and returns the object that took the event.
        Assert.False(ExecuteEvents.Execute(child, data, ExecuteEvents.pointerClickHandler));
        Assert.Same(parent, ExecuteEvents.ExecuteHierarchy(child, data, ExecuteEvents.pointerClickHandler));
        Assert.False(ExecuteEvents.Execute<IScrollHandler>(parent, data, ExecuteEvents.scrollHandler));
        probe.enabled = false;
        // A disabled component, an inactive object and a null target each answer false and add
        // nothing to the log.
        Assert.False(ExecuteEvents.Execute(parent, data, ExecuteEvents.pointerClickHandler));
        probe.enabled = true;
        parent.SetActive(false);
        Assert.False(ExecuteEvents.Execute(parent, data, ExecuteEvents.pointerClickHandler));
        Assert.False(ExecuteEvents.Execute(null, data, ExecuteEvents.pointerClickHandler));
        // Two clicks: one from the direct Execute and one that ExecuteHierarchy delivered through
        // the child.
        Assert.Equal(new[] { "Parent:click", "Parent:click" }, Probe.Log);
    }

    [Fact]
    public void Event_trigger_entries_receive_their_events()
    {
        var trigger = NewUI<Image>("T", canvas, Vector2.Zero, new Vector2(100, 100)).sceneObject.AddComponent<EventTrigger>();
        var got = new List<string>();
        // PointerClick is listed twice on purpose of the check: two entries for the same event
        // must both be called.
        foreach (var id in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerClick, EventTriggerType.PointerClick })
            trigger.triggers.Add(new EventTrigger.Entry(id, d => got.Add(id + ":" + (d is PointerEventData))));
        Run("down 400 300", "up");
        Assert.Equal(new[] { "PointerDown:True", "PointerClick:True", "PointerClick:True" }, got);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var go = NewUI<Image>("A", canvas, Vector2.Zero, new Vector2(100, 100)).sceneObject;
        // The thrower is added before the probe on the same object, so the probe's click entry
        // shows that the exception did not stop the remaining handlers.
        go.AddComponent<Thrower>();
        go.AddComponent<Probe>();
        Run("down 400 300", "up");
        Assert.Contains("A:click", Probe.Log);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    public class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData d) => throw new InvalidOperationException("boom");
    }
}
