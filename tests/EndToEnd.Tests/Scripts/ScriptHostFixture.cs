using System.Security.Cryptography;
using System.Text;
using Stagehand.Engine;
using Stagehand.Services;
using Stagehand.Engine.Platform.Headless;

namespace EndToEnd.Tests.Scripts;

/// <summary>
/// A headless host started the way the executable starts it (signed HotConfig and main module in a
/// packaged folder), with the main module given by the test.
/// </summary>
public abstract class ScriptHostTest : IDisposable
{
    protected readonly string root = Directory.CreateTempSubdirectory("stagehand-script-e2e").FullName;
    protected readonly GameLoop loop;
    readonly RSA key = RSA.Create(1024);

    protected ScriptHostTest()
    {
        GameLoop.ResetWorld();
        Log.ConsoleEnabled = false;
        var content = Path.Combine(root, "content");
        EngineApp.contentPath = content;
        EngineApp.persistentDataPath = Path.Combine(root, "data");
        Directory.CreateDirectory(EngineApp.persistentDataPath);
        BuildConfig.Current = new BuildConfig { PublicKey = ScriptSignature.ExportPublicBlob(key) };
        PlatformServices.Use(new RecordingServices { LogCalls = false });
        Sign("HotConfig.lu", """
            _h_c_ = { h = "127.0.0.1", d = "x", u = "" }
            _t_s_ = { f_id = "--", a_to = "--", h_id = "--", isDebug = false }
            _GAME_ID = "e2e"  _GAME_CHANNEL = "test"
            """);
        loop = new GameLoop(new HeadlessPlatform());
    }

    protected void Sign(string rel, string source)
    {
        var path = Path.Combine(EngineApp.contentPath, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ScriptSignature.SignModule(key, Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>Signs <paramref name="main"/> as the main module and starts the game.</summary>
    protected void StartGame(string main)
    {
        Sign("c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23.lu", main);
        CsMain.Instance.startGame(null);
    }

    /// <summary>Runs frames (about 60 per second of real time) until the Lua global is true or the time is up.</summary>
    protected bool RunUntil(string luaCondition, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            loop.Step(1f / 60f);
            if (LuaEnvSingleton.Instance.DoString($"return ({luaCondition}) == true")[0] is true) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    protected object[] Lua(string chunk) => LuaEnvSingleton.Instance.DoString(chunk, "test");

    public virtual void Dispose()
    {
        if (CsMain.HasInstance) CsMain.Instance.stopGame();
        XSocketManager.Instance.clearInfo();
        LuaEnvSingleton.destroyEnv();
        GameLoop.ResetWorld();
        loop.Dispose();
        key.Dispose();
        BuildConfig.Current = new BuildConfig();
        try { Directory.Delete(root, true); } catch { }
    }
}
