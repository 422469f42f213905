/*
 * Puts results whose static type is known onto the Lua stack, one value per call. Value writes a
 * struct straight into new userdata without boxing it, while HostObject goes to the runtime and
 * Object falls back on Converter.Push, which inspects the runtime type.
 */
using System.Runtime.CompilerServices;
using Stagehand.Scripting.Native;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting.Bridge.Marshalling;

/// <summary>Typed pushes of host-call results, called from the compiled thunks.</summary>
internal static unsafe class Push
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Bool(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void String(IntPtr L, string s) => LuaStrings.Push(L, s);

    public static void Bytes(IntPtr L, byte[] b)
    {
        if (b == null) lua_pushnil(L);
        else LuaStrings.Push(L, b);
    }

    public static void Char(IntPtr L, char c) => LuaStrings.Push(L, c.ToString());

    /// <summary>
    /// T must already be registered, because an unregistered T has Id 0, which marks a host object.
    /// ValueConstructor.TryFast writes the same layout, so change both together.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Value<T>(IntPtr L, LuaRuntime rt, T v) where T : unmanaged
    {
        int kind = ValueKind<T>.Id;
        // Header plus payload in one block: a Vector3 takes 16 + 12 = 28 bytes.
        var h = (UdHeader*)lua_newuserdatauv(L, (nuint)(UdHeader.Size + sizeof(T)), 0);
        h->Magic = UdHeader.MagicValue;
        h->Kind = kind;
        h->Handle = 0;
        *(T*)((byte*)h + UdHeader.Size) = v;
        // The metatable lands on top, so the userdata is at -2; setting it pops the metatable and
        // leaves the userdata as the result.
        rt.PushValueMetatable(L, kind);
        lua_setmetatable_nogc(L, -2);
    }

    /// <summary>A value statically typed as a host class (never a string, number or Lua handle).</summary>
    public static void HostObject(IntPtr L, LuaRuntime rt, object o) => rt.PushHostObject(L, o);

    public static void Object(IntPtr L, LuaRuntime rt, object o) => Converter.Push(L, rt, o);
}
