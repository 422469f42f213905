using Stagehand.Scripting;

/// <summary>The game-server connection's script facade.</summary>
public static class NetBindings
{
    public static void Register(LuaRuntime rt) => rt.Register(typeof(XSocketWaper));
}
