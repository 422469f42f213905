using Stagehand.Scripting.Bridge.Marshalling;
using Stagehand.Scripting.Native;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting;

/// <summary>
/// A Lua table the host can read and write. Access is raw (metamethods are not consulted), so it never
/// runs script code. Values come back as from <see cref="LuaFunction.Call(object[])"/>. Main thread only.
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    /// <summary>The value under a string key; null when absent.</summary>
    public object this[string key]
    {
        get => Get(L => LuaStrings.Push(L, key));
        set => Set(L => LuaStrings.Push(L, key), value);
    }

    /// <summary>The value under an integer key (Lua arrays start at 1); null when absent.</summary>
    public object this[long index]
    {
        get => Get(L => lua_pushinteger(L, index));
        set => Set(L => lua_pushinteger(L, index), value);
    }

    /// <summary>The raw length (the border of the array part, as Lua's # without metamethods).</summary>
    public long Length
    {
        get
        {
            IntPtr L = Prepare();
            long n = (long)lua_rawlen(L, -1);
            Pop(L, 1);
            return n;
        }
    }

    /// <summary>Every key/value pair, in Lua's traversal order.</summary>
    public List<KeyValuePair<object, object>> Pairs()
    {
        IntPtr L = Prepare();
        int t = lua_gettop(L);
        var pairs = new List<KeyValuePair<object, object>>();
        try
        {
            lua_pushnil(L);
            while (lua_next(L, t) != 0)
            {
                pairs.Add(new(Converter.ToObject(L, Runtime, -2), Converter.ToObject(L, Runtime, -1)));
                Pop(L, 1);
            }
        }
        finally { lua_settop(L, t - 1); }
        return pairs;
    }

    IntPtr Prepare()
    {
        CheckUsable();
        IntPtr L = Runtime.CurrentL;
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, Reference);
        return L;
    }

    object Get(Action<IntPtr> pushKey)
    {
        IntPtr L = Prepare();
        try
        {
            pushKey(L);
            lua_rawget(L, -2);
            return Converter.ToObject(L, Runtime, -1);
        }
        finally { Pop(L, 2); }
    }

    void Set(Action<IntPtr> pushKey, object value)
    {
        IntPtr L = Prepare();
        int top = lua_gettop(L);
        try
        {
            pushKey(L);
            Converter.Push(L, Runtime, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top - 1); }
    }
}
