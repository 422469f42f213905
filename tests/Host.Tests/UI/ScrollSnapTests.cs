/*
 * Drives the snapping carousel through touches, direct calls and Lua, and checks which item ends
 * on the centre, what the listeners hear and how items are scaled. The constructor builds the
 * carousel without its snap component; each test adds that itself, mostly through AddSnap, because
 * what happens before its first frames matters. Tests then drag or call a snap, run enough frames
 * for the glide to end, and compare index, position and the heard list.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Input.Scripted;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.UI;
using Stagehand.Scripting;

namespace Host.Tests.UI;

/// <summary>
/// A 200x100 horizontal carousel at the centre of the 1280x720 screen (x 540-740) over five 100-wide
/// items with 50 units of padding on each side, so item 0 starts on the centre (x 640).
/// </summary>
public class ScrollSnapTests : HostTest
{
    readonly SceneObject view;
    readonly ScrollRect scroll;
    readonly RectTransform content;
    readonly List<RectTransform> items = new();
    readonly List<int> heard = new();
    ScrollSnap snap;

    /// <summary>
    /// Runs before each test, so no carousel state carries over. The view holds a plain scroll
    /// component here; nothing snaps until a test adds ScrollSnap.
    /// </summary>
    public ScrollSnapTests()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        view = Ui("Carousel", canvas.transform, new Vector2(200, 100));
        view.AddComponent<Image>();
        scroll = view.AddComponent<ScrollRect>();
        content = (RectTransform)Ui("Content", view.transform, new Vector2(600, 100)).transform;
        content.anchorMin = content.anchorMax = new Vector2(0, 0.5f);
        content.pivot = new Vector2(0, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        for (int i = 0; i < 5; i++)
        {
            var item = (RectTransform)Ui("Item" + i, content, new Vector2(100, 100)).transform;
            item.anchorMin = item.anchorMax = new Vector2(0, 0.5f);
            // Measured from the content's left edge, which starts at x 540. Item i is therefore at
            // 640 + 100 * i, and centring it takes a content x of -100 * i, for example -300 for
            // item 3.
            item.anchoredPosition = new Vector2(100 + 100 * i, 0);
            item.sceneObject.AddComponent<Image>();
            items.Add(item);
        }
        scroll.content = content;
        scroll.vertical = false;
    }

    static SceneObject Ui(string name, Transform parent, Vector2 size)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// The cast holds only while the test loop runs on the headless platform.
    /// </summary>
    ScriptedInputSource input => ((HeadlessPlatform)loop.Platform).InputSource;

    /// <summary>
    /// Adds the component and runs the two frames it needs to position itself. A start index is set
    /// before those frames, so the carousel jumps there without telling listeners, and heard is
    /// still empty when the test proper begins. A negative index leaves the start to the component.
    /// </summary>
    void AddSnap(int startIndex = -1)
    {
        snap = view.AddComponent<ScrollSnap>();
        if (startIndex >= 0) ScrollWaper.Set_Scroll_Snap(view, startIndex);
        ScrollWaper.Set_Listener_OnSnap(view, heard.Add);
        Frames(2);
    }

    /// <summary>
    /// Signed distance in pixels of item i from the window's centre line: 0 when it is selected and
    /// at rest, positive when it lies to the right.
    /// </summary>
    float Centred(int i) => items[i].position.X - 640;

    // Press at the centre, move 12 to the right (the drag begins there), then by dx, release.
    void DragFromBegin(float dx)
    {
        input.SetTouch(0, new Vector2(640, 360));
        Frames(1);
        // This move only gets the drag going. What counts for the snap is the later dx, which the
        // 10 and 11 cases below depend on.
        input.SetTouch(0, new Vector2(652, 360));
        Frames(1);
        input.SetTouch(0, new Vector2(652 + dx, 360));
        Frames(1);
        input.ReleaseTouch(0);
        // Long enough for the glide to finish, since the position and the listeners are checked at
        // its end.
        Frames(30);
    }

    /// <summary>
    /// The pull is measured from where the drag began, not from the press. With dx 10 the finger
    /// ends 22 right of the press and the carousel still goes forward; 11 is the first whole value
    /// that goes back. Content follows the finger, so a positive dx pulls towards the previous
    /// item.
    /// </summary>
    [Theory]
    [InlineData(2, 11f, 1)]     // a pull of more than the threshold towards the previous item steps back
    [InlineData(2, 10f, 3)]     // at most the threshold: forward
    [InlineData(2, -40f, 3)]    // towards the next item: forward
    [InlineData(0, 50f, 0)]     // before item 0: clamped
    [InlineData(4, -50f, 4)]    // past the last item: clamped
    public void A_drag_by_direction_glides_one_item_on_and_tells_the_listeners(int from, float dx, int to)
    {
        AddSnap(from);
        Assert.Equal(0, Centred(from), 2);
        DragFromBegin(dx);
        Assert.Equal(to, snap.index);
        Assert.Equal(0, Centred(to), 2);
        // Holds for the clamped cases too: gliding back to the same item still tells the listeners
        // once.
        Assert.Equal(new[] { to }, heard);
        Assert.DoesNotContain(logLines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_sideways_drag_on_a_vertical_list_inside_an_item_pages_the_carousel()
    {
        var list = items[2].sceneObject.AddComponent<ScrollRect>();
        var rows = (RectTransform)Ui("Rows", items[2], new Vector2(100, 400)).transform;
        // The image gives the rows something to be hit, so the press at the centre lands on the
        // inner list and not on the item behind it.
        rows.sceneObject.AddComponent<Image>();
        list.content = rows;
        list.horizontal = false;
        AddSnap(2);
        DragFromBegin(-40);
        Assert.Equal(3, snap.index);
        Assert.Equal(0, Centred(3), 2);
        Assert.Equal(new[] { 3 }, heard);
        // The inner list scrolls only vertically and must stay put while the carousel takes the
        // drag.
        Assert.Equal(0, rows.anchoredPosition.Y);
    }

    [Fact]
    public void Nearest_picks_the_lower_index_on_a_tie_and_glides_to_it()
    {
        AddSnap();
        snap.mType = SnapType.Nearst;
        // Item 1 is then at 640 + 100 - 150 = 590 and item 2 at 690, both 50 from the centre.
        content.anchoredPosition = new Vector2(-150, 0);   // the centre lies half way between items 1 and 2
        snap.CaculateIndex(Vector2.Zero);
        Assert.Equal(1, snap.index);
        // The index is still 1 from the tie, so ending on 2 shows that the release worked it out
        // again.
        content.anchoredPosition = new Vector2(-240, 0);
        DragFromBegin(-5);
        Assert.Equal(0, Centred(snap.index), 2);
        Assert.Equal(2, snap.index);     // dragged to -245: the centre is 45 from item 2, 55 from item 3
    }

    [Fact]
    public void A_snap_before_the_component_positioned_itself_jumps_there_a_frame_later_without_listeners()
    {
        // AddSnap is not used because its two frames would hide the state between them.
        snap = view.AddComponent<ScrollSnap>();
        ScrollWaper.Set_Listener_OnSnap(view, heard.Add);
        ScrollWaper.Set_Scroll_Snap(view, 3);
        // After one frame the request is still pending: the component is not initialized and the
        // content has not moved. The second frame carries it out.
        Frames(1);
        Assert.False(snap.initialized);
        Assert.Equal(0, content.anchoredPosition.X);
        Frames(1);
        Assert.True(snap.initialized);
        Assert.Equal(0, Centred(3), 2);
        // Leaves time for a glide to end, so that a late call to the listener would be caught.
        Frames(30);
        Assert.Empty(heard);
    }

    [Fact]
    public void An_interrupted_glide_tells_no_listener_only_the_last_one_does_once()
    {
        AddSnap();
        snap.SnapTo(1);
        Frames(5);
        // Makes sure item 1 has not been reached yet; otherwise the next snap would interrupt
        // nothing.
        Assert.NotEqual(0, Centred(1), 1);
        snap.SnapTo(3);
        Frames(40);
        Assert.Equal(new[] { 3 }, heard);
        Assert.Equal(0, Centred(3), 2);
    }

    /// <summary>
    /// Scale falls evenly from 1 on the centre to 0.8 at one spacing (100) away, and goes no lower:
    /// item 4 is 200 away and has the same 0.8 as item 1. At 50 away it is 1 - 0.2 * 50 / 100 =
    /// 0.9.
    /// </summary>
    [Fact]
    public void Items_shrink_with_their_distance_from_the_centre()
    {
        AddSnap(2);
        Frames(1);
        Assert.Equal(1f, items[2].localScale.X, 4);
        Assert.Equal(0.8f, items[1].localScale.X, 4);
        Assert.Equal(0.8f, items[4].localScale.X, 4);
        content.anchoredPosition += new Vector2(-50, 0);   // half a spacing towards item 3
        Frames(1);
        Assert.Equal(0.9f, items[2].localScale.X, 4);
        Assert.Equal(0.9f, items[3].localScale.X, 4);
        // The factor applies to all three axes, not just the x checked above.
        Assert.Equal(new Vector3(0.9f), items[3].localScale);
    }

    [Fact]
    public void One_active_item_stops_scrolling_until_a_second_one_shows()
    {
        AddSnap();
        // Leaves item 0 alone, so there is nothing to scroll to.
        for (int i = 1; i < 5; i++) items[i].sceneObject.SetActive(false);
        Frames(1);
        Assert.False(scroll.enabled);
        Assert.Equal(Vector3.One, items[0].localScale);
        items[1].sceneObject.SetActive(true);
        Frames(1);
        Assert.True(scroll.enabled);
    }

    /// <summary>
    /// Handles count up from 1, and 0 stands for two things. Registering on an object without the
    /// component returns 0, and removing with 0 drops all listeners. Removing handle 1 takes out
    /// "a", so the snap to 2 is heard as b2 and c2. An unknown handle such as 9 raises a Lua error,
    /// while removing from the plain object does nothing.
    /// </summary>
    [Fact]
    public void Scripts_register_and_remove_snap_listeners_by_handle()
    {
        using var rt = new LuaRuntime();
        HostBindings.RegisterAll(rt);
        view.AddComponent<ScrollSnap>();
        Frames(2);
        rt.SetGlobal("view", view);
        rt.SetGlobal("plain", new SceneObject("Plain"));
        rt.DoString("""
            calls = {}
            handles = { view:Set_Listener_OnSnap(function(i) calls[#calls + 1] = "a" .. i end),
                        view:Set_Listener_OnSnap(function(i) calls[#calls + 1] = "b" .. i end),
                        host.ScrollWaper.Set_Listener_OnSnap(view, function(i) calls[#calls + 1] = "c" .. i end) }
            none = host.ScrollWaper.Set_Listener_OnSnap(plain, function() end)
            host.ScrollWaper.Remove_listener_OnSnap(plain, 1)
            view:Remove_listener_OnSnap(1)
            tooFar = not pcall(function() view:Remove_listener_OnSnap(9) end)
            view:Set_Scroll_Snap(2)
            """);
        // Listeners are told when the glide ends, so the calls can be read only after these
        // frames.
        Frames(30);
        rt.DoString("""
            got = table.concat(handles, ",") .. "|" .. table.concat(calls, ",")
            view:Remove_listener_OnSnap(0)
            view:Set_Scroll_Snap(4)
            """);
        Frames(30);
        Assert.Equal("1,2,3|b2,c2", rt.GetString("got"));
        Assert.Equal(0, rt.GetNumber("none"));
        Assert.True(rt.GetBool("tooFar"));
        rt.DoString("n = #calls");
        // Still the two calls from before: the snap to 4 moved the carousel but found no listener
        // left.
        Assert.Equal(2, rt.GetNumber("n"));
        Assert.Equal(0, Centred(4), 2);
    }
}
