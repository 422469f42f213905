/*
 * Checks the start-up sequence of CsMain: reading HotConfig, starting the services, loading the
 * main module, and then passing frames, focus and pause on to Lua functions. Tests write the
 * configuration and the main module first, call startGame, step the loop with Frames, and read the
 * outcome from Lua globals, AppConst or the recorded service calls. CsMain and LuaEnvSingleton are
 * reached through static instances, so a stop, a destroyed runtime and a second start all act on
 * the same CsMain object.
 */
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;

namespace Host.Tests.HostCore;

public class StartUpTests : SpineTest
{
    /// <summary>
    /// A main module that counts what the host delivers. Frame calls are only counted, while focus
    /// and pause values are kept in arrival order so that a test can check both number and content.
    /// </summary>
    const string Counting = """
        frames, lates, focus, pause = 0, 0, {}, {}
        function update_lua(dt) frames = frames + 1 end
        function lateupdate_lua(dt) lates = lates + 1 end
        function onapplicationfocus_lua(f) focus[#focus + 1] = f end
        function onapplicationpause_lua(p) pause[#pause + 1] = p end
        """;

    /// <summary>
    /// A missing global reads as -1, so it cannot be mistaken for a counter that is still 0.
    /// </summary>
    double Number(string global) => LuaEnvSingleton.Instance.GetNumber(global) ?? -1;

    [Fact]
    public void Without_an_update_screen_the_game_is_entered_inside_startGame()
    {
        HotConfig();
        Main(Counting);
        var main = CsMain.Instance;
        main.startGame(null);
        Assert.True(main.isStart);
        // CsMain holds the same runtime as the singleton, so globals read through Number are those
        // the game itself uses.
        Assert.Same(LuaEnvSingleton.Instance, main.luaEnv);
        Assert.Equal("http://127.0.0.1:1/game/desktop_res/", AppConst.UpdateResUrl);
        Assert.Equal(("g1", "ch", "http://127.0.0.1:1/store"), (AppConst.gameID, AppConst.gameChannel, AppConst.redirectUrl));
        Assert.Equal(content + "/", Core.Resource.FileUtil.readOnlyDirectory);
        Assert.Equal(30, Time.targetFrameRate);
        // The main module was loaded inside startGame, so all three frames reach Lua and both
        // counters read exactly 3.
        Frames(3);
        Assert.Equal((3.0, 3.0), (Number("frames"), Number("lates")));
    }

    [Theory]
    [InlineData("127.0.0.1:1", "http://127.0.0.1:1")]
    [InlineData("https://cdn.example.org", "https://cdn.example.org")]
    [InlineData("HTTPS://cdn.example.org:8443/", "HTTPS://cdn.example.org:8443")]
    [InlineData("http://cdn.example.org", "http://cdn.example.org")]
    [InlineData("", "http://")]
    public void The_content_host_may_name_its_scheme_and_a_bare_host_gets_http(string h, string expected) =>
        Assert.Equal(expected, CsMain.ContentBase(h));

    [Fact]
    public void With_an_update_screen_the_game_waits_for_enterGame()
    {
        HotConfig();
        Main(Counting);
        var screen = new SceneObject("update screen");
        screen.SetActive(false);
        var main = CsMain.Instance;
        main.startGame(screen);
        Assert.True(screen.activeSelf);
        Assert.False(main.isStart);
        // The main module has not been loaded yet, so its functions do not exist. The two frames
        // that follow therefore count nothing, and the final count of 2 comes only from the frames
        // after enterGame.
        Assert.Null(LuaEnvSingleton.Instance.GetFunction("update_lua"));
        Frames(2);
        main.enterGame();
        Frames(2);
        Assert.Equal(2.0, Number("frames"));
    }

    /// <summary>
    /// With "--" in all three ids only the social, analytics and games calls remain. An empty
    /// string is not the off switch: in the second row f_id is "" and all the optional services
    /// still start. The comparison covers order as well as content, so moving a service in the
    /// start-up breaks this test.
    /// </summary>
    [Theory]
    [InlineData("--", "--", "--", new[] { "Social.Init()", "Social.ActivateApp()", "Analytics.Start(APPID, ch)", "Games.BuildDefaultConfiguration()", "Games.Initialize()", "Games.SetDebugLog(False)", "Games.ActivateAsSocialPlatform()" })]
    [InlineData("", "tok", "help", new[] { "Social.Init()", "Social.ActivateApp()", "Analytics.Start(APPID, ch)",
        "KeyAttribution.SetDeveloperKey(***)", "KeyAttribution.SetDebug(False)", "KeyAttribution.SetAppId()", "KeyAttribution.Init(***)",
        "TokenAttribution.Start(***, production, suppress=True, verbose=False)",
        "Games.BuildDefaultConfiguration()", "Games.Initialize()", "Games.SetDebugLog(False)", "Games.ActivateAsSocialPlatform()",
        "SupportDesk.Install(***, , help, {unityGameObject=_sm_dont_SupportDeskManager,enableInAppNotification=yes,screenOrientation=0})",
        "SupportDesk.RegisterDelegates(_sm_dont_SupportDeskManager)" })]
    public void Services_start_in_order_and_double_dash_turns_one_off(string fId, string aTo, string hId, string[] calls)
    {
        HotConfig(fId, aTo, hId);
        Main("");
        CsMain.Instance.startGame(null);
        Assert.Equal(calls, services.Calls);
    }

