/*
 * Runs one Lua script that creates and drives the mask, hole mask, polygon, number, sprite map and
 * angle widgets, then checks the results in C#. Sprites go in as Lua globals before the script,
 * and answers that only the script can see come back the same way. Calls that are meant to fail
 * sit in the script too, so the checks also cover what state they leave behind.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Host.Tests.UI;

public class WidgetScriptTests : WidgetTest
{
    [Fact]
    public void Scripts_drive_the_mask_hole_mask_polygon_numbers_sprite_map_and_angle()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        // One sprite for each of 0 to 9, followed by four for the other symbols a number may
        // contain.
        var digits = Enumerable.Range(0, 14).Select(i => { var s = Sprite.Create(new Texture2D(10, 20)); s.name = "d" + i; return s; }).ToArray();
        rt.SetGlobal("digits", digits);
        rt.SetGlobal("flag", digits[3]);
        rt.DoString("""
            local function ui(name, parent, w, h)
              local go = host.SceneObject(name)
              local r = go:AddComponent("RectTransform")
              r:SetParent(parent.transform, false)
              r.sizeDelta = host.Vector2(w, h)
              return go, r
            end
            local canvas = host.SceneObject.Find("Canvas")
            local panel = ui("Panel", canvas, 200, 200)
            panel:AddComponent("Image")
            mask = panel:AddComponent("Mask")
            mask.showMaskGraphic = false
            local button, br = ui("Button", canvas, 100, 50)
            button:AddComponent("Image")
            hole = ui("Hole", canvas, 1280, 720):AddComponent("HoleMask")
            hole:SetTarget(br)
            poly = ui("Poly", panel, 100, 100):AddComponent("PolyganImage")
            poly:DrawPolygon(4, {1, 0.5, 1, 0.5}, 45)
            poly:DrawPolygon({1, 2})
            local row = ui("Row", canvas, 300, 40)
            local base = ui("Base", row, 20, 40):AddComponent("Image")
            num = row:AddComponent("ImageNum")
            num.numSprites = digits
            num.baseNumImage = base
            num:SetNum(42)
            numText = num.currentValue
            num:SetNum("1.5")
            ok, err = pcall(function() num:SetNum("1e") end)
            local pic = ui("Pic", canvas, 10, 10)
            pic:AddComponent("Image")
            local map = pic:AddComponent("SpriteMap")
            map.Sprites = { flag }
            found = map:SetSpriteByID("d3")
            missing = map:SetSpriteByID("nope")
            local ind = host.SceneObject("Indicator"):AddComponent("IndicatorAngle")
            ind:setAngle(12.5)
            angle = ind.angle
            """);
        Frames(1);
        Assert.False(SceneObject.Find("Panel").GetComponent<Mask>().showMaskGraphic);
        // The button is 100x50 on the canvas centre, so its lower left corner is half its size
        // away from there.
        Assert.Equal(new Vector3(-50, -25, 0), SceneObject.Find("Hole").GetComponent<HoleMask>().targetMin);
        var poly = SceneObject.Find("Poly").GetComponent<PolyganImage>();
        Assert.Equal((4, 45f), (poly.sides, poly.rotation));
        // The four distances with the first repeated at the end, which closes the outline. They
        // come from the first call: two distances do not fit four sides, so the second call logs
        // an error and changes nothing.
        Assert.Equal(new[] { 1f, 0.5f, 1, 0.5f, 1 }, poly.VerticesDistances);
        Assert.True(Logged("PolyganImage_DrawPolygon_顶点边数不符"));
        Assert.Equal("42", rt.GetString("numText"));
        // The rejected "1e" leaves the last good value in place.
        Assert.Equal("1.5", SceneObject.Find("Row").GetComponent<ImageNum>().currentValue);
        Assert.False(rt.GetBool("ok"));
        // The error reaches Lua through pcall and names the character that has no sprite.
        Assert.Contains("'e'", rt.GetString("err"));
        Assert.True(rt.GetBool("found"));
        Assert.False(rt.GetBool("missing"));
        Assert.Equal(12.5, rt.GetNumber("angle").Value, 5);
        // Hiding the mask's graphic must not stop it from writing the stencil that clips its
        // children.
        Assert.Contains(Platform.Recorder.LastFrame, c => c.Kind == DrawKind.Stencil && c.Stencil == new StencilState(StencilMode.Write, 1, false));
    }
}
