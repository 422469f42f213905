using Stagehand.Scripting.Bridge;
using Stagehand.Scripting.Bridge.Marshalling;
using Stagehand.Scripting.Native;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting;

public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// Registers a built-in module: <c>require(name)</c> calls <paramref name="open"/>, which pushes the
    /// module's value (usually a table) and returns 1. Built-ins are found before any loader.
    /// </summary>
    public void RegisterBuiltin(string name, KeraLua.LuaFunction open)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(open);
        CheckOpen();
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 4);
            PushRegistryField(L, "_PRELOAD");
            LuaStrings.Push(L, name);
            // Called through the dispatcher, so an exception in the opener is a Lua error, not a crash.
            PushCallable(L, new Callable("require '" + name + "'", CallableKind.Function, (l, rt) => open(l)) { RawErrors = true });
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Adds a loader that <c>require</c> consults, after the built-ins and after loaders added earlier,
    /// for every module it has not loaded yet. Nothing else is searched: modules never come from the
    /// file system behind the host's back. The bytes may be Lua source or a precompiled chunk.
    /// </summary>
    public void AddLoader(LoaderDelegate loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        CheckOpen();
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 5);
            PushRegistryField(L, "_LOADED");
            LuaStrings.Push(L, "package");
            lua_rawget(L, -2);
            LuaStrings.Push(L, "searchers");
            lua_rawget(L, -2);
            long n = (long)lua_rawlen(L, -1);
            var searcher = new Callable("require", CallableKind.Function, (l, rt) => Search(l, loader)) { RawErrors = true };
            PushCallable(L, searcher);
            lua_rawseti(L, -2, n + 1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>One searcher call: (name) -> loader function and its path, or a "not found" note.</summary>
    static int Search(IntPtr L, LoaderDelegate loader)
    {
        string name = Args.String(L, 1) ?? "";
        string path = name;
        byte[] code = loader(ref path);
        if (code == null)
        {
            LuaStrings.Push(L, $"no module '{name}' from the host loader");
            return 1;
        }
        path ??= name;
        if (Load(L, code, "@" + path, "bt") != Ok)
            throw new LuaBridgeError(LuaStrings.ReadConverting(L, -1));
        LuaStrings.Push(L, path);
        return 2;
    }

    static void PushRegistryField(IntPtr L, string key)
    {
        LuaStrings.Push(L, key);
        lua_rawget(L, RegistryIndex);
    }
}
