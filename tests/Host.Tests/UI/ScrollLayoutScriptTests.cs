/*
 * Builds a clipped, vertically scrolling list wholly from a Lua script and checks it from both C#
 * and Lua. One script lays out the objects and keeps the scroll component and the heard table as
 * Lua globals, so that later scripts on the same runtime can move the list and read back what its
 * listener received. Frames run between the scripts, because layout and scroll events are checked
 * only after the loop has advanced.
 */
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace Host.Tests.UI;

public class ScrollLayoutScriptTests : HostTest
{
    [Fact]
    public void Scripts_build_a_masked_scrolling_list_with_a_layout_and_hear_it_move()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        new SceneObject("Canvas").AddComponent<Canvas>();
        rt.DoString("""
            local function ui(name, parent)
              local go = host.SceneObject(name)
              local r = go:AddComponent("RectTransform")
              if parent then r:SetParent(parent.transform, false) end
              return go, r
            end
            local view, vr = ui("View", host.SceneObject.Find("Canvas"))
            vr.sizeDelta = host.Vector2(200, 200)
            view:AddComponent("RectMask")
            local list, lr = ui("List", view)
            lr.anchorMin = host.Vector2(0, 1); lr.anchorMax = host.Vector2(1, 1); lr.pivot = host.Vector2(0.5, 1)
            local group = list:AddComponent("VerticalLayoutGroup")
            group.spacing = 10
            group.padding.top = 5
            group.childAlignment = host.TextAnchor.UpperCenter
            local fit = list:AddComponent("ContentSizeFitter")
            fit.verticalFit = host.ContentSizeFitter.FitMode.PreferredSize
            for i = 1, 10 do
              local row = ui("Row" .. i, list)
              row:AddComponent("LayoutElement").preferredHeight = 40
            end
            scroll = view:AddComponent("ScrollRect")
            scroll.content = lr
            scroll.horizontal = false
            scroll.movementType = host.ScrollRect.MovementType.Clamped
            heard = {}
            scroll.onValueChanged:AddListener(function(p) heard[#heard + 1] = p.y end)
            """);
        // Gives the layout group and the size fitter a frame to set the list's height before a
        // normalized position is asked for.
        Frames(1);
        rt.DoString("scroll.verticalNormalizedPosition = 0");
        Frames(1);
        var list = SceneObject.Find("List").transform as RectTransform;
        // Top padding 5, ten rows of 40 and nine gaps of 10: 495.
        Assert.Equal(5 + 10 * 40 + 9 * 10, list.rect.height, 3);
        // The list hangs from the view's top edge, so showing its end means moving it up by the
        // overflow, 495 - 200 = 295.
        Assert.Equal(list.rect.height - 200, list.anchoredPosition.Y, 3);
        rt.DoString("n = #heard first = heard[1]");
        // Exactly one event: the first layout frame must not have told the listener anything.
        Assert.Equal(1, rt.GetNumber("n").Value);
        Assert.Equal(0, rt.GetNumber("first").Value, 4);
    }
}
