using Stagehand.Scripting;
using XHttp;

/// <summary>Calls global script functions by name in the current runtime, looked up at the moment of the call.</summary>
public sealed class ScriptGlobals : IGlobalFunctionCaller
{
    public static readonly ScriptGlobals Instance = new();

    public void CallGlobal(string name, params object[] args)
    {
        using LuaFunction f = LuaEnvSingleton.Instance.GetFunction(name)
            ?? throw new InvalidOperationException($"attempt to call a nil value (global '{name}')");
        f.Call(args);
    }
}
