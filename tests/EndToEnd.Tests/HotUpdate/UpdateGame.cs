using System.Globalization;
using System.Text.Json.Nodes;
using EndToEnd.Tests.Demo;
using Stagehand.ContentTool;

namespace EndToEnd.Tests.HotUpdate;

/// <summary>
/// A small game made, signed and published with the content tool: version 1 is the packaged content of a
/// build, later versions are published into folders that a <see cref="FaultServer"/> on loopback serves.
/// The build runs as the real executable, headless, with its own write folder.
/// </summary>
public sealed class UpdateGame : IDisposable
{
    public const string MainSource = "c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23.lua";
    public const string MainModule = "c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23.lu";
    /// <summary>The content base on the server, as the game's HotConfig names it.</summary>
    public const string ContentBase = "/game/desktop_res/";

    readonly string root = Directory.CreateTempSubdirectory("stagehand-road").FullName;
    public readonly FaultServer Server;

    public UpdateGame(bool requireSignedContent = false)
    {
        Server = new FaultServer(P("www-empty"));
        Server.Start();
        Tool("keygen", "--out", P("keys"));
        Source("HotConfig.lua", $$"""
            _h_c_ = { h = "127.0.0.1:{{Server.Port}}", d = "game", u = "http://127.0.0.1:{{Server.Port}}/store.html" }
            _t_s_ = { f_id = "--", a_to = "--", h_id = "--", isDebug = true }
            _GAME_ID = "road"
            _GAME_CHANNEL = "desktop"
            """);
        Scenes();
        SignAndPublish(1, "1.0.0", KeyFile, P("release1"));
        File.WriteAllText(P("stagehand.json"), new JsonObject
        {
            ["appVersion"] = "1.2.0", ["buildNumber"] = 40, ["platform"] = "desktop", ["game"] = "road",
            ["publicKey"] = File.ReadAllText(Path.Combine(P("keys"), KeyCommands.PublicKeyFile)).Trim(),
            ["requireSignedContent"] = requireSignedContent,
        }.ToJsonString());
    }

    public string P(string rel) => Path.Combine(root, rel);
    public string Data => P("data");
    public string DataFile(string rel) => Path.Combine(Data, rel);
    public string KeyFile => Path.Combine(P("keys"), KeyCommands.PrivateKeyFile);

    /// <summary>
    /// Publishes content version <paramref name="version"/> (its main module signed with <paramref name="moduleKey"/>,
    /// the build's key by default) and returns the web root that serves it.
    /// </summary>
    public string Publish(int version, string minAppVersion = "1.0.0", string moduleKey = null)
    {
        string release = P("release" + version + "-" + Guid.NewGuid().ToString("N")[..6]);
        SignAndPublish(version, minAppVersion, moduleKey ?? KeyFile, release);
        string web = release + "-www";
        CopyTree(Path.Combine(release, PublishCommand.ServerFolder), Path.Combine(web, "game", "desktop_res"));
        return web;
    }

    /// <summary>A key pair other than the build's, as a publisher's mistake would use.</summary>
    public string OtherKey()
    {
        string dir = P("other-keys");
        if (!Directory.Exists(dir)) Tool("keygen", "--out", dir);
        return Path.Combine(dir, KeyCommands.PrivateKeyFile);
    }

    void SignAndPublish(int version, string minAppVersion, string moduleKey, string release)
    {
        Source(MainSource, $$"""
            host.Log.Info("entered the game with content version {{version}}")
            local frames = 0
            function update_lua(dt)
              frames = frames + 1
              if frames == 3 then host.EngineApp.Quit() end
            end
            """);
        Source("desktop/data/big.dat", new string((char)('a' + version), 40000));
        string signed = release + "-signed";
        Tool("sign", "--key", moduleKey, "--in", P("src"), "--out", signed);
        Tool("publish", "--in", signed, "--out", release, "--content-version", version.ToString(CultureInfo.InvariantCulture),
            "--min-app-version", minAppVersion, "--key", KeyFile);
    }

    /// <summary>Starts the build (packaged version 1) headless for at most <paramref name="seconds"/>.</summary>
    public DemoProcess Start(int seconds) => DemoProcess.Start(null,
        "--content", P("release1/packaged"), "--data", Data, "--config", P("stagehand.json"),
        "--headless", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--no-dev-servers");

    /// <summary>Runs the build until it ends by itself or <paramref name="until"/> holds (then it is ended); returns the log.</summary>
    public string Run(int seconds, Func<string, bool> until = null)
    {
        using var run = Start(seconds);
        var deadline = DateTime.UtcNow.AddSeconds(seconds + 30);
        while (!run.HasExited && DateTime.UtcNow < deadline && !(until?.Invoke(Log) ?? false)) Thread.Sleep(100);
        if (!run.HasExited) run.Kill();
        return Log + "\n--- output ---\n" + run.Output;
    }

    /// <summary>The build's log file as it stands (the process may still write to it).</summary>
    public string Log
    {
        get
        {
            string path = DataFile("stagehand.log");
            if (!File.Exists(path)) return "";
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
    }

    /// <summary>Log lines with their time stamps.</summary>
    public List<(DateTime at, string line)> LogLines()
    {
        var lines = new List<(DateTime, string)>();
        foreach (string line in Log.Split('\n'))
        {
            if (line.Length > 23 && DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime at))
                lines.Add((at, line));
        }
        return lines;
    }

    static void Tool(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Cli.Run(args, o, e);
        if (code != 0) throw new InvalidOperationException($"contenttool {string.Join(' ', args)}: {e}");
    }

    void Source(string rel, string text)
    {
        string full = Path.Combine(P("src"), rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    static string RepoFile(string rel)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stagehand.slnx"))) return Path.Combine(d.FullName, rel);
        throw new InvalidOperationException("repository root not found");
    }

    // The demo's scenes, with the start scene's update screen wired to CsStart.
    void Scenes()
    {
        Source("scenes.json", File.ReadAllText(RepoFile("content/demo/scenes.json")));
        Source("scenes/loader.json", File.ReadAllText(RepoFile("content/demo/scenes/loader.json")));
        var start = JsonNode.Parse(File.ReadAllText(RepoFile("content/demo/scenes/start.json")))!;
        foreach (var o in start["objects"]!.AsArray())
            foreach (var c in o!["components"]?.AsArray() ?? new JsonArray())
                if ((string)c!["type"]! == "CsStart") c["fields"]!["hotUpdateGO"] = new JsonObject { ["ref"] = 100 };
        Source("scenes/start.json", start.ToJsonString());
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

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(root, true); } catch { }
    }
}
