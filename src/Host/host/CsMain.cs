using Core;
using Core.Resource;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Scripting;
using Stagehand.Scripting.Modules;
using Stagehand.Services;

/// <summary>
/// The host's central component: starts the script runtime, reads the hot configuration, starts the
/// platform services, enters the game and forwards frames, late frames, focus and pause to the scripts.
/// </summary>
public partial class CsMain : PersistentSingleton<CsMain>
{
    /// <summary>Base64 public-key blob of the module signature check, from the build configuration.</summary>
    public static string PUBLIC_KEY => BuildConfig.Current.PublicKey;

    /// <summary>The chunk that loads the main module (folder c347e2f1..., file 64fea438....lu).</summary>
    public const string MAIN_MODULE = "c347e2f1c99fe32d7eb6c7b4735facd2.64fea43893b845d96ac6cb974b3a5d23";

    public LuaRuntime luaEnv;
    /// <summary>True from loading the main script until <see cref="stopGame"/>: frames are forwarded only then.</summary>
    public bool isStart;
    public LuaFunction updateCall, lateUpdateCall, appFocusCall, appPauseCall;
    /// <summary>The signature-checking loader of the current runtime.</summary>
    public SignedModuleLoader moduleLoader;

    /// <summary>
    /// The start-up sequence; with an update screen it activates it and returns, else enters the game.
    /// A failure is reported to <see cref="StartFailure"/> and then thrown.
    /// </summary>
    public void startGame(SceneObject hotUpdateGO)
    {
        StartFailure.Clear();
        try { StartUp(hotUpdateGO); }
        catch (Exception ex)
        {
            StartFailure.Report("the game cannot start", ex);
            throw;
        }
    }

    void StartUp(SceneObject hotUpdateGO)
    {
        FileUtil.SetReadOnlyDirectory(EngineApp.contentPath + "/");
        FileUtil.SetWriteDirectory(EngineApp.persistentDataPath + "/");
        Stagehand.Engine.Assets.AssetResolver.SetRoots(FileUtil.writeDirectory, FileUtil.readOnlyDirectory);
        Time.targetFrameRate = 30;
        Time.timeScale = 1.0f;
        EngineApp.sleepTimeout = -1;

        LuaEnvSingleton.destroyEnv();
        luaEnv = LuaEnvSingleton.Instance;
        luaEnv.RegisterBuiltin("rapidjson", RapidJsonModule.Open);
        luaEnv.RegisterBuiltin("pb", PbModule.Open);
        moduleLoader = new SignedModuleLoader(PUBLIC_KEY);
        luaEnv.AddLoader(moduleLoader.Load);

        try { preProgressCfg(); }
        catch (Exception ex)
        {
            StartFailure.Report("the hot configuration \"HotConfig\" did not load", ex);
            throw;
        }
        initInmobiAndUM();

        if (EngineObject.IsAlive(hotUpdateGO))
        {
            hotUpdateGO.SetActive(true);
            return;
        }
        enterGame();
    }

    /// <summary>Runs "HotConfig" and copies its settings into <see cref="AppConst"/>; sets the logging switch.</summary>
    public void preProgressCfg()
    {
        luaEnv.DoString("require 'HotConfig'", "chunk");
        using var hc = luaEnv.GetTable("_h_c_") ?? throw new InvalidOperationException("HotConfig defines no _h_c_ table");
        HotConfigPorts.Apply(hc);
        using var ts = luaEnv.GetTable("_t_s_") ?? throw new InvalidOperationException("HotConfig defines no _t_s_ table");
        AppConst.gameID = luaEnv.GetString("_GAME_ID");
        AppConst.gameChannel = luaEnv.GetString("_GAME_CHANNEL");
        AppConst.UpdateResUrl = ContentBase(hc["h"] as string) + "/" + (hc["d"] as string) + "/" + AppConst.getSystemType() + "_res/";
        AppConst.redirectUrl = hc["u"] as string;
        AppConst.flyerID = ts["f_id"] as string;
        AppConst.adToken = ts["a_to"] as string;
        AppConst.helpID = ts["h_id"] as string;
        AppConst.isDebug = ts["isDebug"] is true;
        AppConst.isCanLog = AppConst.isDebug;
        string device = EngineApp.deviceUniqueIdentifier;
        foreach (var dev in BuildConfig.Current.DeveloperDevices)
            if (string.Equals(dev, device, StringComparison.Ordinal)) { AppConst.isCanLog = true; break; }
    }

