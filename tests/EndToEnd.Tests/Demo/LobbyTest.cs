using System.Numerics;
using EndToEnd.Tests.Scripts;
using Stagehand.DevServers;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;
using Stagehand.Engine.Input.Scripted;
using Stagehand.Engine.UI;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The lobby of demo version 2 in a headless host, signed into a packaged folder as the update would
/// leave it, with a HotConfig that points at a content server and a game server of the test.
/// </summary>
public abstract class LobbyTest : ScriptHostTest
{
    protected static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    protected readonly StaticContentServer content;
    protected readonly string newsFile;
    protected GameServer game;
    protected readonly List<string> warnings = new();
    readonly Action<LogLevel, string> sink;

    protected LobbyTest()
    {
        string served = Path.Combine(root, "server", "demo", "desktop_res");
        Directory.CreateDirectory(served);
        newsFile = Path.Combine(served, "news.json");
        File.WriteAllText(newsFile, """{ "items": [ { "date": "2026-12-21", "text": "Test news of the day" }, { "text": "Second item" } ] }""");
        content = new StaticContentServer(Path.Combine(root, "server"));
        content.Start();
        game = GameServer.Start();
        sink = (level, text) => { if (level != LogLevel.Info) lock (warnings) warnings.Add(text); };
        Log.AddSink(sink);
    }

    protected ScriptedInputSource Keys => (ScriptedInputSource)loop.Platform.InputSource;

    /// <summary>
    /// Signs version 2 (HotConfig pointing at this test's servers) and enters the lobby; unless
    /// <paramref name="firstStart"/>, as a player who has finished the first-start tutorial.
    /// </summary>
    protected void EnterLobby(bool firstStart = false)
    {
        string data = EngineApp.persistentDataPath;
        Directory.CreateDirectory(data);
        if (!firstStart) File.WriteAllText(Path.Combine(data, TutorialFlag), "1\n");
        foreach (var (rel, full) in DemoSources.V2Files())
        {
            if (rel == DemoSources.MainModule + ".lua" || rel == "HotConfig.lua") continue;
            if (rel.EndsWith(".lua", StringComparison.Ordinal)) Sign(Path.ChangeExtension(rel, ".lu"), File.ReadAllText(full));
            else Copy(full, rel);
        }
        Sign("HotConfig.lu", $$"""
            _h_c_ = { h = "127.0.0.1:{{content.Port}}", d = "demo", u = "", g = "127.0.0.1:{{game.Port}}" }
            _t_s_ = { f_id = "--", a_to = "--", h_id = "--", isDebug = false }
            _GAME_ID = "lobby-test"  _GAME_CHANNEL = "test"
            """);
        StartGame(File.ReadAllText(Path.Combine(DemoSources.V2Overlay, DemoSources.MainModule + ".lua")));
        Assert.True(RunUntil("demo_state.entered and demo_state.connected", Limit), "the lobby did not come up online");
        // The player's own join line travels through the server; wait for it so lines a test broadcasts next come after it.
        Assert.True(RunUntil("#demo_state.chat_lines >= 1", Limit), "the player's join line did not come back");
    }

    void Copy(string from, string rel)
    {
        string to = Path.Combine(EngineApp.contentPath, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, true);
    }

    /// <summary>The write-folder file that marks the first-start tutorial as finished.</summary>
    protected const string TutorialFlag = "demo_tutorial_done";

    protected string Player => (string)Lua("return demo_state.player")[0];

    protected static string Label(string objectName) => SceneObject.Find(objectName).GetComponent<Text>().text;

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) loop.Step(1f / 60f);
    }

    /// <summary>A mouse click (down one frame, up the next) at the centre of a UI object.</summary>
    protected void Click(string objectName)
    {
        Keys.MousePosition = ScreenCentre(objectName);
        Frames(1);
        Keys.SetMouseButton(0, true);
        Frames(1);
        Keys.SetMouseButton(0, false);
        Frames(1);
    }

    protected string[] ChatLines() =>
        ((long)Lua("return #demo_state.chat_lines")[0]) is var n && n == 0 ? [] :
        Enumerable.Range(1, (int)n).Select(i => (string)Lua($"return demo_state.chat_lines[{i}]")[0]).ToArray();

    /// <summary>Runs frames until a shown chat line equals <paramref name="line"/>.</summary>
    protected bool RunUntilLine(string line) =>
        RunUntil($"(function() for _, l in ipairs(demo_state.chat_lines) do if l == {LuaString(line)} then return true end end end)()", Limit);

    protected static string LuaString(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>Centre of a UI object in window pixels (y down).</summary>
    protected static Vector2 ScreenCentre(string objectName)
    {
        var rt = SceneObject.Find(objectName).GetComponent<RectTransform>();
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        float height = GameLoop.Current.Platform.Height;
        return new Vector2((c[0].X + c[2].X) / 2, height - (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>The next chat message the game server received, decoded; null after the time limit.</summary>
    protected static ChatLine NextChat(GameSession session)
    {
        for (var f = session.NextFrame(Limit); f != null; f = session.NextFrame(Limit))
            if (f.MessageId == 20) return ChatLine.Parse(f.Body);
        return null;
    }

    public override void Dispose()
    {
        Log.RemoveSink(sink);
        base.Dispose();
        game?.Dispose();
        content.Dispose();
    }
}
