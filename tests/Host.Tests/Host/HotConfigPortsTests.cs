/*
 * Starts the game with a signed HotConfig module while a port override is set, then checks that
 * the host's URLs in AppConst and the script's own _h_c_ table carry the same new ports.
 */
namespace Host.Tests.HostCore;

public class HotConfigPortsTests : SpineTest
{
    /// <summary>
    /// The first port goes to h and u, the second to g. In the second case h has no port and gains
    /// one, while u names another host and stays as it is. An empty g stays empty.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:18480", "http://127.0.0.1:18480/demo/install.html", "127.0.0.1:18481",
        "127.0.0.1:7001", "http://127.0.0.1:7001/demo/install.html", "127.0.0.1:7002")]
    [InlineData("content.example", "http://store.example/page", "10.0.0.2",
        "content.example:7001", "http://store.example/page", "10.0.0.2:7002")]
    [InlineData("[::1]:80", "http://[::1]:80/x", "",
        "[::1]:7001", "http://[::1]:7001/x", "")]
    public void Dev_ports_replace_the_ports_of_the_hot_configuration_for_the_host_and_the_scripts(
        string h, string u, string g, string newH, string newU, string newG)
    {
        Module(content, "HotConfig.lu", $$"""
            _h_c_ = { h = "{{h}}", d = "game", u = "{{u}}", g = "{{g}}" }
            _t_s_ = { f_id = "--", a_to = "--", h_id = "--", isDebug = false }
            """);
        Main("");
        // Set before startGame and cleared in finally, because it is static and would reach later
        // tests.
        HotConfigPorts.Override = (7001, 7002);
        try { CsMain.Instance.startGame(null); }
        finally { HotConfigPorts.Override = null; }
        Assert.Equal($"http://{newH}/game/desktop_res/", AppConst.UpdateResUrl);
        Assert.Equal(newU, AppConst.redirectUrl);
        var env = LuaEnvSingleton.Instance;
        Assert.Equal((newH, newU, newG), (env.DoString("return _h_c_.h")[0], env.DoString("return _h_c_.u")[0], env.DoString("return _h_c_.g")[0]));
    }
}
