using System.Text;
using Stagehand.Scripting.Bridge.Marshalling;
using Stagehand.Scripting.Native;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting;

public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// Runs a chunk of Lua text and returns its results. <paramref name="chunkName"/> names the chunk in
    /// error messages and tracebacks ("name:3: ..."); a leading '@' or '=' is kept as Lua defines it.
    /// </summary>
    /// <exception cref="LuaScriptException">The chunk does not compile or raises an error.</exception>
    public object[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        Enter();
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 4);
            lua_rawgeti(L, RegistryIndex, MsghRef);
            if (Load(L, Encoding.UTF8.GetBytes(chunk), ChunkName(chunkName, '='), "t") != Ok)
                throw new LuaScriptException(LuaStrings.ReadConverting(L, -1));
            if (lua_pcallk(L, 0, MultRet, top + 1, 0, 0) != Ok) throw ErrorFromStack(L);
            int n = lua_gettop(L) - (top + 1);
            var results = new object[n];
            for (int i = 0; i < n; i++) results[i] = Converter.ToObject(L, this, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
            Leave();
        }
    }

    /// <summary>
    /// Compiles a chunk (Lua text or precompiled) without running it. Returns null when it compiles,
    /// else Lua's message, which names the chunk and the line: "a/b.lua:3: 'end' expected near &lt;eof&gt;".
    /// </summary>
    public string CheckSyntax(byte[] chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        Enter();
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 2);
            return Load(L, chunk, ChunkName(chunkName, '@'), "bt") == Ok ? null : LuaStrings.ReadConverting(L, -1);
        }
        finally
        {
            lua_settop(L, top);
            Leave();
        }
    }

    static string ChunkName(string name, char prefix)
    {
        if (string.IsNullOrEmpty(name)) return prefix + "chunk";
        return name[0] == '@' || name[0] == '=' ? name : prefix + name;
    }

    internal static unsafe int Load(IntPtr L, byte[] code, string chunkName, string mode)
    {
        var name = LuaStrings.CString(chunkName);
        var m = LuaStrings.CString(mode);
        fixed (byte* p = code)
        fixed (byte* n = name)
        fixed (byte* md = m)
            return luaL_loadbufferx(L, p, (nuint)code.Length, n, md);
    }

    /// <summary>The global as a string (a number is given as its Lua text); null when it is neither.</summary>
    public string GetString(string name)
    {
        IntPtr L = PushGlobal(name);
        try
        {
            int t = lua_type(L, -1);
            return t == TString ? LuaStrings.Read(L, -1) : t == TNumber ? LuaStrings.ReadConverting(L, -1) : null;
        }
        finally { Pop(L, 1); }
    }

    /// <summary>The global's truth as Lua sees it: false for nil and false, true for anything else.</summary>
    public bool GetBool(string name)
    {
        IntPtr L = PushGlobal(name);
        bool b = lua_toboolean(L, -1) != 0;
        Pop(L, 1);
        return b;
    }

    /// <summary>The global as a number; null when it is not a number.</summary>
    public double? GetNumber(string name)
    {
        IntPtr L = PushGlobal(name);
        try { return lua_type(L, -1) == TNumber ? lua_tonumberx(L, -1, null) : null; }
        finally { Pop(L, 1); }
    }

    /// <summary>The global as a table handle; null when it is not a table.</summary>
    public LuaTable GetTable(string name)
    {
        IntPtr L = PushGlobal(name);
        try { return lua_type(L, -1) == TTable ? new LuaTable(this, RefAt(L, -1)) : null; }
        finally { Pop(L, 1); }
    }

    /// <summary>The global as a function handle; null when it is not a function.</summary>
    public LuaFunction GetFunction(string name)
    {
        IntPtr L = PushGlobal(name);
        try { return lua_type(L, -1) == TFunction ? new LuaFunction(this, RefAt(L, -1)) : null; }
        finally { Pop(L, 1); }
    }

    /// <summary>The global in its natural .NET form (see <see cref="LuaFunction.Call(object[])"/>).</summary>
    public object GetGlobal(string name)
    {
        IntPtr L = PushGlobal(name);
        try { return Converter.ToObject(L, this, -1); }
        finally { Pop(L, 1); }
    }

    /// <summary>Sets a global to a host value converted as a host-call result would be.</summary>
    public void SetGlobal(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckOpen();
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 4);
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            LuaStrings.Push(L, name);
            Converter.Push(L, this, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        CheckOpen();
        IntPtr L = CurrentL;
        lua_createtable(L, 0, 0);
        int r = luaL_ref(L, RegistryIndex);
        return new LuaTable(this, r);
    }

    /// <summary>Pushes the raw value of a global (no metamethods of the global table run).</summary>
    IntPtr PushGlobal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckOpen();
        IntPtr L = CurrentL;
        lua_checkstack(L, 3);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaStrings.Push(L, name);
        lua_rawget(L, -2);
        lua_copy(L, -1, -2);
        Pop(L, 1);
        return L;
    }

    internal void CheckOpen()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaRuntime), "The Lua runtime has been disposed.");
        if (!_releases.IsEmpty) DrainReleases();
    }
}