    /// <summary>
    /// The content host as a URL: a value that names its scheme ("https://", whose certificates the platform
    /// checks, or "http://") is used as it stands; a bare host gets "http://".
    /// </summary>
    public static string ContentBase(string host)
    {
        host ??= "";
        if (host.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || host.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
            return host.TrimEnd('/');
        return "http://" + host;
    }

    /// <summary>Starts the platform services in their fixed order; "--" turns a service off, "" does not.</summary>
    public void initInmobiAndUM()
    {
        var cfg = BuildConfig.Current;
        SocialManager.Instance.initFB();
        PlatformServices.Analytics.Start(cfg.AnalyticsAppId, AppConst.gameChannel);
        if (AppConst.flyerID != "--")
        {
            var k = PlatformServices.KeyAttribution;
            k.SetDeveloperKey(cfg.AttributionDevKey);
            k.SetDebug(AppConst.isDebug);
            k.SetAppId(AppConst.flyerID);
            k.Init(cfg.AttributionDevKey);
        }
        if (AppConst.adToken != "--") AttributionManager.Instance.initThirdSdk(AppConst.isDebug);
        var g = PlatformServices.Games;
        g.BuildDefaultConfiguration();
        g.Initialize();
        g.SetDebugLog(AppConst.isDebug);
        g.ActivateAsSocialPlatform();
        if (AppConst.helpID != "--") SupportDeskManager.Instance.initSupportDesk();
    }

    /// <summary>
    /// Loads the main module and binds the four frame functions. Public: the update screen calls it.
    /// A failure is reported to <see cref="StartFailure"/> and then thrown; the game stays not started.
    /// </summary>
    public void enterGame()
    {
        // Listeners the main module adds while it loads need an event system that outlives the update
        // screen, whose own one goes when the screen is put away: the game gets one that persists.
        if (sceneObject.GetComponent<EventSystem>() == null) sceneObject.AddComponent<EventSystem>();
        try { luaEnv.DoString("require '" + MAIN_MODULE + "'", "chunk"); }
        catch (Exception ex)
        {
            // A downloaded module that failed its check is the update's to mend (it removes the module and
            // offers a retry); anything else is a game that cannot start.
            if (moduleLoader == null || moduleLoader.RejectedDownloads.Count == 0)
                StartFailure.Report("the main module did not load", ex);
            throw;
        }
        isStart = true;
        updateCall = luaEnv.GetFunction("update_lua");
        lateUpdateCall = luaEnv.GetFunction("lateupdate_lua");
        appFocusCall = luaEnv.GetFunction("onapplicationfocus_lua");
        appPauseCall = luaEnv.GetFunction("onapplicationpause_lua");
    }

    /// <summary>Ends frame forwarding and collects the runtime; focus and pause still reach their functions.</summary>
    public void stopGame()
    {
        XDebug.Log("stop game");
        isStart = false;
        luaEnv?.FullCollect();
    }

    /// <summary>The host's module loader: write folder first, then packaged content.</summary>
    public static byte[] loader(ref string name) => ModuleLoader.Load(ref name);

    internal void ForgetRuntime()
    {
        luaEnv = null;
        updateCall = lateUpdateCall = appFocusCall = appPauseCall = null;
    }

    protected override void OnUpdate()
    {
        // A restart asked for by a script ends here, where no script code is on the stack.
        if (AppRestart.pending) { AppRestart.Finish(); return; }
        PlatformServices.Pump?.Invoke();
        if (!isStart) return;
        XSocketManager.Instance.updateProcess();
        updateCall?.Call(Time.deltaTime);
        var ping = PingServerManager.Instance;
        if (ping.isPinging) ping.progress();
        luaEnv?.Tick();
    }

    protected override void OnLateUpdate()
    {
        if (!isStart) return;
        lateUpdateCall?.Call(Time.deltaTime);
    }

    protected override void OnFocusChanged(bool focused) => appFocusCall?.Call(focused);

    protected override void OnPauseChanged(bool paused)
    {
        if (!paused) SocialManager.Instance.initFB();
        appPauseCall?.Call(paused);
    }
}
