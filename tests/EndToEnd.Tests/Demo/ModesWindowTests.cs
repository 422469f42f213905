using Stagehand.Engine.Codecs;

namespace EndToEnd.Tests.Demo;

/// <summary>The modes screen in a real window: the hook file opens it on Rush and the last frame is saved.</summary>
public class ModesWindowTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);
    readonly string data = Directory.CreateTempSubdirectory("stagehand-modes-window").FullName;

    [SkippableFact]
    public void The_window_shows_the_chosen_card_on_the_centre_and_the_players_row_highlighted()
    {
        Skip.IfNot(AppRun.HasDisplay, "no display: run under xvfb-run to test the window");
        File.WriteAllText(Path.Combine(data, "demo_tutorial_done"), "1\n");
        File.WriteAllText(Path.Combine(data, "demo_automodes.txt"), "rush\n");
        string shotPath = Path.Combine(data, "modes.png");
        var (code, output) = DemoProcess.Run(Limit, null, "--seconds", "12", "--size", "1280x720", "--screenshot", shotPath, "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("[demo] modes: 2 star(s) landed for rush, 2 in all", output);
        Assert.Contains(", highlighted", output);
        var shot = ImageCodec.DecodeImage(File.ReadAllBytes(shotPath));

        // Window pixels of the 1280x720 layout: Rush's orange card on the carousel's centre and its
        // icon on the header's Modes button; the player's row (four rows into the list after Find me)
        // in gold-brown between plain dark-blue rows.
        foreach (var (x, y, what) in new[] { (590, 185, "the Rush card"), (416, 42, "the Modes button's icon") })
        {
            var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
            Assert.True(r > 200 && g > 110 && g < 190 && b < 120, $"{what} at ({x}, {y}) is not orange: {r} {g} {b}");
        }
        var (mr, _, mb, _) = shot.GetPixel(350, 464).ToBytes();
        Assert.True(mr > mb + 12, $"the player's row is not highlighted: red {mr}, blue {mb}");
        var (nr, _, nb, _) = shot.GetPixel(350, 430).ToBytes();
        Assert.True(nb >= nr, $"the row above the player's is highlighted too: red {nr}, blue {nb}");
    }

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
