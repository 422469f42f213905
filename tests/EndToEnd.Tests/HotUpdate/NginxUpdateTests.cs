/*
 * Builds two signed content versions from one source folder, runs the executable with version 1
 * packaged and version 2 on nginx, then judges the update by the log, the write folder and the
 * server's access log. The order matters: nginx starts first because HotConfig.lua carries its
 * port, and version 1 is signed and published before the sources are overwritten for version 2.
 * Sources that are not rewritten pass unchanged into version 2. All of it lives under one
 * temporary root that Dispose removes.
 */
using System.Text.Json.Nodes;
using HotUpdate;
using Stagehand.ContentTool;

namespace EndToEnd.Tests.HotUpdate;

/// <summary>
/// A build ships content version 1; content version 2 is published to a folder that nginx serves;
/// the executable starts headless, updates from nginx and enters the game with the new main module.
/// </summary>
public class NginxUpdateTests : IDisposable
{
    const string MainSource = "c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23.lua";
    readonly string root = Directory.CreateTempSubdirectory("stagehand-nginx").FullName;

    string P(string rel) => Path.Combine(root, rel);

    static void Tool(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // The content tool runs inside the test process; a non-zero code fails the test with the
        // tool's own error text.
        int code = Cli.Run(args, o, e);
        Assert.True(code == 0, $"contenttool {string.Join(' ', args)}: {e}");
    }

    static string RepoFile(string rel)
    {
        // Climbs from the test binaries' folder until a parent holds Stagehand.slnx, so the result
        // does not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stagehand.slnx"))) return Path.Combine(d.FullName, rel);
        throw new InvalidOperationException("repository root not found");
    }

