/*
 * Registers the listed host types with the runtime that HostBindings.RegisterAll passes in.
 */
using Stagehand.Scripting;

/// <summary>Start-up settings, logging and the script utilities.</summary>
public static class HostCoreBindings
{
    public static void Register(LuaRuntime rt)
    {
        // Random is written with its namespace because the bare name would mean System.Random.
        foreach (var t in new[] { typeof(AppConst), typeof(XDebug), typeof(Core.Util.Utils), typeof(Core.Util.Random), typeof(UtilsWaper),
            typeof(BitWaper), typeof(MemoryManager), typeof(DontDestroyManager), typeof(ExBehaviour), typeof(AppRestart),
            typeof(TriggerHandler) })
            rt.Register(t);
    }
}
