/*
 * Checks how a failed game start is recorded in the static StartFailure and shown to the player.
 * Each start test writes Lua modules into the content folder, runs the start through CsStart or
 * CsMain.startGame, and then reads StartFailure.Message, the lines gathered in reported, and the
 * log. The modules must be written before the start, because the start is what loads them. The
 * last test leaves Lua out and drives StartErrorScreen directly with touches and a scene load.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Scenes;
using Stagehand.Engine.Platform.Headless;

namespace Host.Tests.HostCore;

public class StartFailureTests : SpineTest
{
    readonly List<string> reported = new();
    readonly Action<string> onReported;

    /// <summary>
    /// StartFailure is static, so a message left by an earlier test is cleared before this instance
    /// subscribes. The delegate is kept in a field because Dispose must remove the very same one.
    /// </summary>
    public StartFailureTests()
    {
        StartFailure.Clear();
        onReported = m => reported.Add(m);
        StartFailure.Reported += onReported;
    }

    /// <summary>
    /// Without the unsubscribe the static event would keep this instance alive and go on adding to
    /// its list during later tests.
    /// </summary>
    public override void Dispose()
    {
        StartFailure.Reported -= onReported;
        base.Dispose();
    }

    const string GoodHotConfig = """
        _h_c_ = { h = "127.0.0.1:1", d = "game", u = "" }
        _t_s_ = { f_id = "--", a_to = "--", h_id = "--", isDebug = false }
        """;

    /// <summary>
    /// Writes a module that is properly signed, but by a key made on the spot, so the loader
    /// refuses it for its signature and not for its layout or its Lua source.
    /// </summary>
    void SignedWithOtherKey(string rel, string source)
    {
        using var other = RSA.Create(1024);
        var path = Path.Combine(content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ScriptSignature.SignModule(other, Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>
    /// Pairs a case name, used by the switch in the test, with a part of the expected message.
    /// Where the tail comes from the Lua runtime, only the fixed beginning is listed.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "no _t_s_", "the hot configuration \"HotConfig\" did not load: HotConfig defines no _t_s_ table" },
        { "HotConfig syntax", "the hot configuration \"HotConfig\" did not load: " },
        { "main raises", "the main module did not load: " },
        { "main refused", "has invalid signature!" },
        { "required module missing", "lib/missing.lu length less than 128!" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_game_that_cannot_start_is_reported_once_and_is_not_entered(string what, string expected)
    {
        switch (what)
        {
            case "no _t_s_": Module(content, "HotConfig.lu", "_h_c_ = {}"); Main(""); break;
            case "HotConfig syntax": Module(content, "HotConfig.lu", "_h_c_ = {"); Main(""); break;
            case "main raises": HotConfig(); Main("local t = nil\nlocal x = t.field"); break;
            case "main refused": HotConfig(); SignedWithOtherKey(MainPath, "x = 1"); break;
            // The main module itself is fine here; the require inside it fails. A dot in the
            // module name becomes a folder, so 'lib.missing' is reported as lib/missing.lu.
            case "required module missing": HotConfig(); Main("require 'lib.missing'"); break;
        }
        // The real start: CsStart in the start scene, whose creation runs the start-up.
        new SceneObject("Start").AddComponent<CsStart>();
        Frames(2);

        // Single fails on no report as well as on two, so a failure passed on by several layers
        // must still be announced once.
        Assert.Single(reported);
        Assert.Contains(expected, reported[0]);
        Assert.Equal(reported[0], StartFailure.Message);
        Assert.DoesNotContain("stack traceback", StartFailure.Message);
        Assert.False(CsMain.Instance.isStart);
        Assert.True(LoggedContaining("the game cannot start: " + StartFailure.Message));
        Assert.False(LoggedContaining("CsStart.OnCreate"), "the failure was reported, not left to the engine's callback log");
    }

    [Fact]
    public void A_syntax_error_names_the_file_and_line()
    {
        Module(content, "HotConfig.lu", GoodHotConfig + "\n_GAME_ID = = 'x'");
        Main("");
        // Called directly, startGame both records the failure and throws, so the exception has to
        // be caught here; in the test above CsStart stands between.
        Assert.ThrowsAny<Exception>(() => CsMain.Instance.startGame(null));
        Assert.Matches(@"HotConfig\.lu:3: unexpected symbol", StartFailure.Message);
    }

    [Fact]
    public void A_new_start_forgets_the_last_failure()
    {
        HotConfig();
        Main("error('first run')");
        Assert.ThrowsAny<Exception>(() => CsMain.Instance.startGame(null));
        Assert.Contains("first run", StartFailure.Message);
        // The main module is overwritten on disk, so the second startGame succeeds only if it
        // reads the file again, and Message must go back to null.
        Main("ok = true");
        CsMain.Instance.startGame(null);
        Assert.Null(StartFailure.Message);
        Assert.True(CsMain.Instance.isStart);
    }

    [Fact]
    public void The_error_screen_covers_the_game_takes_the_pointer_and_survives_a_scene_load()
    {
        var canvas = new SceneObject("Game").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var button = new SceneObject("Button");
        var rt = button.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(400, 400);
        button.AddComponent<Image>();
        int clicks = 0;
        EventTriggerListener.Get(button).onClick = _ => clicks++;

        var screen = StartErrorScreen.Show("the main module did not load", "main.lua:1: boom", "/tmp/x/stagehand.log");
        // A second Show while the screen is up returns the existing one, even with a different
        // detail text, so screens do not stack.
        Assert.Same(screen, StartErrorScreen.Show("the main module did not load", "again", "/tmp/x/stagehand.log"));
        var input = ((HeadlessPlatform)loop.Platform).InputSource;
        var centre = new Vector2(loop.Platform.Width / 2f, loop.Platform.Height / 2f);
        // Finger down in one frame and up in the next makes a full tap at the centre, over the
        // button. The count stays 0 because the error screen takes the tap first.
        input.SetTouch(0, centre);
        Frames(1);
        input.ReleaseTouch(0);
        Frames(1);
        Assert.Equal(0, clicks);

        var empty = Path.Combine(content, "empty.json");
        File.WriteAllText(empty, """{ "objects": [] }""");
        // Loading an empty scene destroys the canvas of the old one, which proves that the load
        // really happened and that the screen outlived it.
        Scenes.SetBuildList(content, new[] { "empty.json" });
        Scenes.LoadScene(0);
        Frames(1);
        Assert.True(EngineObject.IsAlive(screen));
        Assert.False(EngineObject.IsAlive(canvas));
    }
}
