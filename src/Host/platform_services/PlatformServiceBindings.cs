using Stagehand.Scripting;

/// <summary>The native bridge and the platform-service facades.</summary>
public static class PlatformServiceBindings
{
    public static void Register(LuaRuntime rt) => rt.Register(typeof(CallNativeUtil));
}
