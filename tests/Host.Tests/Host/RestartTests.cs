/*
 * Restarts the game three times through the script call restartApp and checks that the old run's
 * runtime, socket, pending request and listed objects are gone. The same main script runs in each
 * of the four runs, numbered by AppRestart.count, against a game server and an HTTP server that
 * the test starts itself. Until runs frames while real time passes, since connections and answers
 * arrive from those servers.
 */
using Stagehand.DevServers;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;
using Stagehand.Engine.Scenes;
using Stagehand.Scripting;

namespace Host.Tests.HostCore;

public class RestartTests : SpineTest
{
    // Each run connects, queues a POST that the server answers late, and records what reaches it.
    const string Game = """
        run = host.AppRestart.count
        entered, connected, closed, answers = true, false, false, {}
        sock = host.XSocketWaper.createXSocket()
        sock:set_listener(function() connected = true end, function() closed = true end, function() closed = true end)
        sock:asyc_connection('127.0.0.1', GAME_PORT)
        function onOk(body) answers[#answers + 1] = body end
        function onErr(status, text) answers[#answers + 1] = 'error ' .. status end
        host.XHttpWaper.request_post('HTTP_URL', 'slow', 'onOk', 'onErr', 'from run ' .. run)
        function update_lua(dt) frames = (frames or 0) + 1 end
        if run == 0 then host.GamesServiceManager.Instance:authenticateAndVerify(function(ok, text) verified = text end) end
        -- Kept across scene loads: only the restart's list of names removes the first two.
        host.ExBehaviour.CreateSceneObject('Named1') host.ExBehaviour.CreateSceneObject('Named2')
        host.ExBehaviour.CreateSceneObject('Kept' .. run)
        """;

    [Fact]
    public void restartApp_brings_the_game_back_on_a_fresh_runtime_and_leaves_nothing_of_the_old_one()
    {
        using var game = GameServer.Start();
        using var http = new StaticContentServer(root);
        http.Start();
        // The answer takes a second, to keep a run's request open while its restart goes on.
        http.DelayPath("/slow", TimeSpan.FromSeconds(1));
        File.WriteAllText(Path.Combine(content, "start.json"), """{ "objects": [ { "name": "Start", "components": [ { "type": "CsStart" } ] } ] }""");
        // Both build indices hold the start scene, so loading either one creates CsStart.
        Scenes.SetBuildList(content, new[] { "start.json", "start.json" });
        HotConfig();
        // The ports are known once the servers have started, so they are put into the script here,
        // before the scene that starts the game is loaded.
        Main(Game.Replace("GAME_PORT", game.Port.ToString()).Replace("HTTP_URL", http.BaseUrl));
        Scenes.LoadScene(1);

        var runtimes = new List<LuaRuntime>();
        for (int restart = 0; restart < 3; restart++)
        {
            var rt = LuaEnvSingleton.Instance;
            runtimes.Add(rt);
            Assert.True(Until(() => rt.GetBool("connected")), "no connection");
            var session = game.Accept(TimeSpan.FromSeconds(5));
            Assert.NotNull(session);
            // Taken before the restart, because the next run makes new objects with the same
            // names.
            var named = new[] { SceneObject.Find("Named1"), SceneObject.Find("Named2") };
            // A name in the list with no object must not stop the restart.
            rt.DoString("host.UtilsWaper.restartApp('Named1|Named2|NoSuchObject')");
            Assert.False(CsMain.Instance.isStart);
            Frames(1);
            Assert.All(named, o => Assert.True(o.IsDestroyed));
            // A new runtime alone is not enough: entered shows that its main script has begun to
            // run.
            Assert.True(Until(() => LuaEnvSingleton.HasInstance && LuaEnvSingleton.Instance != rt && LuaEnvSingleton.Instance.GetBool("entered")), "the game did not come back");
            Assert.True(rt.IsDisposed);
            Assert.True(session.WaitEnded(TimeSpan.FromSeconds(5)), "the old connection stayed open");
            // A late answer to the first run's login finds no callback of a destroyed runtime.
            SceneObjectMessages.SendMessage("_sm_dont_GamesServiceManager", "IOSGamesServiceVerifySuccess", "late");
        }
        var last = LuaEnvSingleton.Instance;
        Assert.Equal(3L, last.DoString("return run")[0]);
        // Lua integers arrive as long, hence 1L; ten seconds leave room for the delayed answer.
        Assert.True(Until(() => last.DoString("return #answers")[0] is 1L, 10));
        // Only this run's own request answered; the earlier runs' were dropped with their runtimes.
        Assert.Equal("key=from+run+3", last.DoString("return answers[1]")[0]);
        Assert.True(CsMain.Instance.isStart);
        // One socket may remain: the last run's own.
        Assert.True(XSocketManager.Instance.registeredCount <= 1);
        Assert.All(new[] { "Kept0", "Kept1", "Kept2", "Kept3" }, n => Assert.NotNull(SceneObject.Find(n)));
        lock (logLines) Assert.DoesNotContain(logLines, l => l.level == LogLevel.Error);
    }

    /// <summary>
    /// Runs a frame before each check and gives up with false after the given number of real
    /// seconds.
    /// </summary>
    bool Until(Func<bool> condition, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Frames(1);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public override void Dispose()
    {
        // Sockets and requests go first, while the runtime that their callbacks belong to still
        // exists; base.Dispose destroys it.
        XSocketManager.Instance.closeAll();
        XSocketManager.Instance.clearInfo();
        HttpRequestManager.Instance.clearInfo();
        base.Dispose();
    }
}
