/*
 * Exercises the list functions that Lua scripts use, from the script call down to the cells of a
 * RecyclingList. The constructor builds the view, a scroll rect, its content and a template row,
 * and hands the view to Lua as a global along with a plain object that has no list. Scripts
 * register the fill and recycle callbacks, then FillScroll creates cells, and scrolling or
 * ClearScroll returns them. Results come back through Lua globals, and a firstRow of -1 marks an
 * empty list.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Scripting;

namespace Host.Tests.UI;

/// <summary>A 200x200 list view at the screen centre with 40-high rows, driven from Lua.</summary>
public class InfinitScrollTests : HostTest
{
    readonly LuaRuntime rt = new();
    readonly SceneObject view;
    readonly RecyclingList list;

    public InfinitScrollTests()
    {
        HostBindings.RegisterAll(rt);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        view = new SceneObject("List");
        var vr = view.AddComponent<RectTransform>();
        vr.SetParent(canvas.transform, false);
        vr.sizeDelta = new Vector2(200, 200);
        var scroll = view.AddComponent<ScrollRect>();
        var content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(vr, false);
        // The content is pinned to the top edge and stretched across the view, so a positive
        // anchored y scrolls down the list.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = Vector2.Zero;
        scroll.content = content;
        scroll.horizontal = false;
        var template = new SceneObject("Row").AddComponent<RectTransform>();
        template.SetParent(content, false);
        // The fill callback looks up this Text on the cell it is given, so the template must carry
        // one.
        template.sceneObject.AddComponent<Text>();
        list = view.AddComponent<RecyclingList>();
        list.cellTemplate = template;
        list.cellSize = new Vector2(200, 40);
        rt.SetGlobal("view", view);
        rt.SetGlobal("plain", new SceneObject("Plain"));
    }

    public override void Dispose() { rt.Dispose(); base.Dispose(); }

    [Fact]
    public void Scripts_fill_label_and_recycle_cells_through_the_facade()
    {
        // The callbacks are set before FillScroll, so the first cells are already labelled by the
        // script. One is set as a method on the object and one through the facade table, which
        // covers both ways of calling.
        rt.DoString("""
            filled, recycled = {}, {}
            view:SetInstantiateCallback(function(t, i)
              filled[#filled + 1] = i
              t.sceneObject:GetComponent("Text").text = "row " .. i
            end)
            host.InfinitScrollWaper.SetRecycleCallback(view, function(t, i) recycled[#recycled + 1] = i end)
            view:FillScroll(1000, nil)
            """);
        Frames(1);
        Assert.Equal(0, list.firstRow);
        // Five rows of 40 fill the 200 high view, and the range runs on to row 6, which makes
        // seven cells.
        Assert.Equal(6, list.lastRow);
        Assert.DoesNotContain(logLines, l => l.level == LogLevel.Error);
        Assert.Equal("row 3", list.GetCell(3).sceneObject.GetComponent<Text>().text);
        list.scrollRect.content.anchoredPosition = new Vector2(0, 400);   // rows 9..16 in view and margin
        Frames(1);
        Assert.Equal("row 12", list.GetCell(12).sceneObject.GetComponent<Text>().text);
        rt.DoString("""
            nf, nr = #filled, #recycled
            host.InfinitScrollWaper.ClearScroll(view)
            cleared = #recycled - nr
            """);
        // Rows 0 to 6 and 9 to 16 don't overlap, so the jump recycles all 7 old cells and fills 8
        // new ones. Clearing then returns those 8.
        Assert.Equal(7 + 8, rt.GetNumber("nf"));
        Assert.Equal(7, rt.GetNumber("nr"));
        Assert.Equal(8, rt.GetNumber("cleared"));
        Assert.Equal(-1, list.firstRow);
    }

    [Fact]
    public void The_facade_ignores_objects_without_a_list_and_isNull_tells_dead_objects()
    {
        // The calls on plain must pass without an error, or DoString would stop before answers is
        // set. isNull is true for nil and for a destroyed object, but it isn't offered as a method
        // on the object, so the pcall fails.
        rt.DoString("""
            plain:FillScroll(10, nil)
            plain:ClearScroll()
            host.InfinitScrollWaper.SetInstantiateCallback(plain, function() end)
            local gone = host.SceneObject("Gone")
            host.SceneObject.DestroyImmediate(gone)
            answers = tostring(host.InfinitScrollWaper.isNull(nil)) .. tostring(host.InfinitScrollWaper.isNull(gone))
                   .. tostring(host.InfinitScrollWaper.isNull(view))
            asMethod = pcall(function() return view:isNull() end)
            """);
        Assert.Equal("truetruefalse", rt.GetString("answers"));
        Assert.False(rt.GetBool("asMethod"));
        Assert.Equal(-1, list.firstRow);
    }
}
