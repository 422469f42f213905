using System.Globalization;
using System.Net.Sockets;
using Stagehand.DevServers;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;

namespace Stagehand.App;

/// <summary>
/// The demo's servers inside the game's process: the static content server over the build's
/// devserver folder (content version 2 of the demo) and the sample game server, on the loopback
/// ports the demo's HotConfig names, or on the ports of --dev-ports (0: a free one). A port that is
/// taken is logged and skipped (another copy of the demo may serve it already). Both stop when this
/// is disposed, at the end of the game.
/// </summary>
sealed class DevServersHost : IDisposable
{
    /// <summary>Port of the content server; HotConfig's <c>h</c> names it.</summary>
    public const int ContentPort = 18480;
    /// <summary>Port of the game server; HotConfig's <c>g</c> names it.</summary>
    public const int GamePort = 18481;
    /// <summary>Folder beside the executable that the content server offers.</summary>
    public const string Folder = "devserver";
    /// <summary>
    /// Hidden test knob: milliseconds the content server waits before answering each content file
    /// (not the version file, the version list or the news), so that an update takes a while.
    /// </summary>
    public const string DelayVariable = "STAGEHAND_DEV_CONTENT_DELAY_MS";

    StaticContentServer content;
    GameServer game;

    /// <summary>The port the content server listens on (the requested one when it did not start).</summary>
    public int ContentPortInUse { get; private set; }
    /// <summary>True when this process serves the content (and with it the analytics collector).</summary>
    public bool ContentRunning => content != null;
    /// <summary>The port the game server listens on (the requested one when it did not start).</summary>
    public int GamePortInUse { get; private set; }

    public static DevServersHost Start(string root, int contentPort = ContentPort, int gamePort = GamePort)
    {
        var host = new DevServersHost { ContentPortInUse = contentPort, GamePortInUse = gamePort };
        host.StartContent(root);
        host.StartGame();
        return host;
    }

    void StartContent(string root)
    {
        if (!Directory.Exists(root))
        {
            Log.Warning($"dev servers: no content server: the folder {root} is missing (build the app to publish the demo's update)");
            return;
        }
        var server = new StaticContentServer(root, ContentPortInUse);
        try { server.Start(); }
        catch (SocketException ex)
        {
            Log.Warning($"dev servers: content server not started: 127.0.0.1:{ContentPortInUse} is in use ({ex.Message})");
            return;
        }
        content = server;
        ContentPortInUse = server.Port;
        int delay = DelayFromEnvironment();
        if (delay > 0)
        {
            int n = DelayContentFiles(server, TimeSpan.FromMilliseconds(delay));
            Log.Info($"dev servers: content files answer after {delay} ms ({n} files)");
        }
        Log.Info($"dev servers: content server at {server.BaseUrl} serving {server.Root}");
    }

    void StartGame()
    {
        try
        {
            game = GameServer.Start(new GameServerOptions { Port = GamePortInUse, HeartbeatInterval = TimeSpan.FromSeconds(5) });
            GamePortInUse = game.Port;
            Log.Info($"dev servers: game server at 127.0.0.1:{game.Port}");
        }
        catch (SocketException ex)
        {
            Log.Warning($"dev servers: game server not started: 127.0.0.1:{GamePortInUse} is in use ({ex.Message})");
        }
    }

    static int DelayFromEnvironment()
    {
        string text = Environment.GetEnvironmentVariable(DelayVariable);
        if (string.IsNullOrEmpty(text)) return 0;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int ms)) return ms;
        Log.Warning($"dev servers: {DelayVariable}={text} is not a whole number of milliseconds; no delay");
        return 0;
    }

    // Content files are the ones named path + MD5; the version file, lists and news answer at once.
    static int DelayContentFiles(StaticContentServer server, TimeSpan delay)
    {
        int n = 0;
        foreach (string file in Directory.EnumerateFiles(server.Root, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(server.Root, file).Replace('\\', '/');
            string name = Path.GetFileName(rel);
            if (rel.Contains("/v3/") || rel.Contains("/info/") || name.Length < 33 || !IsMd5(name[^32..])) continue;
            server.DelayPath("/" + rel, delay);
            n++;
        }
        return n;
    }

    static bool IsMd5(string s) => s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public void Dispose()
    {
        content?.Dispose();
        game?.Dispose();
        content = null;
        game = null;
    }
}
