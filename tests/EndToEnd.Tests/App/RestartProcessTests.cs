/*
 * Writes a small signed game to a temporary folder, runs it in the executable against a game
 * server and an HTTP server living in the test process, and judges the run by its log. The Lua
 * script in Main runs once per start: it opens a socket, posts a slow request and, in runs 0 to 2,
 * asks for a restart. Run 3 waits for its answer and quits. Afterwards the test compares the log
 * lines, the sessions the game server accepted and the memory figures of each run.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Stagehand.DevServers;
using Stagehand.DevServers.GameServer;

namespace EndToEnd.Tests.App;

/// <summary>The executable restarts its game three times from a script while a connection is open and an HTTP answer is due.</summary>
public class RestartProcessTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("stagehand-restart").FullName;
    /// <summary>
    /// Signs both modules; its public half goes into stagehand.json, so the two must come from the
    /// same key.
    /// </summary>
    readonly RSA key = RSA.Create(1024);

    /// <summary>
    /// GAME_PORT and HTTP_URL are placeholders filled in before signing. The full collection comes
    /// before the count, so the logged figure is live Lua memory in KB rather than garbage. onOk
    /// and onErr are globals because the request is given their names, not the functions.
    /// </summary>
    const string Main = """
        local run = host.AppRestart.count
        collectgarbage('collect')
        host.Log.Info(string.format('[restart-test] start %d lua %d', run, math.floor(collectgarbage('count'))))
        local connected, frames, quitting = false, 0, false
        local sock = host.XSocketWaper.createXSocket()
        sock:set_listener(function() connected = true end, function() end, function() end)
        sock:asyc_connection('127.0.0.1', GAME_PORT)
        function onOk(body)
          host.Log.Info('[restart-test] answer in run ' .. run .. ': ' .. body)
          if run == 3 then host.UtilsWaper.QuitApplication() end
        end
        function onErr(status, text) host.Log.Info('[restart-test] error in run ' .. run .. ': ' .. status) end
        host.XHttpWaper.request_post('HTTP_URL', 'slow', 'onOk', 'onErr', 'from run ' .. run)
        function update_lua(dt)
          frames = frames + 1
          if run < 3 and connected and frames == 5 then host.UtilsWaper.restartApp('') end
        end
        """;

    void Sign(string rel, string source)
    {
        var path = Path.Combine(root, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ScriptSignature.SignModule(key, Encoding.UTF8.GetBytes(source)));
    }

    void Write(string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Three_restarts_close_the_old_connection_drop_the_old_request_and_keep_memory_flat()
    {
        using var game = GameServer.Start();
        using var http = new StaticContentServer(root);
        http.Start();
        // Holds the answer back while runs 0 to 2 reach their fifth frame, so each restart happens
        // with a request still pending.
        http.DelayPath("/slow", TimeSpan.FromMilliseconds(1500));
        Write("content/scenes.json", """{ "scenes": ["loader.json", "start.json"] }""");
        Write("content/loader.json", """{ "objects": [ { "name": "Loader", "components": [ { "type": "LoadUpdateScene" } ] } ] }""");
        Write("content/start.json", """{ "objects": [ { "name": "Start", "components": [ { "type": "CsStart" } ] } ] }""");
        Write("stagehand.json", $$"""{ "game": "restart-e2e", "publicKey": "{{ScriptSignature.ExportPublicBlob(key)}}" }""");
        Sign("HotConfig.lu", """
            _h_c_ = { h = "127.0.0.1:1", d = "x", u = "" }
            _t_s_ = { f_id = "--", a_to = "--", h_id = "--", isDebug = true }
            _GAME_ID = "e2e" _GAME_CHANNEL = "test"
            """);
        Sign("c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23.lu",
            Main.Replace("GAME_PORT", game.Port.ToString()).Replace("HTTP_URL", http.BaseUrl));

        var r = AppRun.Run(TimeSpan.FromMinutes(2), "--headless", "--no-dev-servers", "--seconds", "60",
            "--content", Path.Combine(root, "content"), "--data", Path.Combine(root, "data"), "--config", Path.Combine(root, "stagehand.json"));
        string output = r.Stdout + r.Stderr;
        Assert.True(r.ExitCode == 0, output);

        // Three restarts make four starts, counted from 0.
        foreach (int run in new[] { 0, 1, 2, 3 }) Assert.Contains($"[restart-test] start {run} lua", output);
        // Only the last run's request answers; the earlier ones went with their runs.
        Assert.Equal(new[] { "[restart-test] answer in run 3: key=from+run+3" },
            output.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("[restart-test] answer") || l.Contains("[restart-test] error")).Select(l => l[l.IndexOf("[restart-test]")..]).ToArray());
        Assert.DoesNotContain("disposed", output);
        // Five tries for four expected sessions: the fifth would catch a surplus connection, and a
        // try that gets none yields null and is filtered out.
        var sessions = Enumerable.Range(0, 5).Select(_ => game.Accept(TimeSpan.FromSeconds(1))).Where(s => s != null).ToArray();
        Assert.Equal(4, sessions.Length);
        Assert.All(sessions, s => Assert.True(s.WaitEnded(TimeSpan.FromSeconds(5))));

        // Keyed by restart number; ToDictionary throws on a repeated key, so a restart logged
        // twice fails here.
        var heap = Regex.Matches(output, @"\[restart\] (\d): runtime destroyed, managed heap (\d+) bytes").ToDictionary(m => int.Parse(m.Groups[1].Value), m => long.Parse(m.Groups[2].Value));
        var lua = Regex.Matches(output, @"\[restart-test\] start (\d) lua (\d+)").ToDictionary(m => int.Parse(m.Groups[1].Value), m => long.Parse(m.Groups[2].Value));
        Assert.Equal(new[] { 1, 2, 3 }, heap.Keys.Order());
        Console.WriteLine($"managed heap at restarts: {string.Join(", ", heap.Values)} bytes; Lua: {string.Join(", ", lua.Values)} KB");
        // Restart 1 is the baseline, so one-time allocations of the first run don't count as
        // growth. The slack is 2,097,152 bytes: with 10,000,000 at restart 1, restart 3 must stay
        // below 12,097,152.
        Assert.True(heap[3] < heap[1] + 2 * 1024 * 1024, $"managed heap grew across restarts: {string.Join(", ", heap.Values)}");
        Assert.True(lua[3] <= lua[1] + 64, $"Lua memory grew across restarts: {string.Join(", ", lua.Values)} KB");
    }

    public void Dispose()
    {
        key.Dispose();
        try { Directory.Delete(root, true); } catch { }
    }
}
