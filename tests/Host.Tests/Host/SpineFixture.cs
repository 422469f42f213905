/*
 * Builds a small game installation in a temporary folder for the derived tests and points the
 * engine's static settings at it. The constructor makes the folders, key, configuration and
 * services; a test then writes modules, for example with HotConfig and Main, before it starts the
 * game. Dispose resets static state that would otherwise reach later tests.
 */
using System.Security.Cryptography;
using System.Text;
using Stagehand.Engine;
using Stagehand.Services;

namespace Host.Tests.HostCore;

/// <summary>A packaged content folder with signed modules, a write folder, and recording services.</summary>
public abstract class SpineTest : HostTest
{
    protected readonly string root = Directory.CreateTempSubdirectory("stagehand-spine").FullName;
    protected readonly string content, data;
    /// <summary>
    /// The private half signs the modules; the public half goes into BuildConfig for the check.
    /// </summary>
    protected readonly RSA key = RSA.Create(1024);
    protected readonly RecordingServices services = new() { LogCalls = false };

    protected const string MainPath = "c347e2f1c99fe32d7eb6c7b4735facd2/64fea43893b845d96ac6cb974b3a5d23.lu";

    protected SpineTest()
    {
        content = Path.Combine(root, "content");
        data = Path.Combine(root, "data");
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(data);
        EngineApp.contentPath = content;
        EngineApp.persistentDataPath = data;
        BuildConfig.Current = new BuildConfig { PublicKey = ScriptSignature.ExportPublicBlob(key), AnalyticsAppId = "APPID", AttributionDevKey = "devkey",
            SupportDeskKeys = new() { ["g1"] = "help-key" } };
        EngineApp.deviceUniqueIdentifier = "device-under-test";
        PlatformServices.Use(services);
        AppConst.isCanLog = false;
    }

    protected void Module(string dir, string rel, string source)
    {
        var path = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Signed with the configured key, since the loader refuses a module signed with another
        // one.
        File.WriteAllBytes(path, ScriptSignature.SignModule(key, Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>
    /// Lua wants lower-case true and false, so debug is spelled out; a C# bool would print True.
    /// </summary>
    protected void HotConfig(string fId = "--", string aTo = "--", string hId = "--", bool debug = false) =>
        Module(content, "HotConfig.lu", $$"""
            _h_c_ = { h = "127.0.0.1:1", d = "game", u = "http://127.0.0.1:1/store" }
            _t_s_ = { f_id = "{{fId}}", a_to = "{{aTo}}", h_id = "{{hId}}", isDebug = {{(debug ? "true" : "false")}} }
            _GAME_ID = "g1"
            _GAME_CHANNEL = "ch"
            """);

    protected void Main(string source) => Module(content, MainPath, source);

    public override void Dispose()
    {
        // The game is stopped before its runtime is destroyed.
        if (CsMain.HasInstance) CsMain.Instance.isStart = false;
        LuaEnvSingleton.destroyEnv();
        StartFailure.Clear();
        PlatformServices.Use(new RecordingServices());
        base.Dispose();
        key.Dispose();
        EngineApp.deviceUniqueIdentifier = null;
        BuildConfig.Current = new BuildConfig();
        // A folder that cannot be deleted must not fail the test.
        try { Directory.Delete(root, true); } catch { }
    }
}
