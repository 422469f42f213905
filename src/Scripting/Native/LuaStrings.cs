using System.Buffers;
using System.Text;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting.Native;

/// <summary>UTF-8 text and raw bytes between .NET and Lua strings.</summary>
internal static unsafe class LuaStrings
{
    const int StackLimit = 512;

    public static void Push(IntPtr L, string s)
    {
        if (s == null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackLimit)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void Push(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/>, which must already be a Lua string.</summary>
    public static string Read(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_str(L, idx, &len);
        return len == 0 ? string.Empty : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The string or number at <paramref name="idx"/> as text; a number is converted in place.</summary>
    public static string ReadConverting(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static byte[] ReadBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null) return null;
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static string TypeName(IntPtr L, int type)
    {
        return type == TNone ? "no value" : new string((sbyte*)lua_typename(L, type));
    }

    /// <summary>NUL-terminated UTF-8 copy for API calls that take a C string.</summary>
    public static byte[] CString(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
