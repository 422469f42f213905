using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting.Bridge;

/// <summary>
/// The native entry points of the host functions pushed into Lua (general calls, instance __index and
/// __newindex, value constructors). Their first upvalue is a light userdata holding (runtime slot
/// &lt;&lt; 32 | callable id). No exception ever leaves them: a failure becomes a Lua error raised from
/// Lua's side once this frame has returned.
/// </summary>
internal static unsafe class Dispatcher
{
    static LuaRuntime[] s_runtimes = new LuaRuntime[4];
    static readonly object s_lock = new();

    public static int Attach(LuaRuntime rt)
    {
        lock (s_lock)
        {
            for (int i = 0; i < s_runtimes.Length; i++)
                if (s_runtimes[i] == null) { s_runtimes[i] = rt; return i; }
            var grown = new LuaRuntime[s_runtimes.Length * 2];
            Array.Copy(s_runtimes, grown, s_runtimes.Length);
            int slot = s_runtimes.Length;
            grown[slot] = rt;
            s_runtimes = grown;
            return slot;
        }
    }

    public static void Detach(int slot)
    {
        lock (s_lock) s_runtimes[slot] = null;
    }

    /// <summary>Pushes the closure for <paramref name="callableId"/>; <paramref name="extra"/> values already
    /// pushed above the key become upvalues 2.. (call <see cref="PushKey"/> first).</summary>
    public static void PushClosure(IntPtr L, int extra)
    {
        lua_pushcclosure(L, &Entry, 1 + extra);
    }

    public static void PushKey(IntPtr L, int slot, int callableId)
    {
        lua_pushlightuserdata(L, (void*)(((long)slot << 32) | (uint)callableId));
    }

    /// <summary>Pushes an instance __index closure with upvalues (key, methods, getters, properties) already on
    /// the stack: a method is found without entering .NET code, a property getter runs without the general
    /// indexer; anything else goes to the callable of the key.</summary>
    public static void PushIndexClosure(IntPtr L)
    {
        lua_pushcclosure(L, &IndexEntry, 4);
    }

    /// <summary>Pushes an instance __newindex closure with upvalues (key, setters, properties) already on the
    /// stack: a property setter runs straight away; anything else goes to the callable of the key.</summary>
    public static void PushNewIndexClosure(IntPtr L)
    {
        lua_pushcclosure(L, &NewIndexEntry, 3);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IndexEntry(IntPtr L)
    {
        lua_pushvalue(L, 2);
        if (lua_rawget(L, UpvalueIndex(2)) != TNil) return 1;
        lua_settop(L, 2);
        lua_pushvalue(L, 2);
        // The key stays on the stack: getters read index 1 and push their result on top.
        if (lua_rawget(L, UpvalueIndex(3)) == TLightUserData) return Invoke(L, (long)lua_touserdata(L, -1));
        lua_settop(L, 2);
        return Invoke(L, (long)lua_touserdata(L, UpvalueIndex(1)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NewIndexEntry(IntPtr L)
    {
        lua_settop(L, 3);
        lua_pushvalue(L, 2);
        // The key stays on the stack: setters read indices 1 and 3 and return nothing.
        if (lua_rawget(L, UpvalueIndex(2)) == TLightUserData) return Invoke(L, (long)lua_touserdata(L, -1));
        lua_settop(L, 3);
        return Invoke(L, (long)lua_touserdata(L, UpvalueIndex(1)));
    }

    /// <summary>Pushes a value constructor's closure with upvalues (key, metatable slot) already on the stack.</summary>
    public static void PushValueConstructorClosure(IntPtr L)
    {
        lua_pushcclosure(L, &ValueEntry, 2);
    }

    /// <summary>A value constructor: its all-numbers path runs here without the general call's bookkeeping.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ValueEntry(IntPtr L)
    {
        long key = (long)lua_touserdata(L, UpvalueIndex(1));
        var rt = s_runtimes[(int)(key >> 32)];
        if (rt != null && rt.CallableAt((int)key).Fn.Target is ValueConstructor vc)
        {
            int results = vc.TryFast(L);
            if (results >= 0) return results;
        }
        return Invoke(L, key);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Entry(IntPtr L) => Invoke(L, (long)lua_touserdata(L, UpvalueIndex(1)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Invoke(IntPtr L, long key)
    {
        var rt = s_runtimes[(int)(key >> 32)];
        if (rt == null) return 0;
        var c = rt.CallableAt((int)key);
        IntPtr prev = rt.CurrentL;
        rt.CurrentL = L;
        try
        {
            return Run(c, L, rt);
        }
        catch (Exception e)
        {
            return rt.RaiseFromHost(L, c, e);
        }
        finally
        {
            rt.CurrentL = prev;
        }
    }

    /// <summary>The thunk call, outside the try region: the JIT may inline a thunk it sees often here, and
    /// native calls inlined into a try region would each go through a marshalling stub.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Run(Callable c, IntPtr L, LuaRuntime rt) => c.Fn(L, rt);
}
