/*
 * Hands the XHttpWaper type to a given Lua runtime, keeping no state.
 */
using Stagehand.Scripting;

/// <summary>The HTTP facade.</summary>
public static class HttpBindings
{
    public static void Register(LuaRuntime rt) => rt.Register(typeof(XHttpWaper));
}