    /// <summary>
    /// Logging is on when the debug flag is set or this device is in the developer list. The id is
    /// compared with its case, so "DEVICE-UNDER-TEST" does not match.
    /// </summary>
    [Theory]
    [InlineData(false, "someone-else", false)]
    [InlineData(true, "someone-else", true)]
    [InlineData(false, "device-under-test", true)]
    [InlineData(false, "DEVICE-UNDER-TEST", false)]
    public void Logging_switch_follows_debug_flag_or_developer_device(bool debug, string listed, bool canLog)
    {
        // The list must be set before startGame, which works out isCanLog. The tested id comes
        // second, so a check of the first entry alone would not pass.
        BuildConfig.Current.DeveloperDevices = new List<string> { "0123456789abcdef0123456789abcdef", listed };
        HotConfig(debug: debug);
        Main("");
        CsMain.Instance.startGame(null);
        Assert.Equal(canLog, AppConst.isCanLog);
    }

    [Fact]
    public void A_hot_configuration_without_its_tables_stops_start_up_before_services()
    {
        Module(content, "HotConfig.lu", "_h_c_ = {}");
        Main(Counting);
        // The configuration is valid Lua but lacks _t_s_. It has to be rejected before the first
        // service call, since a service once started is not undone by the exception.
        Assert.Throws<InvalidOperationException>(() => CsMain.Instance.startGame(null));
        Assert.Empty(services.Calls);
        Assert.False(CsMain.Instance.isStart);
    }

    [Fact]
    public void An_error_in_the_main_module_leaves_the_game_not_started()
    {
        HotConfig();
        Main("error('main broke')");
        var ex = Assert.ThrowsAny<Exception>(() => CsMain.Instance.startGame(null));
        // The Lua error text must survive in the exception, whatever its type, so that the caller
        // can tell what broke.
        Assert.Contains("main broke", ex.Message);
        Assert.False(CsMain.Instance.isStart);
    }

    [Fact]
    public void After_stopGame_frames_stop_but_focus_and_pause_still_arrive()
    {
        HotConfig();
        Main(Counting);
        var main = CsMain.Instance;
        var platform = (HeadlessPlatform)loop.Platform;
        // This focus loss is used up by the frame before the game exists. Only the later change
        // back to true can reach Lua, which is why #focus is 1 and not 2.
        platform.IsFocused = false;
        Frames(1);                      // before the game: nobody to tell
        main.startGame(null);
        Frames(2);
        main.stopGame();
        Frames(2);
        platform.IsFocused = true;
        platform.IsMinimized = true;
        Frames(1);
        platform.IsMinimized = false;
        Frames(1);
        // Two frames ran before stopGame and four after it, and the counters stay at 2.
        Assert.Equal((2.0, 2.0), (Number("frames"), Number("lates")));
        // Minimising gives pause true and restoring gives pause false, so two entries in that
        // order. Lua integers arrive as long, hence 1L and 2L.
        var r = LuaEnvSingleton.Instance.DoString("return #focus, focus[1], #pause, pause[1], pause[2]");
        Assert.Equal(new object[] { 1L, true, 2L, true, false }, r);
        // A resume reaches the social service (initialised by now: it reports activation), even when stopped.
        Assert.Equal(1, services.Calls.Count(c => c == "Social.Init()"));
        Assert.Equal(2, services.Calls.Count(c => c == "Social.ActivateApp()"));
    }

    [Fact]
    public void A_script_error_in_update_lua_ends_only_that_frame()
    {
        HotConfig();
        Main("""
            n = 0
            function update_lua(dt) n = n + 1; if n == 2 then error("frame two") end end
            """);
        CsMain.Instance.startGame(null);
        // n is raised before the error, so the failing second frame still counts. Reaching 4 shows
        // that frames 3 and 4 called update_lua again.
        Frames(4);
        Assert.Equal(4.0, Number("n"));
        Assert.True(LoggedContaining("frame two"));
    }

    [Fact]
    public void Restart_destroys_the_old_runtime_and_registers_everything_on_the_new_one()
    {
        HotConfig();
        // The require of 'rapidjson' and the marker run again on the second start, so a built-in
        // module registered only on the first runtime would make that start fail.
        Main(Counting + "\nlocal json = require 'rapidjson'\nmarker = json.encode({1, 2})");
        var main = CsMain.Instance;
        main.startGame(null);
        var first = main.luaEnv;
        main.stopGame();
        // stopGame comes first, then the runtime is destroyed. Afterwards CsMain must hold neither
        // the runtime nor its focus callback, as either would point into a closed Lua state.
        LuaEnvSingleton.destroyEnv();
        Assert.True(first.IsDisposed);
        Assert.Null(main.luaEnv);
        Assert.Null(main.appFocusCall);
        ((HeadlessPlatform)loop.Platform).IsFocused = false;
        Frames(1);                      // a focus change between runs reaches no closed runtime
        main.startGame(null);
        Assert.NotSame(first, main.luaEnv);
        Assert.Equal("[1,2]", main.luaEnv.GetString("marker"));
        Assert.Same(main, CsMain.Instance);
    }
}
