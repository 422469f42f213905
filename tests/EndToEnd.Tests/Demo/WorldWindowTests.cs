using Stagehand.Engine.Codecs;

namespace EndToEnd.Tests.Demo;

/// <summary>The world in a real window: the lobby enters it by itself (the hook file) and the last frame is saved.</summary>
public class WorldWindowTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);
    readonly string data = Directory.CreateTempSubdirectory("stagehand-world-window").FullName;

    [SkippableFact]
    public void The_window_shows_the_green_ground_under_the_hud()
    {
        Skip.IfNot(AppRun.HasDisplay, "no display: run under xvfb-run to test the window");
        File.WriteAllText(Path.Combine(data, "demo_autoworld.txt"), "on\n");
        string shotPath = Path.Combine(data, "world.png");
        var (code, output) = DemoProcess.Run(Limit, null, "--seconds", "14", "--screenshot", shotPath, "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("[demo] world entered: ", output);
        var shot = ImageCodec.DecodeImage(File.ReadAllBytes(shotPath));

        // Most of the picture is the lit ground seen from above; the lobby no longer covers it.
        long green = 0, shade = 0, all = 0;
        for (int y = 100; y < shot.Height - 100; y += 4)
            for (int x = 0; x < shot.Width; x += 4)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
                if (g > r + 20 && g > b + 20) green++;
                else if (g > r + 8 && g > b + 4 && g < 70) shade++;  // ground in the depth-map shadow: ambient light only
                all++;
            }
        Assert.True(green * 100 / all >= 40, $"only {green * 100 / all}% of the picture is ground");
        Assert.True(shade * 1000 / all >= 8, $"only {shade * 100.0 / all:0.0}% of the picture is ground in shadow");
        // The Back button of the HUD, top left.
        var (br, _, bb, _) = shot.GetPixel(60, 50).ToBytes();
        Assert.True(bb > br + 60, $"no HUD button at the top left: red {br}, blue {bb}");
    }

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
