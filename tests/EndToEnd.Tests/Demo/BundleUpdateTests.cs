using System.IO.Compression;
using Stagehand.Engine.Codecs;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The demo's lobby stage and badge come from bundles; content version 2 brings a new badge bundle.
/// A fresh start updates, loads the packaged scene bundle and the downloaded badge, and shows version 2's badge.
/// </summary>
public class BundleUpdateTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);
    readonly string data = Directory.CreateTempSubdirectory("stagehand-bundles").FullName;

    static string BadgeText(string bundleFile)
    {
        using var zip = ZipFile.OpenRead(bundleFile);
        using var r = new StreamReader(zip.GetEntry("assets/ui/badge/Badge.prefab.json")!.Open());
        var json = r.ReadToEnd();
        int at = json.IndexOf("Bundled UI", StringComparison.Ordinal);
        return json[at..json.IndexOf('"', at)];
    }

    [Fact]
    public void The_update_brings_the_world_bundle_replaces_only_the_badge_bundle_and_the_lobby_shows_the_new_badge()
    {
        var (code, output) = DemoProcess.Run(Limit, null, "--headless", "--seconds", "6", "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("[demo] bundle manifest scene_mf loaded", output);
        Assert.Contains("[demo] scene lobby loaded from bundle scene/lobby.ab", output);
        Assert.Contains("[demo] bundle badge shows: Bundled UI · version 2", output);
        Assert.Equal("Bundled UI · version 1", BadgeText(Path.Combine(AppRun.AppDir, "content", "desktop", "ui", "badge.ab")));
        Assert.Equal("Bundled UI · version 2", BadgeText(Path.Combine(data, "desktop", "ui", "badge.ab")));
        var downloaded = Directory.GetFiles(Path.Combine(data, "desktop"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(data, f).Replace('\\', '/')).Where(f => f.EndsWith(".ab") || f.EndsWith("_mf")).Order(StringComparer.Ordinal);
        // Version 2 adds the world scene (its bundle and the scene family's manifest) and changes the badge;
        // the lobby's scene and the common art are the same bytes and stay packaged.
        Assert.Equal(["desktop/scene/world.ab", "desktop/scene_mf", "desktop/ui/badge.ab", "desktop/ui_mf"], downloaded);
        Assert.DoesNotContain("OnLoadAsset--->>>", output);
    }

    [SkippableFact]
    public void The_window_draws_version_2s_gold_badge_at_the_end_of_the_news_bar()
    {
        Skip.IfNot(AppRun.HasDisplay, "no display: run under xvfb-run to test the window");
        string shotPath = Path.Combine(data, "badge.png");
        var (code, output) = DemoProcess.Run(Limit, null, "--seconds", "5", "--screenshot", shotPath, "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("[demo] bundle badge shows: Bundled UI · version 2", output);
        var shot = ImageCodec.DecodeImage(File.ReadAllBytes(shotPath));
        // Inside the ribbon, left of its label: version 1 tints it blue, version 2 gold.
        long r = 0, b = 0, n = 0;
        for (int y = 116; y < 140; y++)
            for (int x = 1022; x < 1032; x++)
            {
                var (pr, _, pb, _) = shot.GetPixel(x, y).ToBytes();
                r += pr; b += pb; n++;
            }
        Assert.True(r / n > b / n + 20, $"the badge is not gold: mean red {r / n}, blue {b / n}");
    }

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
