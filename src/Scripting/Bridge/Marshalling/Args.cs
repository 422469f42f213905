using System.Runtime.CompilerServices;
using Stagehand.Scripting.Native;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting.Bridge.Marshalling;

/// <summary>
/// Typed reads of host-call arguments, called from the compiled thunks. The common kinds (numbers,
/// booleans, host objects, value types) read without boxing; a wrong kind throws
/// <see cref="LuaArgError"/> with "expected, got" text.
/// </summary>
internal static unsafe class Args
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(IntPtr L, int idx)
    {
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) Fail(L, idx, "number");
        return d;
    }

    /// <summary>An integer; a float is truncated toward zero (scripts pass computed values such as w / 2).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Integer(IntPtr L, int idx)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) Fail(L, idx, "number");
        return (long)d;
    }

    /// <summary>A boolean; nil and an absent argument read as false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Bool(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TBoolean) return lua_toboolean(L, idx) != 0;
        if (t > TNil) Fail(L, idx, "boolean");
        return false;
    }

    /// <summary>A string (a number is turned into its Lua text); nil reads as null.</summary>
    public static string String(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString) return LuaStrings.Read(L, idx);
        if (t <= TNil) return null;
        if (t == TNumber) return LuaStrings.ReadConverting(L, idx);
        Fail(L, idx, "string");
        return null;
    }

    /// <summary>The raw bytes of a Lua string; nil reads as null.</summary>
    public static byte[] Bytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString || t == TNumber) return LuaStrings.ReadBytes(L, idx);
        if (t <= TNil) return null;
        Fail(L, idx, "string");
        return null;
    }

    public static char Char(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == TNumber) return (char)Integer(L, idx);
        string s = String(L, idx);
        if (string.IsNullOrEmpty(s)) Fail(L, idx, "character");
        return s[0];
    }

    /// <summary>An enum value given as its number or as the name of one of its members.</summary>
    public static long EnumValue(IntPtr L, int idx, Type enumType)
    {
        int t = lua_type(L, idx);
        if (t == TNumber) return Integer(L, idx);
        if (t == TString)
        {
            string name = LuaStrings.Read(L, idx);
            if (Enum.TryParse(enumType, name, false, out object v) && Enum.IsDefined(enumType, v))
                return System.Convert.ToInt64(v);
            throw new LuaArgError(idx, $"{enumType.Name} has no member '{name}'");
        }
        Fail(L, idx, enumType.Name);
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= TNil;

    /// <summary>Our userdata's header at <paramref name="idx"/>, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static UdHeader* Header(IntPtr L, int idx)
    {
        // Non-null only for userdata; a light one has length 0, so the length check also rules it out.
        var h = (UdHeader*)lua_touserdata(L, idx);
        if (h == null || lua_rawlen(L, idx) < UdHeader.Size) return null;
        return h->Magic == UdHeader.MagicValue ? h : null;
    }

    /// <summary>The host object at <paramref name="idx"/>, or null when the value is not one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object HostObjectAt(IntPtr L, LuaRuntime rt, int idx)
    {
        var h = Header(L, idx);
        return h != null && h->Kind == UdHeader.ObjectKind ? rt.Objects.Get(h->Handle) : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Object<T>(IntPtr L, LuaRuntime rt, int idx) where T : class
    {
        if (HostObjectAt(L, rt, idx) is T v) return v;
        if (lua_type(L, idx) <= TNil) return null;
        return (T)Converter.To(L, rt, idx, typeof(T));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(IntPtr L, LuaRuntime rt) where T : class
    {
        if (HostObjectAt(L, rt, 1) is T v) return v;
        Fail(L, 1, TypeNames.Lua(typeof(T)));
        return null;
    }

    /// <summary>Self of a struct type that travels boxed (not a registered value type).</summary>
    public static object SelfBoxed(IntPtr L, LuaRuntime rt, Type t)
    {
        var o = HostObjectAt(L, rt, 1);
        if (o != null && t.IsInstanceOfType(o)) return o;
        Fail(L, 1, TypeNames.Lua(t));
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Value<T>(IntPtr L, int idx) where T : unmanaged
    {
        var h = Header(L, idx);
        if (h == null || h->Kind != ValueKind<T>.Id || h->Kind == 0) Fail(L, idx, TypeNames.Lua(typeof(T)));
        return *(T*)((byte*)h + UdHeader.Size);
    }

    /// <summary>Address of the value payload at <paramref name="idx"/>, for in-place field writes.</summary>
    public static IntPtr ValuePtr<T>(IntPtr L, int idx) where T : unmanaged
    {
        var h = Header(L, idx);
        if (h == null || h->Kind != ValueKind<T>.Id || h->Kind == 0) Fail(L, idx, TypeNames.Lua(typeof(T)));
        return (IntPtr)((byte*)h + UdHeader.Size);
    }

    public static object Any(IntPtr L, LuaRuntime rt, int idx) => Converter.ToObject(L, rt, idx);

    public static object Convert(IntPtr L, LuaRuntime rt, int idx, Type t) => Converter.To(L, rt, idx, t);

    /// <summary>Arguments from <paramref name="start"/> to the top, for a params array.</summary>
    public static T[] Params<T>(IntPtr L, LuaRuntime rt, int start)
    {
        int n = Math.Max(0, lua_gettop(L) - start + 1);
        var arr = new T[n];
        for (int i = 0; i < n; i++) arr[i] = (T)Converter.To(L, rt, start + i, typeof(T));
        return arr;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Fail(IntPtr L, int idx, string expected)
    {
        throw new LuaArgError(idx, $"{expected} expected, got {Converter.Describe(L, idx)}");
    }
}
