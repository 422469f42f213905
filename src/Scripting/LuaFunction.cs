using Stagehand.Scripting.Bridge;
using Stagehand.Scripting.Bridge.Binding;
using Stagehand.Scripting.Bridge.Marshalling;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting;

/// <summary>A Lua function the host can call. Main thread only.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    /// <summary>Calls the function with <paramref name="args"/> converted to Lua values and returns all its
    /// results (null, bool, long, double, string, host objects, LuaTable, LuaFunction...).</summary>
    /// <exception cref="LuaScriptException">The function raised a Lua error.</exception>
    public object[] Call(params object[] args)
    {
        args ??= [null];
        int b = Begin(out IntPtr L, args.Length);
        try
        {
            for (int i = 0; i < args.Length; i++) Converter.Push(L, Runtime, args[i]);
            Invoke(L, b, args.Length, MultRet);
            int n = lua_gettop(L) - (b + 1);
            var results = new object[n];
            for (int i = 0; i < n; i++) results[i] = Converter.ToObject(L, Runtime, b + 2 + i);
            return results;
        }
        finally { End(L, b); }
    }

    /// <summary>Calls the function with one number and ignores its results; allocates nothing.</summary>
    /// <exception cref="LuaScriptException">The function raised a Lua error.</exception>
    public void Call(float arg)
    {
        int b = Begin(out IntPtr L, 1);
        try
        {
            lua_pushnumber(L, arg);
            Invoke(L, b, 1, 0);
        }
        finally { End(L, b); }
    }

    /// <summary>Calls the function with one boolean and ignores its results; allocates nothing.</summary>
    /// <exception cref="LuaScriptException">The function raised a Lua error.</exception>
    public void Call(bool arg)
    {
        int b = Begin(out IntPtr L, 1);
        try
        {
            lua_pushboolean(L, arg ? 1 : 0);
            Invoke(L, b, 1, 0);
        }
        finally { End(L, b); }
    }

    /// <summary>A delegate of type <typeparamref name="T"/> that calls this function.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)DelegateFactory.Create(this, typeof(T));

    /// <summary>Pushes the message handler and the function; returns the stack base to restore.</summary>
    internal int Begin(out IntPtr L, int nargs)
    {
        CheckUsable();
        var rt = Runtime;
        rt.Enter();
        L = rt.CurrentL;
        int b = lua_gettop(L);
        lua_checkstack(L, nargs + 8);
        lua_rawgeti(L, RegistryIndex, rt.MsghRef);
        lua_rawgeti(L, RegistryIndex, Reference);
        return b;
    }

    internal void Invoke(IntPtr L, int b, int nargs, int nresults)
    {
        if (lua_pcallk(L, nargs, nresults, b + 1, 0, 0) != Ok) throw Runtime.ErrorFromStack(L);
    }

    internal void End(IntPtr L, int b)
    {
        lua_settop(L, b);
        Runtime.Leave();
    }
}
