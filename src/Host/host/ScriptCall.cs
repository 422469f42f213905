using Stagehand.Engine;

/// <summary>
/// Calls global script functions by the names scripts handed to the host, looked up when the event
/// happens. With no runtime (between a restart's destroy and the next start) nothing is called.
/// </summary>
public static class ScriptCall
{
    /// <summary>Calls the global function <paramref name="name"/>; an empty name or a name that holds no function calls nothing. True when called.</summary>
    public static bool IfFunction(string name, params object[] args)
    {
        if (string.IsNullOrEmpty(name) || !LuaEnvSingleton.HasInstance) return false;
        using var f = LuaEnvSingleton.Instance.GetFunction(name);
        if (f == null) return false;
        f.Call(args);
        return true;
    }

    /// <summary>Calls the global function <paramref name="name"/>; a name that holds no function is an error of the caller's callback.</summary>
    public static void Required(string origin, string name, params object[] args)
    {
        if (!LuaEnvSingleton.HasInstance)
        {
            Log.Warning($"[{origin}] \"{name}\" not called: the script runtime is gone");
            return;
        }
        using var f = LuaEnvSingleton.Instance.GetFunction(name ?? "")
            ?? throw new InvalidOperationException($"[{origin}] \"{name}\" is not a global function");
        f.Call(args);
    }
}
