using HotUpdate;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Platform.Headless;

namespace Host.Tests.HotUpdate;

/// <summary>The step from the update screen into the game: what the main module sets up while it loads.</summary>
public class GameEntryTests : UpdateUITestBase
{
    // A button set up while the main module loads, before any frame of the game.
    const string MainWithButton = """
        clicks = 0
        local go = host.SceneObject("GameCanvas")
        go:AddComponent("Canvas")
        local b = host.SceneObject("PlayButton")
        local rt = b:AddComponent("RectTransform")
        rt:SetParent(go:GetComponent("RectTransform"), false)
        rt.sizeDelta = host.Vector2(300, 200)
        b:AddComponent("Image")
        b:SetOnClickListener(function() clicks = clicks + 1 end)
        function update_lua(dt) end
        """;

    void Packaged(string main)
    {
        UpdateMgrFiles.Package(content, 3, (MainPath, ScriptSignature.SignModule(key, Utf8(main))));
        UpdateMgrFiles.Offer(ContentBase, 3, "1.0");
    }

    [Fact]
    public void A_click_listener_set_up_while_the_main_module_loads_hears_taps_after_the_update_screen_is_gone()
    {
        Packaged(MainWithButton);
        StartScene();
        RunUntil(() => CsMain.Instance.isStart);
        Frames(2);
        Assert.False(screen.sceneObject.activeInHierarchy);

        var button = EngineObject.FindObjectsOfType<Image>().Single(i => i.sceneObject.name == "PlayButton");
        Tap(button);
        Tap(button);
        Assert.Equal(2.0, LuaNumber("clicks"));

        // A tap shorter than a frame: finger down and up before the same frame.
        var input = ((HeadlessPlatform)loop.Platform).InputSource;
        input.SetTouch(3, new System.Numerics.Vector2(loop.Platform.Width / 2f, loop.Platform.Height / 2f));
        input.ReleaseTouch(3);
        Frames(2);
        Assert.Equal(3.0, LuaNumber("clicks"));
    }

    [Fact]
    public void A_main_module_that_raises_after_the_update_is_reported_and_the_game_stays_out()
    {
        StartFailure.Clear();
        Packaged("error('the main module broke')");
        StartScene();
        RunUntil(() => StartFailure.Message != null);
        Assert.Contains("the main module broke", StartFailure.Message);
        Assert.False(CsMain.Instance.isStart);
        Assert.False(LoggedContaining("UpdateUI"), "reported once, not also as a failed callback");
    }
}
