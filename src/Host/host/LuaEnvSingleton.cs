using Stagehand.Scripting;

/// <summary>Owner of the one Lua runtime of the process.</summary>
public static class LuaEnvSingleton
{
    static LuaRuntime instance;

    /// <summary>The runtime, created (with every host class registered) on first use.</summary>
    public static LuaRuntime Instance => instance ??= Create();

    /// <summary>True while a runtime exists.</summary>
    public static bool HasInstance => instance != null;

    /// <summary>
    /// Forgets the runtime: clears <c>CsMain.luaEnv</c> and its four bound functions (the runtime is closed,
    /// so later focus and pause changes must not reach it), runs a full collection and closes it.
    /// </summary>
    public static void destroyEnv()
    {
        if (CsMain.HasInstance) CsMain.Instance.ForgetRuntime();
        if (instance == null) return;
        var old = instance;
        instance = null;
        try { old.FullCollect(); }
        finally { old.Dispose(); }
    }

    static LuaRuntime Create()
    {
        // The first runtime of a start-up was made on another core while the window opened.
        var rt = HostWarmUp.TakeRuntime();
        if (rt != null) return rt;
        rt = new LuaRuntime();
        HostBindings.RegisterAll(rt);
        return rt;
    }
}