    void Source(string rel, string text)
    {
        string full = Path.Combine(P("src"), rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// The logged version tells which module ran. Quitting on the third frame lets the run end by
    /// itself once the game is entered, well before the 60 seconds passed to the executable.
    /// </summary>
    static string Main(int version) => $$"""
        host.Log.Info("entered the game with content version {{version}}")
        local frames = 0
        function update_lua(dt)
          frames = frames + 1
          if frames == 3 then host.EngineApp.Quit() end
        end
        function lateupdate_lua(dt) end
        function onapplicationfocus_lua(f) end
        function onapplicationpause_lua(p) end
        """;

    // The demo's scenes, with the start scene's update screen wired to CsStart.
    void Scenes()
    {
        Source("scenes.json", File.ReadAllText(RepoFile("content/demo/scenes.json")));
        Source("scenes/loader.json", File.ReadAllText(RepoFile("content/demo/scenes/loader.json")));
        var start = JsonNode.Parse(File.ReadAllText(RepoFile("content/demo/scenes/start.json")))!;
        // Only the parsed copy is changed, so the repository's scene stays as it is. Objects
        // without components are covered by the empty array.
        foreach (var o in start["objects"]!.AsArray())
            foreach (var c in o!["components"]?.AsArray() ?? new JsonArray())
                if ((string)c!["type"]! == "CsStart") c["fields"]!["hotUpdateGO"] = new JsonObject { ["ref"] = 100 };
        Source("scenes/start.json", start.ToJsonString());
    }

    [SkippableFact]
    public void The_host_updates_from_a_folder_served_by_nginx_and_enters_the_game()
    {
        Skip.If(NginxServer.Program == null, "nginx is not installed (Debian: apt-get install nginx-light or nginx)");
        string webRoot = P("www");
        Directory.CreateDirectory(webRoot);
        // Disposed when the test method ends, so nginx has stopped before the class's Dispose
        // deletes the folder it serves.
        using var nginx = NginxServer.Start(webRoot, P("nginx"));

        Tool("keygen", "--out", P("keys"));
        string key = Path.Combine(P("keys"), KeyCommands.PrivateKeyFile);
        Source("HotConfig.lua", $$"""
            _h_c_ = { h = "127.0.0.1:{{nginx.Port}}", d = "game", u = "http://127.0.0.1:{{nginx.Port}}/store.html" }
            _t_s_ = { f_id = "--", a_to = "--", h_id = "--", isDebug = true }
            _GAME_ID = "nginx-e2e"
            _GAME_CHANNEL = "desktop"
            """);
        Source(MainSource, Main(1));
        Source("desktop/ui/panel.ab", new string('a', 20000));
        Source("desktop/ui/unchanged.ab", "same in both versions");
        Scenes();

        // Version 1 ships in the build.
        Tool("sign", "--key", key, "--in", P("src"), "--out", P("signed1"));
        Tool("publish", "--in", P("signed1"), "--out", P("release1"), "--content-version", "1", "--min-app-version", "1.0.0.1");

        // Version 2 goes to the server.
        Source(MainSource, Main(2));
        // Three cases for the update: panel.ab changes in content and length, new.ab is added, and
        // unchanged.ab is left alone so that it must not be fetched.
        Source("desktop/ui/panel.ab", new string('b', 30000));
        Source("desktop/ui/new.ab", "added in version 2");
        Tool("sign", "--key", key, "--in", P("src"), "--out", P("signed2"));
        Tool("publish", "--in", P("signed2"), "--out", P("release2"), "--content-version", "2", "--min-app-version", "1.2.0.40");
        // The target must match the paths the client asks for: "game" is the d value in
        // HotConfig.lua, and desktop_res follows it in the requests checked below.
        CopyTree(P("release2/server"), Path.Combine(webRoot, "game", "desktop_res"));

        File.WriteAllText(P("stagehand.json"), new JsonObject
        {
            ["appVersion"] = "1.2.0", ["buildNumber"] = 40, ["platform"] = "desktop", ["game"] = "nginx-e2e",
            ["publicKey"] = File.ReadAllText(Path.Combine(P("keys"), KeyCommands.PublicKeyFile)).Trim(),
        }.ToJsonString());

        string data = P("data");
        var run = AppRun.Run(TimeSpan.FromSeconds(120), "--content", P("release1/packaged"), "--data", data,
            "--config", P("stagehand.json"), "--headless", "--seconds", "60", "--no-dev-servers");
        // A missing log becomes empty text, so an early crash is reported through the exit code
        // and stderr and not as a file error.
        string log = File.Exists(Path.Combine(data, "stagehand.log")) ? File.ReadAllText(Path.Combine(data, "stagehand.log")) : "";
        Assert.True(run.ExitCode == 0, run.Stderr + log);

        Assert.Contains("全部资源更新完成！", log);
        Assert.Contains("entered the game with content version 2", log);
        // The packaged module must not run even briefly before the update replaces it.
        Assert.DoesNotContain("entered the game with content version 1", log);

        Assert.Equal(new string('b', 30000), File.ReadAllText(Path.Combine(data, "desktop/ui/panel.ab")));
        Assert.Equal("added in version 2", File.ReadAllText(Path.Combine(data, "desktop/ui/new.ab")));
        // The packaged copy already matches version 2, so nothing may be written for it.
        Assert.False(File.Exists(Path.Combine(data, "desktop/ui/unchanged.ab")));
        // The stored version file must be the served one, character for character, and its decoded
        // text must name version 2.
        Assert.Equal(File.ReadAllText(P("release2/server/v3/m_v_d")), File.ReadAllText(Path.Combine(data, "v3/m_v_d")));
        Assert.Contains("|2|", DecimalByteText.binToString(File.ReadAllText(Path.Combine(data, "v3/m_v_d"))));

        // Only what differs from the packaged list was fetched, each once.
        var fetched = nginx.RequestedPaths();
        Assert.Equal(1, fetched.Count(p => p == "/game/desktop_res/v3/m_v_d"));
        Assert.Equal(1, fetched.Count(p => p.StartsWith("/game/desktop_res/info/vjbin", StringComparison.Ordinal)));
        // Drops the 18-character prefix and the last 32 characters that follow the file name in
        // each request, so "/game/desktop_res/desktop/ui/new.ab" plus 32 characters gives
        // "desktop/ui/new.ab". Duplicates are kept on purpose: a file fetched twice would make the
        // comparison fail.
        var files = fetched.Where(p => !p.Contains("/v3/") && !p.Contains("/info/")).Select(p => p["/game/desktop_res/".Length..^32]).Order().ToArray();
        Assert.Equal(new[] { "c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23.lu", "desktop/ui/new.ab", "desktop/ui/panel.ab" }, files);
    }

    static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// A folder that cannot be deleted must not turn a passed test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch { } }
}
