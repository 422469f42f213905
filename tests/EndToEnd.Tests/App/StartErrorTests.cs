/*
 * Runs games that are broken in one known way and checks the exit code, standard error, the log
 * and, with a display, the pixels of a screenshot. The constructor lays out the scenes and a valid
 * configuration but no Lua modules, so each test must write those through Module or Break before
 * it starts the executable. Config may be called again to replace the key. Each test has its own
 * instance, and with it its own folder and RSA key.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Stagehand.Engine;
using Stagehand.Engine.Codecs;

namespace EndToEnd.Tests.App;

/// <summary>
/// Games that cannot start, run by the executable: a headless run ends with code 8 and the reason on
/// standard error; a window shows the error screen; a bad public key is refused before anything opens.
/// </summary>
public class StartErrorTests : IDisposable
{
    /// <summary>
    /// The expected messages in Broken repeat this file name, so the two must change together.
    /// </summary>
    const string MainPath = "c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23.lu";
    const string GoodHotConfig = """
        _h_c_ = { h = "127.0.0.1:9", d = "game", u = "" }
        _t_s_ = { f_id = "--", a_to = "--", h_id = "--", isDebug = true }
        _GAME_ID = "broken"
        _GAME_CHANNEL = "desktop"
        """;
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    readonly string root = Directory.CreateTempSubdirectory("stagehand-start-errors").FullName;
    readonly RSA key = RSA.Create(1024);

    string P(string rel) => Path.Combine(root, rel);
    /// <summary>
    /// Read afresh at each use. A missing log gives an empty text, so an assertion on it fails with
    /// its own message instead of a file error.
    /// </summary>
    string Log => File.Exists(P("data/stagehand.log")) ? File.ReadAllText(P("data/stagehand.log")) : "";

    public StartErrorTests()
    {
        Directory.CreateDirectory(P("content/scenes"));
        File.WriteAllText(P("content/scenes.json"), """{ "scenes": ["scenes/loader.json", "scenes/start.json"] }""");
        File.WriteAllText(P("content/scenes/loader.json"), """{ "objects": [ { "name": "Loader", "components": [ { "type": "LoadUpdateScene" } ] } ] }""");
        // A start scene without an update screen: the game is entered as soon as the scene starts.
        File.WriteAllText(P("content/scenes/start.json"), """
            { "objects": [
              { "id": 1, "name": "StartCanvas", "transform": { "type": "RectTransform" },
                "components": [ { "type": "Canvas" }, { "type": "Image", "fields": { "m_Color": "#1E3A5FFF" } } ] },
              { "id": 2, "name": "Start", "components": [ { "type": "CsStart", "fields": { "startCanvas": { "ref": 1 } } } ] } ] }
            """);
        Config(ScriptSignature.ExportPublicBlob(key));
    }

    /// <summary>
    /// JsonObject escapes the key, so even a malformed one leaves valid JSON and only the key
    /// itself is at fault.
    /// </summary>
    void Config(string publicKey) =>
        File.WriteAllText(P("stagehand.json"), new JsonObject { ["game"] = "broken", ["publicKey"] = publicKey }.ToJsonString());

    /// <summary>
    /// Signs with the configured key unless another signer is given; a stranger's signature is well
    /// formed but doesn't match the public key in stagehand.json.
    /// </summary>
    void Module(string rel, string source, RSA signer = null)
    {
        string path = P("content/" + rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ScriptSignature.SignModule(signer ?? key, Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>
    /// With --no-dev-servers present, AppRun.StartInfo adds no --dev-ports.
    /// </summary>
    string[] Args(params string[] more) =>
        new[] { "--content", P("content"), "--data", P("data"), "--config", P("stagehand.json"), "--no-dev-servers" }.Concat(more).ToArray();

    /// <summary>
    /// Each row pairs a case name of Break with the text the run must report. The 2 after a file
    /// name is the Lua line of the fault, so the sources in Break must keep it on their second
    /// line.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "no _t_s_", "HotConfig defines no _t_s_ table" },
        { "HotConfig syntax", "HotConfig.lu:2: unexpected symbol near '='" },
        { "main raises", "64fea43893b845d96ac6cb974b3a5d23.lu:2: no lobby today" },
        { "main refused", "64fea43893b845d96ac6cb974b3a5d23.lu has invalid signature!" },
    };

    /// <summary>
    /// A name without a case here writes no modules at all, so a new row in Broken needs its case
    /// too. Where HotConfig is the broken part, the main module is still written and correctly
    /// signed, leaving a single fault.
    /// </summary>
    void Break(string what)
    {
        using var stranger = RSA.Create(1024);
        switch (what)
        {
            case "no _t_s_": Module("HotConfig.lu", "_h_c_ = { h = '127.0.0.1:9', d = 'game' }"); Module(MainPath, ""); break;
            case "HotConfig syntax": Module("HotConfig.lu", "_h_c_ = {}\n_t_s_ = = 1"); Module(MainPath, ""); break;
            case "main raises": Module("HotConfig.lu", GoodHotConfig); Module(MainPath, "local ready = false\nerror('no lobby today')"); break;
            case "main refused": Module("HotConfig.lu", GoodHotConfig); Module(MainPath, "x = 1", stranger); break;
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Headless_a_game_that_cannot_start_exits_with_8_and_says_why(string what, string reason)
    {
        Break(what);
        // A game that started after all would end by itself after 30 seconds, within Limit, and
        // fail on its exit code rather than as a timeout.
        var r = AppRun.Run(Limit, Args("--headless", "--seconds", "30"));
        Assert.True(r.ExitCode == 8, $"exit {r.ExitCode}\n{r.Stderr}");
        // Takes the program's own messages only, so a reason that shows up just in other output
        // doesn't count.
        var own = r.Stderr.Split('\n').Where(l => l.StartsWith("stagehand: ", StringComparison.Ordinal)).ToArray();
        Assert.Contains(own, l => l.Contains(reason));
        Assert.Contains("stagehand: details are in the log " + P("data/stagehand.log"), own);
        Assert.Contains(reason, Log);
    }

    /// <summary>
    /// The counterpart to the broken cases: the same folder with good modules ends with 0, so their
    /// code 8 comes from what Break wrote.
    /// </summary>
    [Fact]
    public void A_game_that_starts_still_exits_with_0()
    {
        Module("HotConfig.lu", GoodHotConfig);
        Module(MainPath, "function update_lua(dt) end");
        var r = AppRun.Run(Limit, Args("--headless", "--frames", "30"));
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    [Theory]
    [InlineData("", "publicKey: public key is empty")]
    [InlineData("not base64 at all!", "publicKey: public key is not Base64 text")]
    [InlineData("AAECAwQFBgcICQ==", "publicKey: public key is not a 148-byte public-key blob (it decodes to 10 bytes)")]
    public void A_bad_public_key_is_refused_with_3_before_any_window_opens(string publicKey, string message)
    {
        Module("HotConfig.lu", GoodHotConfig);
        Module(MainPath, "");
        // Replaces the valid key from the constructor; the modules are properly signed, so the key
        // is what stops the run.
        Config(publicKey);
        // No display: if a window were opened first, the run would end with 6 instead.
        var psi = AppRun.StartInfo(Args("--frames", "1"));
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var r = AppRun.Run(psi, Limit);
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains(message, r.Stderr);
        Assert.Contains(P("stagehand.json"), r.Stderr);
    }

    [SkippableFact]
    public void In_a_window_the_error_screen_shows_the_reason_and_the_log()
    {
        Skip.IfNot(AppRun.HasDisplay, "no display: run under xvfb-run to test the window");
        Break("main raises");
        string shot = P("error-screen.png");
        var r = AppRun.Run(Limit, Args("--frames", "45", "--screenshot", shot));
        Assert.True(r.ExitCode == 8, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("no lobby today", r.Stderr);

        var img = ImageCodec.DecodeImage(File.ReadAllBytes(shot));
        var corner = img.GetPixel(10, 10).ToBytes();
        // The error screen's dark red background. The start scene's image is #1E3A5FFF, which is
        // (30, 58, 95), so that colour in the corner would fail.
        Assert.Equal((43, 18, 23), (corner.r, corner.g, corner.b));
        // Light text in the upper part (title and reason) and near the bottom (the log line).
        int Light(int y0, int y1)
        {
            // Counts pixels in rows y0 up to but not including y1 whose three channels all exceed
            // 150. The background, at most 43, never counts.
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < img.Width; x++)
                    if (img.GetPixel(x, y).ToBytes() is { r: > 150, g: > 150, b: > 150 }) n++;
            return n;
        }
        // Bands are fractions of the height, so they follow the window size: at 720 rows, 0.1 to
        // 0.45 covers rows 72 to 323.
        int rows(float f) => (int)(img.Height * f);
        Assert.True(Light(rows(0.1f), rows(0.45f)) > 500, "title and reason are missing");
        Assert.True(Light(rows(0.8f), rows(0.9f)) > 200, "the log line is missing");
    }

    public void Dispose()
    {
        key.Dispose();
        try { Directory.Delete(root, true); } catch { }
    }
}
