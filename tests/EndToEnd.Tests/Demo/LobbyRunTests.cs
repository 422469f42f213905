using Stagehand.Engine;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Rendering;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The demo's lobby in the executable: a line typed from an input script goes out through the chat
/// field, and in real windows of the four common shapes the player's own chat line is drawn inside
/// the chat panel of the lobby's 16:9 area, which the window shows whole. With STAGEHAND_SHOTS set
/// to a folder the screenshots are kept there for a look.
/// </summary>
public class LobbyRunTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);
    static readonly Color Own = Color.FromBytes(0xFF, 0xD1, 0x66);
    readonly string data = Directory.CreateTempSubdirectory("stagehand-lobby-run").FullName;

    [Fact]
    public void Line_typed_by_an_input_script_is_sent_and_heard_back()
    {
        string script = Path.Combine(data, "typing.txt");
        // Frame 300 is ten seconds in: the lobby is up long before. Backspace fixes a typo.
        File.WriteAllText(script, "300 type typed in the fiels\\bd\\n\n");
        var (code, output) = DemoProcess.Run(Limit, null, "--headless", "--seconds", "14", "--input", script, "--data", Path.Combine(data, "w"));
        Assert.True(code == 0, output);
        Assert.Contains("[demo] chat sent: typed in the field", output);
        Assert.Matches(@"\[demo\] chat from .+: typed in the field", output);
    }

    [SkippableTheory]
    [InlineData(1280, 720)]    // 16:9
    [InlineData(1280, 800)]    // 16:10
    [InlineData(1024, 768)]    // 4:3
    [InlineData(1680, 720)]    // 21:9
    public void Lobby_shows_the_chat_inside_its_panel_at_any_window_shape(int w, int h)
    {
        Skip.IfNot(AppRun.HasDisplay, "no display: run under xvfb-run to test the window");
        File.WriteAllText(Path.Combine(data, "demo_autochat.txt"), "a line at " + w + "x" + h + "\n");
        // A returning player: the first-start tutorial's overlay would dim the chat.
        File.WriteAllText(Path.Combine(data, "demo_tutorial_done"), "1\n");
        string shot = Path.Combine(data, $"lobby-{w}x{h}.png");
        var (code, output) = DemoProcess.Run(Limit, null, "--seconds", "7", "--size", $"{w}x{h}", "--screenshot", shot, "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("[demo] chat from", output);
        if (Environment.GetEnvironmentVariable("STAGEHAND_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }
        var img = ImageCodec.DecodeImage(File.ReadAllBytes(shot));
        Assert.Equal((w, h), (img.Width, img.Height));

        // The lobby's 1280x720 area, scaled to fit and centred; its chat panel in window pixels (y down).
        float s = MathF.Min(w / 1280f, h / 720f), x0 = (w - 1280 * s) / 2, y0 = (h - 720 * s) / 2;
        int px(float u) => (int)MathF.Round(x0 + u * s);
        int py(float u) => (int)MathF.Round(y0 + u * s);
        int inPanel = CountNear(img, Own, px(24), py(160), px(884), py(696));
        int total = CountNear(img, Own, 0, 0, w, h);
        Assert.True(inPanel > 100, $"no own chat line in the chat panel at {w}x{h}");
        Assert.True(total - inPanel < 20, $"{total - inPanel} pixels of the own line's colour outside the chat panel at {w}x{h}");
    }

    static int CountNear(Texture2D shot, Color c, int x0, int y0, int x1, int y1)
    {
        var (r0, g0, b0, _) = c.ToBytes();
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
                if (Math.Abs(r - r0) < 40 && Math.Abs(g - g0) < 40 && Math.Abs(b - b0) < 40) n++;
            }
        return n;
    }

    public void Dispose() { try { Directory.Delete(data, true); } catch { } }
}
