using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stagehand.Scripting.Modules;

/// <summary>
/// The slice of the Lua 5.4 C API the built-in modules use, bound straight to the native library
/// that KeraLua ships. Calls that can neither allocate nor run Lua code skip the GC transition.
/// Nothing here raises a Lua error from managed code: a longjmp across managed frames is unsound,
/// so module functions report failures by return values and let Lua code raise.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_absindex(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_copy(IntPtr L, int fromidx, int toidx);

    [LibraryImport(Lib)]
    public static partial int lua_checkstack(IntPtr L, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int idx, IntPtr isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int idx, IntPtr isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int idx);

    /// <summary>Only ever called on values already known to be strings, so it never converts or allocates.</summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial ulong lua_rawlen(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_touserdata(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_topointer(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Lib)]
    public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Lib)]
    public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_setmetatable(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawget(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr L, int idx, long n);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_rawseti(IntPtr L, int idx, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_next(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Lib)]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Pushes a scratch table holding the keys of the table at <paramref name="idx"/> (an absolute index) as
    /// its array part, so their strings stay alive while sorted by pointer; returns how many there are.
    /// </summary>
    public static int PushKeys(IntPtr L, int idx)
    {
        lua_createtable(L, 0, 0);
        int keys = lua_gettop(L);
        int n = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            Pop(L, 1);
            lua_pushvalue(L, -1);
            lua_rawseti(L, keys, ++n);
        }
        return n;
    }

    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushString(IntPtr L, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, buf);
            PushBytes(L, buf[..n]);
        }
        else
        {
            PushBytes(L, System.Text.Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>t[key] = value at the top, raw, for a table at absolute index <paramref name="table"/>.</summary>
    public static void RawSetField(IntPtr L, int table, string key)
    {
        PushString(L, key);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr L, int idx, int n);

    /// <summary>Replaces the stack with (nil or false, message) and returns the result count.</summary>
    public static int Failure(IntPtr L, bool asNil, string message)
    {
        lua_settop(L, 0);
        if (asNil) lua_pushnil(L);
        else lua_pushboolean(L, 0);
        PushString(L, message);
        return 2;
    }

    /// <summary>Checks room on both stacks before one more level of nesting.</summary>
    public static void EnsureStack(IntPtr L, int n)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new ModuleError("nesting too deep for the thread's stack");
        if (lua_checkstack(L, n) == 0)
            throw new ModuleError("not enough Lua stack space");
    }

    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData or TUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        _ => "unknown",
    };

    private static string TopMessage(IntPtr L) =>
        lua_type(L, -1) == TString ? System.Text.Encoding.UTF8.GetString(ToSpan(L, -1)) : "error object is not a string";

    /// <summary>Runs a Lua chunk with the values on top of the stack as its arguments; returns an error text or null.</summary>
    public static string RunChunk(IntPtr L, string source, string chunkName, int nargs, int nresults)
    {
        byte[] code = System.Text.Encoding.UTF8.GetBytes(source);
        byte[] name = System.Text.Encoding.UTF8.GetBytes("=" + chunkName + "\0");
        byte[] mode = "t\0"u8.ToArray();
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* m = mode)
        {
            if (luaL_loadbufferx(L, c, (nuint)code.Length, n, m) != 0)
            {
                string loadErr = TopMessage(L);
                lua_settop(L, -nargs - 2);
                return loadErr;
            }
            lua_rotate(L, -nargs - 1, 1);
            if (lua_pcallk(L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero) == 0)
                return null;
            string err = TopMessage(L);
            Pop(L, 1);
            return err;
        }
    }
}
