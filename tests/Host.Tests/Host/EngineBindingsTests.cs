/*
 * Runs a Lua script against the registered host bindings and checks the result from the engine's
 * side. The headless platform's recorder holds the draw commands of the last frame, and writes to
 * two texture members must fail as if they did not exist.
 */
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;

namespace Host.Tests.Host;

public class EngineBindingsTests : HostTest
{
    [Fact]
    public void Screen_text_from_a_script_draws_glyph_quads_and_textures_hide_their_gpu_copy()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        rt.DoString("""
            local t = host.SceneObject("Title"):AddComponent("ScreenText")
            t.text = "Lobby"
            t.fontSize = 30
            tex = host.Texture2D(2, 2)
            """);
        Frames(1);
        var text = Assert.Single(((HeadlessPlatform)loop.Platform).Recorder.LastFrame, c => c.Kind == DrawKind.Text);
        // Six indices make the two triangles of one glyph's quad, so the five letters of Lobby
        // give 30.
        Assert.Equal(("Lobby", 30f, 5 * 6), (text.Text, text.FontSize, text.IndexCount));
        Assert.StartsWith("glyphs-", text.TextureName);

        foreach (var member in new[] { "RendererData", "resident" })
        {
            var e = Assert.ThrowsAny<Exception>(() => rt.DoString($"tex.{member} = {{}}"));
            Assert.Contains($"has no member '{member}'", e.Message);
        }
    }
}
