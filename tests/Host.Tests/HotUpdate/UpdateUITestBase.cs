using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Host.Tests.HostCore;
using HotUpdate;
using Stagehand.DevServers;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Scenes;
using Stagehand.Engine.UI;

namespace Host.Tests.HotUpdate;

/// <summary>
/// The whole start of a game with its update screen: signed packaged content (HotConfig naming a
/// content server on loopback, a main module), the demo's start scene with the update screen's
/// layout, and the server's folder for the content base.
/// </summary>
public abstract class UpdateUITestBase : SpineTest
{
    protected readonly string serverDir;
    protected readonly StaticContentServer server;
    readonly string oldVersion = EngineApp.version;
    readonly CultureInfo oldCulture = EngineApp.culture;
    readonly Action<string> oldOpener = EngineApp.UrlOpener;
    readonly int oldRetries = UpdateMgr.RETRY_MAX;
    readonly float oldPause = UpdateMgr.RETRY_PAUSE;
    readonly float oldBackoffFirst = UpdateMgr.BACKOFF_FIRST, oldBackoffMax = UpdateMgr.BACKOFF_MAX;
    protected readonly List<string> opened = new();
    protected UpdateUI screen;

    protected const string StoreUrl = "http://127.0.0.1:9/store";

    protected UpdateUITestBase()
    {
        serverDir = Path.Combine(root, "server");
        Directory.CreateDirectory(serverDir);
        server = new StaticContentServer(serverDir);
        server.Start();
        Module(content, "HotConfig.lu", $$"""
            _h_c_ = { h = "127.0.0.1:{{server.Port}}", d = "game", u = "{{StoreUrl}}" }
            _t_s_ = { f_id = "--", a_to = "--", h_id = "--", isDebug = true }
            _GAME_ID = "g1"
            _GAME_CHANNEL = "ch"
            """);
        EngineApp.version = "1.2.0";
        BuildConfig.Current.AppVersion = "1.2.0";
        BuildConfig.Current.BuildNumber = 40;
        EngineApp.culture = new CultureInfo("en-US");
        EngineApp.UrlOpener = url => opened.Add(url);
        UpdateMgr.RETRY_PAUSE = 0.1f;
        // Short pauses between requests of a failing version file or list; the back-off test sets its own.
        UpdateMgr.BACKOFF_FIRST = 0.05f;
        UpdateMgr.BACKOFF_MAX = 0.4f;
        WriteScenes();
    }

    public override void Dispose()
    {
        server.Dispose();
        EngineApp.version = oldVersion;
        EngineApp.culture = oldCulture;
        EngineApp.UrlOpener = oldOpener;
        UpdateMgr.RETRY_MAX = oldRetries;
        UpdateMgr.RETRY_PAUSE = oldPause;
        UpdateMgr.BACKOFF_FIRST = oldBackoffFirst;
        UpdateMgr.BACKOFF_MAX = oldBackoffMax;
        base.Dispose();
    }

    /// <summary>The content base on the server, as HotConfig names it.</summary>
    protected string ContentBase => Path.Combine(serverDir, "game", "desktop_res");

    protected static string RepoFile(string rel) => Path.Combine(Screenshots.RepoRoot, rel);

    // The demo's start scene with its update screen (id 100) wired to CsStart.
    void WriteScenes()
    {
        var start = JsonNode.Parse(File.ReadAllText(RepoFile("content/demo/scenes/start.json")))!.AsObject();
        var objects = start["objects"]!.AsArray();
        foreach (var o in objects)
            foreach (var c in o!["components"]?.AsArray() ?? new JsonArray())
                if ((string)c!["type"]! == "CsStart") c["fields"]!["hotUpdateGO"] = new JsonObject { ["ref"] = 100 };
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "start.json"), start.ToJsonString());
        File.WriteAllText(Path.Combine(content, "scenes", "empty.json"), """{ "objects": [] }""");
    }

    protected static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A main module that records which content version it came from.</summary>
    protected byte[] SignedMain(int version) => ScriptSignature.SignModule(key, Utf8($"content_version = {version}\nfunction update_lua(dt) end"));

    /// <summary>Packaged content version 1 (its main module) and, unless <paramref name="offer"/> is null, a server version.</summary>
    protected void Content(int packagedVersion = 1, int? offer = 2, string mini = "1.0")
    {
        byte[] main = SignedMain(packagedVersion);
        UpdateMgrFiles.Package(content, packagedVersion, (MainPath, main));
        if (offer is int v) UpdateMgrFiles.Offer(ContentBase, v, mini, (MainPath, SignedMain(v)), ("desktop/ui/panel.ab", Utf8(new string('p', 3000))));
    }

    /// <summary>Loads the start scene as the loader scene would; CsStart starts the game and activates the screen.</summary>
    protected void StartScene()
    {
        Scenes.SetBuildList(content, new[] { "scenes/empty.json", "scenes/start.json" });
        Scenes.LoadScene(1);
        Frames(1);
        var start = EngineObject.FindObjectOfType<CsStart>(includeInactive: true);
        screen = start.hotUpdateGO.GetComponent<UpdateUI>();
    }

    protected void RunUntil(Func<bool> done, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"condition not met; status '{screen?.loadingInfo?.text}'");
            Frames(1, Time.fixedDeltaTime);
            Thread.Sleep(1);
        }
    }

    protected bool TipsShown => screen.tipsGO.activeSelf;
    protected double LuaNumber(string name) => LuaEnvSingleton.Instance.GetNumber(name) ?? -1;

    /// <summary>A tap (finger down, then up) on the centre of <paramref name="target"/>'s rectangle.</summary>
    protected void Tap(Graphic target)
    {
        var input = ((HeadlessPlatform)loop.Platform).InputSource;
        Vector2 at = ScreenCentre(target.rectTransform);
        input.SetTouch(0, new Vector2(at.X, loop.Platform.Height - at.Y));
        Frames(1, Time.fixedDeltaTime);
        input.ReleaseTouch(0);
        Frames(1, Time.fixedDeltaTime);
    }

    // Screen pixels (y up) of a rectangle's centre on a root canvas.
    Vector2 ScreenCentre(RectTransform rt)
    {
        var r = rt.rect;
        var centre = Vector3.Transform(new Vector3(r.center.X, r.center.Y, 0), rt.localToWorldMatrix);
        return new Vector2(centre.X, centre.Y);
    }
}
