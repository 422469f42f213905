using Core.Resource;
using HotUpdate;
using Stagehand.Engine;
using Stagehand.Engine.Scenes;

/// <summary>
/// The restart of the whole game on the same persistent <see cref="CsMain"/>: stop the game, close the
/// web notice, reset the managers, destroy the objects the script named, then, once no script code is
/// running (the next frame of <see cref="CsMain"/>), destroy the runtime and load the start scene.
/// Connections and queued HTTP requests of the old run are closed and dropped, so nothing of it calls
/// into the new runtime.
/// </summary>
public static class AppRestart
{
    /// <summary>Build index of the start scene.</summary>
    public const int START_SCENE = 1;

    /// <summary>True between a restart request and the reload of the start scene.</summary>
    public static bool pending { get; private set; }

    /// <summary>How many restarts have finished in this process.</summary>
    public static int count { get; private set; }

    /// <summary>Runs the first steps now and schedules the rest; a second request before the first finished only destroys its objects.</summary>
    public static void Request(string destroyGOStr)
    {
        if (!pending)
        {
            CsMain.Instance.stopGame();
            WebNotice.Instance.closeNotice();
            UpdateMgr.Instance.clearInfo();
            PingServerManager.Instance.clearInfo();
            XSocketManager.Instance.closeAll();
            XSocketManager.Instance.clearInfo();
            HttpRequestManager.Instance.clearInfo();
            // Callbacks the old scripts left with process-wide managers would reach a destroyed runtime.
            if (GamesServiceManager.HasInstance) GamesServiceManager.Instance.clearInfo();
            if (FileHandleSample.HasInstance) FileHandleSample.Instance.StopAllRoutines();
        }
        DestroyNamed(destroyGOStr);
        pending = true;
    }

    static void DestroyNamed(string destroyGOStr)
    {
        if (string.IsNullOrEmpty(destroyGOStr)) return;
        foreach (string name in destroyGOStr.Split('|'))
        {
            var go = SceneObject.Find(name);
            if (go == null) continue;
            XDebug.Log(name);
            EngineObject.Destroy(go);
        }
    }

    /// <summary>Destroys the old runtime and loads the start scene, whose <see cref="CsStart"/> starts the game again. Host code only, never from inside a script call.</summary>
    internal static void Finish()
    {
        if (!pending) return;
        pending = false;
        LuaEnvSingleton.destroyEnv();
        count++;
        Log.Info($"[restart] {count}: runtime destroyed, managed heap {GC.GetTotalMemory(true)} bytes");
        Scenes.LoadScene(START_SCENE);
    }
}
