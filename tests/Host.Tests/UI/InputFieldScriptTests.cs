/*
 * Builds an InputField entirely from Lua, types into it through the headless input source and
 * checks what the script's listeners heard. The test crosses the whole path: the bindings create
 * and configure the components, a frame turns typed characters into field edits, and the events
 * call back into Lua functions.
 */
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.UI;

namespace Host.Tests.UI;

public class InputFieldScriptTests : HostTest
{
    [Fact]
    public void Scripts_build_an_input_field_and_hear_its_events_as_functions()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // field, heard and sent are Lua globals because the second chunk reads them after this one
        // has ended; its locals would be gone.
        rt.DoString("""
            local function ui(name, parent)
              local go = host.SceneObject(name)
              local r = go:AddComponent("RectTransform")
              r:SetParent(parent.transform, false)
              r.sizeDelta = host.Vector2(300, 40)
              return go
            end
            local box = ui("Box", host.SceneObject.Find("Canvas"))
            box:AddComponent("Image")
            local label = ui("Text", box):AddComponent("Text")
            field = box:AddComponent("InputField")
            field.textComponent = label
            field.characterLimit = 8
            field.contentType = host.ContentType.IntegerNumber
            field.deactivateOnSubmit = false
            heard, sent = {}, {}
            field.onValueChanged:AddListener(function(t) heard[#heard + 1] = t end)
            field.onSubmit:AddListener(function(t) sent[#sent + 1] = t; field.text = "" end)
            field:ActivateInputField()
            """);
        var input = ((HeadlessPlatform)loop.Platform).InputSource;
        Frames(1);
        // The integer content type drops the a and the limit of 8 cuts off 9 and 0, leaving
        // 12345678. The line break submits.
        input.Type("12a34567890\n");
        Frames(1);
        rt.DoString("n, first, last, focused = #sent, sent[1], heard[#heard], field.isFocused");
        Assert.Equal(1, rt.GetNumber("n").Value);
        Assert.Equal("12345678", rt.GetString("first"));
        // The submit listener clears the field, and that assignment raises onValueChanged once
        // more, so the last text heard is empty.
        Assert.Equal("", rt.GetString("last"));
        Assert.True(rt.GetBool("focused"));
    }
}
