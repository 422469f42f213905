using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Stagehand.ContentTool;

/// <summary>
/// <c>contenttool run DIR [--watch] [--keys DIR] [--host FILE] [-- host options]</c>: one command from
/// an edited source to the running game. Signs DIR with the development key into a session folder
/// in the user's cache folder, writes a configuration from DIR/stagehand.json with that key's public half,
/// and starts the host on them (its own write folder there, the demo's servers off). With
/// <c>--watch</c> a change below DIR signs again and restarts the game; a source that does not
/// compile is reported and the running game stays.
/// </summary>
public static class RunCommand
{
    public const string Usage = "run DIR [--watch] [--keys DIR] [--host FILE] [-- host options]";

    sealed record Session(string GameDir, string KeysDir, string PublicKey, string Work, string Content, string Config, string Data, string HostDll, List<string> HostArgs);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) throw new ToolException($"usage: contenttool {Usage}");
        string dir = Path.GetFullPath(args[0]);
        bool watch = false;
        string keys = null, host = null;
        var hostArgs = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ToolException($"{a} needs a value");
            switch (a)
            {
                case "--": hostArgs.AddRange(args[(i + 1)..]); i = args.Length; break;
                case "--watch": watch = true; break;
                case "--keys": keys = Next(); break;
                case "--host": host = Next(); break;
                default: throw new ToolException($"unexpected argument '{a}' (usage: contenttool {Usage}; host options go after --)");
            }
        }
        if (!File.Exists(Path.Combine(dir, "HotConfig.lua")))
            throw new ToolException($"{dir} is not a game folder: it has no HotConfig.lua (contenttool new DIR writes a starter)");

        if (host != null && !File.Exists(host)) throw new ToolException($"--host: {host} not found");
        var session = Prepare(dir, keys ?? DefaultKeysDir, Path.GetFullPath(host ?? FindHost()), hostArgs, stdout);
        return watch ? Watch(session, stdout, stderr) : Once(session, stdout);
    }

    /// <summary>Where the development key lives unless --keys names another folder: outside every game folder.</summary>
    public static string DefaultKeysDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "stagehand", "dev-keys");

    /// <summary>
    /// The session folder of a game folder: the same one on every run, so the game's saved data stays.
    /// It lies in the user's own cache folder, not in the shared temp folder, where another user could
    /// prepare the predictable path and swap the configuration (and so the key) the host trusts.
    /// </summary>
    public static string WorkDir(string gameDir)
    {
        string id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(gameDir))))[..12];
        return Path.Combine(CacheDir, "stagehand-run", id);
    }

    static string CacheDir =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache")
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);

    static Session Prepare(string dir, string keysDir, string hostDll, List<string> hostArgs, TextWriter stdout)
    {
        string priv = Path.Combine(keysDir, KeyCommands.PrivateKeyFile);
        if (!File.Exists(priv))
        {
            KeyCommands.Generate(keysDir);
            stdout.WriteLine($"contenttool: made a development signing key in {keysDir}");
        }
        string work = WorkDir(dir);
        string publicKey;
        using (var rsa = KeyCommands.LoadPrivate(priv)) publicKey = ScriptSignature.ExportPublicBlob(rsa);
        var s = new Session(dir, keysDir, publicKey, work, Path.Combine(work, "content"), Path.Combine(work, SignCommand.ConfigFile), Path.Combine(work, "data"),
            hostDll, hostArgs);
        stdout.WriteLine($"contenttool: session folder {work} (signed content, configuration, write folder data/)");
        return s;
    }

    // The game's own configuration with the development key's public half: what a build signed with that key would ship.
    static void WriteConfig(string dir, string target, string publicKey)
    {
        string source = Path.Combine(dir, SignCommand.ConfigFile);
        JsonNode cfg;
        try { cfg = File.Exists(source) ? JsonNode.Parse(File.ReadAllText(source)) ?? new JsonObject() : new JsonObject(); }
        catch (System.Text.Json.JsonException ex) { throw new ToolException($"{source} is not valid JSON: {ex.Message}"); }
        if (cfg is not JsonObject obj) throw new ToolException($"{source} must hold a JSON object");
        obj["publicKey"] = publicKey;
        if (!obj.ContainsKey("game")) obj["game"] = Path.GetFileName(dir);
        File.WriteAllText(target, obj.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    // Signs into a fresh folder and swaps it in, so a module deleted from the sources is gone from the
    // game too; the configuration is written again, as stagehand.json may have changed.
    static void Sign(Session s, TextWriter stdout)
    {
        string next = s.Content + ".next";
        try
        {
            Directory.CreateDirectory(s.Work);
            if (Directory.Exists(next)) Directory.Delete(next, recursive: true);
            using (var rsa = KeyCommands.LoadPrivate(Path.Combine(s.KeysDir, KeyCommands.PrivateKeyFile)))
            {
                var (signed, copied) = SignCommand.SignTree(rsa, s.GameDir, next);
                stdout.WriteLine($"contenttool: signed {signed} modules, copied {copied} files");
            }
            WriteConfig(s.GameDir, s.Config, s.PublicKey);
            if (Directory.Exists(s.Content)) Directory.Delete(s.Content, recursive: true);
            Directory.Move(next, s.Content);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot prepare {s.Work}: {ex.Message}");
        }
    }

    static int Once(Session s, TextWriter stdout)
    {
        Sign(s, stdout);
        using var p = Start(s, stdout);
        p.WaitForExit();
        return p.ExitCode;
    }

    static int Watch(Session s, TextWriter stdout, TextWriter stderr)
    {
        using var watcher = new FileSystemWatcher(s.GameDir) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        long lastChange = 0;
        string changed = null;
        void OnChange(object _, FileSystemEventArgs e)
        {
            if (IsEditorScratch(e.FullPath)) return;
            Volatile.Write(ref changed, e.FullPath);
            Interlocked.Exchange(ref lastChange, Environment.TickCount64);
        }
        watcher.Changed += OnChange;
        watcher.Created += OnChange;
        watcher.Deleted += OnChange;
        watcher.Renamed += (o, e) => OnChange(o, e);
        watcher.EnableRaisingEvents = true;

        Process game = null;
        var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        try
        {
            try
            {
                Sign(s, stdout);
                game = Start(s, stdout);
            }
            catch (ToolException ex) { stderr.WriteLine($"contenttool: {ex.Message}"); }
            stdout.WriteLine("contenttool: watching for changes (Ctrl+C stops)");
            bool reported = false;
            while (!stop.Wait(100))
            {
                if (game != null && game.HasExited && !reported)
                {
                    reported = true;
                    stdout.WriteLine($"contenttool: the game ended (exit code {game.ExitCode}); it starts again on the next change");
                }
                long at = Interlocked.Read(ref lastChange);
                // A quiet moment after the last event: editors write a file in several steps.
                if (at == 0 || Environment.TickCount64 - at < 300) continue;
                Interlocked.Exchange(ref lastChange, 0);
                stdout.WriteLine($"contenttool: {Path.GetRelativePath(s.GameDir, Volatile.Read(ref changed))} changed; signing again");
                try
                {
                    Sign(s, stdout);
                }
                catch (ToolException ex)
                {
                    stderr.WriteLine($"contenttool: {ex.Message}");
                    stderr.WriteLine("contenttool: the game keeps running the last sources that compiled");
                    continue;
                }
                Stop(game);
                game?.Dispose();
                game = Start(s, stdout);
                reported = false;
            }
        }
        finally
        {
            Stop(game);
            game?.Dispose();
        }
        return 0;
    }

    // Swap, backup and lock files that editors write while a file is being edited: no reason to restart.
    static bool IsEditorScratch(string path)
    {
        string name = Path.GetFileName(path);
        return name.StartsWith('.') || name.StartsWith('#') || name.EndsWith('~')
            || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".swx", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal);
    }

    static Process Start(Session s, TextWriter stdout)
    {
        var (program, dll) = Launcher(s.HostDll);
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        if (dll != null) psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--content", s.Content, "--config", s.Config }) psi.ArgumentList.Add(a);
        if (!s.HostArgs.Contains("--data")) { psi.ArgumentList.Add("--data"); psi.ArgumentList.Add(s.Data); }
        // The demo's content and game servers have nothing to do with this game, unless asked for.
        if (!s.HostArgs.Contains("--no-dev-servers") && !s.HostArgs.Contains("--dev-ports")) psi.ArgumentList.Add("--no-dev-servers");
        foreach (var a in s.HostArgs) psi.ArgumentList.Add(a);
        stdout.WriteLine($"contenttool: starting the game: {program} {string.Join(' ', psi.ArgumentList)}");
        stdout.Flush();
        try { return Process.Start(psi) ?? throw new ToolException("the host did not start"); }
        catch (System.ComponentModel.Win32Exception ex) { throw new ToolException($"cannot start {program}: {ex.Message}"); }
    }

    static void Stop(Process p)
    {
        if (p == null || p.HasExited) return;
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    // Run by dotnet, the tool runs the host's dll with the same dotnet. Run by its own launcher (as in
    // a self-contained release, where there may be no dotnet at all), it runs the host's launcher.
    static (string program, string dll) Launcher(string hostDll)
    {
        string self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return (self, hostDll);
        string apphost = Path.ChangeExtension(hostDll, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(apphost)) return (apphost, null);
        return (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet", hostDll);
    }

    /// <summary>
    /// The host beside this tool (a build's output folder), else the one built in the source tree
    /// this tool was built in (src/App/bin/&lt;configuration&gt;/net10.0).
    /// </summary>
    public static string FindHost()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "stagehand.dll");
        if (File.Exists(beside)) return beside;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = dir.Parent?.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stagehand.slnx"))) dir = dir.Parent;
        if (dir != null)
            foreach (string cfg in new[] { configuration, "Debug", "Release" }.Where(c => c != null).Distinct())
            {
                string built = Path.Combine(dir.FullName, "src", "App", "bin", cfg, "net10.0", "stagehand.dll");
                if (File.Exists(built)) return built;
            }
        throw new ToolException("the host (stagehand.dll) was not found beside the tool or in the source tree; build src/App or pass --host FILE");
    }
}
