/*
 * Moves values between the Lua stack and boxed .NET objects when the type is known only at run
 * time. Push goes by the object's runtime type, ToObject by the Lua type alone, and To by the Lua
 * type together with the kind of the wanted .NET type. Score judges the same pairs as To but
 * converts nothing and raises no mismatch error, so a change to what To accepts usually needs a
 * matching change in Score. Kinds come from ClrKinds.Of through a cache shared by the whole
 * process, and TableConverter calls back into To for each table element.
 */
using System.Collections.Concurrent;
using Stagehand.Scripting.Native;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting.Bridge.Marshalling;

/// <summary>
/// The general conversions between Lua values and .NET objects, used where no typed thunk applies:
/// arguments typed object, table elements, results of Lua calls, and overload scoring.
/// </summary>
internal static unsafe class Converter
{
    /// <summary>
    /// Concurrent because it is static and so shared by every runtime. Entries stay valid until
    /// ValueTypes.Register calls Forget for the type.
    /// </summary>
    static readonly ConcurrentDictionary<Type, ClrKind> s_kinds = new();

    public static ClrKind KindOf(Type t) => s_kinds.GetOrAdd(t, ClrKinds.Of);

    /// <summary>A struct registered as a value type after it was first classified changes kind.</summary>
    public static void Forget(Type t) => s_kinds.TryRemove(t, out _);

    // ---------------- .NET -> Lua ----------------

    public static void Push(IntPtr L, LuaRuntime rt, object o)
    {
        // Pushes exactly one value in every case. Types matched here never reach the userdata
        // paths below the switch.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaStrings.Push(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case byte[] bytes: LuaStrings.Push(L, bytes); return;
            case LuaRef r: r.PushTo(L, rt); return;
            case Enum e: lua_pushinteger(L, System.Convert.ToInt64(e)); return;
            case short or ushort or byte or sbyte or uint: lua_pushinteger(L, System.Convert.ToInt64(o)); return;
            // Keeps the 64 bits rather than the number: ulong.MaxValue arrives in Lua as -1, and
            // Integral casts it back to the same ulong.
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            // Lua has no decimal type, so digits beyond the precision of a double are lost.
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: LuaStrings.Push(L, c.ToString()); return;
            // When the runtime declines this or the next case, the guard is false and the object
            // goes on to be pushed as a host object.
            case Delegate del when rt.TryPushLuaFunctionOf(L, del): return;
            case Type type when rt.TryPushClassTable(L, type): return;
        }
        // A registered struct is copied into a value userdata; an unregistered one goes on as a
        // boxed host object behind a handle.
        if (o.GetType().IsValueType)
        {
            var info = ValueTypes.ByType(o.GetType());
            if (info != null) { rt.PushBoxedValue(L, info, o); return; }
        }
        rt.PushHostObject(L, o);
    }

    // ---------------- Lua -> .NET ----------------

    /// <summary>The natural .NET form of a Lua value: null, bool, long or double, string, host object,
    /// boxed value type, LuaTable, LuaFunction, or a LuaValue handle for anything else.</summary>
    public static object ToObject(IntPtr L, LuaRuntime rt, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNone: case TNil: return null;
            case TBoolean: return lua_toboolean(L, idx) != 0;
            case TNumber:
                // Keeps Lua's two number subtypes apart: 3 becomes a long, 3.0 a double.
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case TString: return LuaStrings.Read(L, idx);
            case TTable: return new LuaTable(rt, rt.RefAt(L, idx));
            case TFunction: return new LuaFunction(rt, rt.RefAt(L, idx));
            case TUserData:
                var h = Args.Header(L, idx);
                if (h != null)
                {
                    // Gives null when the handle's slot in the object table is empty.
                    if (h->Kind == UdHeader.ObjectKind) return rt.Objects.Get(h->Handle);
                    var info = ValueTypes.ByKind(h->Kind);
                    if (info != null) return info.Box((byte*)h + UdHeader.Size);
                }
                break;
        }
        // Reached by threads, light userdata, and userdata with no header or an unknown kind. The
        // handle keeps a reference to the Lua value instead of converting it.
        return new LuaValue(rt, rt.RefAt(L, idx));
    }

    /// <summary>The Lua value at <paramref name="idx"/> as <paramref name="t"/>, or a <see cref="LuaArgError"/>.</summary>
    public static object To(IntPtr L, LuaRuntime rt, int idx, Type t)
    {
        int lt = lua_type(L, idx);
        // A case either returns the converted value or breaks out to the shared failure at the
        // end, so a new case must do one or the other.
        switch (KindOf(t))
        {
            case ClrKind.Any: return ToObject(L, rt, idx);
            case ClrKind.Double: return Args.Number(L, idx);
            case ClrKind.Single: return (float)Args.Number(L, idx);
            case ClrKind.Decimal: return (decimal)Args.Number(L, idx);
            // Integral boxes the long as the exact type asked for.
            case ClrKind.Integer: return Integral(Args.Integer(L, idx), t);
            case ClrKind.Boolean: return Args.Bool(L, idx);
            case ClrKind.String: return Args.String(L, idx);
            case ClrKind.Char: return Args.Char(L, idx);
            case ClrKind.Bytes: return Args.Bytes(L, idx);
            case ClrKind.Enum: return Enum.ToObject(t, Args.EnumValue(L, idx, t));
            case ClrKind.Nullable:
                // TNone and TNil are the two lowest type codes, so this test covers both a missing
                // argument and nil. The cases below use it the same way.
                return lt <= TNil ? null : To(L, rt, idx, Nullable.GetUnderlyingType(t));
            case ClrKind.Value:
            {
                var h = Args.Header(L, idx);
                var info = ValueTypes.ByType(t);
                // Only the identical kind passes: a Vector2 given for a Vector3 fails, and so does
                // nil.
                if (h != null && h->Kind == info.Kind) return info.Box((byte*)h + UdHeader.Size);
                break;
            }
            case ClrKind.LuaRef:
                if (lt <= TNil) return null;
                if (t == typeof(LuaFunction)) { if (lt == TFunction) return new LuaFunction(rt, rt.RefAt(L, idx)); break; }
                if (t == typeof(LuaTable)) { if (lt == TTable) return new LuaTable(rt, rt.RefAt(L, idx)); break; }
                // Reached for LuaRef itself and its other subclasses. ToObject may return a plain
                // string or number here, which the instance test then refuses.
                var any = ToObject(L, rt, idx);
                if (t.IsInstanceOfType(any)) return any;
                break;
            case ClrKind.Delegate:
                if (lt <= TNil) return null;
                if (lt == TFunction) return rt.DelegateFor(L, idx, t);
                // Besides Lua functions, a host delegate already held as userdata passes through
                // unwrapped if its type fits.
                if (Args.HostObjectAt(L, rt, idx) is { } d && t.IsInstanceOfType(d)) return d;
                break;
            case ClrKind.Collection:
                if (lt <= TNil) return null;
                // Copies the table into a new collection, so later changes on either side do not
                // show on the other. A host collection in userdata is passed by reference instead.
                if (lt == TTable) return TableConverter.Convert(L, rt, idx, t);
                if (Args.HostObjectAt(L, rt, idx) is { } c && t.IsInstanceOfType(c)) return c;
                break;
            case ClrKind.Type:
                if (lt <= TNil) return null;
                // A class table stands for its type; any other table goes on to the host object
                // test and then fails.
                if (lt == TTable && rt.ClassTableType(L, idx) is { } ct) return ct;
                if (Args.HostObjectAt(L, rt, idx) is Type ht) return ht;
                break;
            case ClrKind.HostObject:
            case ClrKind.Struct:
            {
                // Nil can become null only for reference types; for a struct it goes on to fail
                // for want of a header.
                if (lt <= TNil && !t.IsValueType) return null;
                var h = Args.Header(L, idx);
                if (h == null) break;
                if (h->Kind == UdHeader.ObjectKind)
                {
                    // An empty slot gives null, which fails the pattern and ends in the error.
                    if (rt.Objects.Get(h->Handle) is { } o && t.IsInstanceOfType(o)) return o;
                }
                else if (ValueTypes.ByKind(h->Kind) is { } vi && t.IsAssignableFrom(vi.Type))
                    return vi.Box((byte*)h + UdHeader.Size);
                break;
            }
        }
        // Names the wanted type the way scripts know it, for example "number" for int?.
        Args.Fail(L, idx, ClrKinds.ExpectedName(t));
        return null;
    }

    /// <summary>
    /// The arms share no common type, since long and ulong do not convert implicitly, so each
    /// result is boxed as its own type. Callers that unbox need that: a boxed long cannot be
    /// unboxed as int. In an unchecked context the casts keep the low bits, so 300 as a byte gives
    /// 44.
    /// </summary>
    static object Integral(long v, Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte)v,
        TypeCode.Byte => (byte)v,
        TypeCode.Int16 => (short)v,
        TypeCode.UInt16 => (ushort)v,
        TypeCode.Int32 => (int)v,
        TypeCode.UInt32 => (uint)v,
        TypeCode.UInt64 => (ulong)v,
        _ => v,
    };

    /// <summary>How well the Lua value at <paramref name="idx"/> fits <paramref name="t"/>:
    /// -1 not at all, 0 by coercion, 1 loosely, 2 well, 3 exactly.</summary>
    public static int Score(IntPtr L, LuaRuntime rt, int idx, Type t)
    {
        int lt = lua_type(L, idx);
        var kind = KindOf(t);
        // A low score lets an overload with a fitting specific type win over one taking object.
        if (kind == ClrKind.Any) return lt == TNone ? -1 : 1;
        switch (lt)
        {
            case TNone:
                return -1;
            case TNil:
                // Nil suits whatever can hold null. Boolean takes it only by coercion, and
                // numbers, enums, chars and structs refuse it.
                return kind switch
                {
                    ClrKind.Boolean => 0,
                    ClrKind.String or ClrKind.Bytes or ClrKind.Nullable or ClrKind.LuaRef or ClrKind.Delegate
                        or ClrKind.Collection or ClrKind.Type or ClrKind.HostObject => 2,
                    _ => -1,
                };
            case TBoolean:
                return kind == ClrKind.Boolean ? 3 : kind == ClrKind.Nullable ? Score(L, rt, idx, Nullable.GetUnderlyingType(t)) : -1;
            case TNumber:
            {
                // Separates numeric overloads: 3 scores 3 for long and 2 for double, while 3.5
                // scores 1 and 3. A nullable number scores like the type it wraps.
                bool isInt = lua_isinteger(L, idx) != 0;
                return kind switch
                {
                    ClrKind.Integer => isInt ? 3 : 1,
                    ClrKind.Double or ClrKind.Single or ClrKind.Decimal => isInt ? 2 : 3,
                    ClrKind.Enum => isInt ? 2 : 1,
                    ClrKind.Char => 1,
                    ClrKind.String or ClrKind.Bytes => 0,
                    ClrKind.Nullable => Score(L, rt, idx, Nullable.GetUnderlyingType(t)),
                    _ => -1,
                };
            }
            case TString:
                // Number kinds refuse even a numeric string, so "5" never selects an int overload.
                return kind switch
                {
                    ClrKind.String => 3,
                    ClrKind.Bytes => 2,
                    ClrKind.Char or ClrKind.Enum => 1,
                    ClrKind.Nullable => Score(L, rt, idx, Nullable.GetUnderlyingType(t)),
                    _ => -1,
                };
            case TTable:
                if (kind == ClrKind.Collection) return 2;
                // Exact handle type first, the opposite handle type refused, and a more general
                // handle such as LuaRef accepted loosely. Functions are scored the same way below.
                if (kind == ClrKind.LuaRef) return t == typeof(LuaTable) ? 3 : t == typeof(LuaFunction) ? -1 : 1;
                if (kind == ClrKind.Type) return rt.ClassTableType(L, idx) != null ? 3 : -1;
                return -1;
            case TFunction:
                if (kind == ClrKind.Delegate) return 3;
                if (kind == ClrKind.LuaRef) return t == typeof(LuaFunction) ? 3 : t == typeof(LuaTable) ? -1 : 1;
                return -1;
            case TUserData:
            {
                var h = Args.Header(L, idx);
                // Without a header of ours the userdata can only be passed on as an opaque
                // LuaValue.
                if (h == null) return kind == ClrKind.LuaRef && t.IsAssignableFrom(typeof(LuaValue)) ? 1 : -1;
                if (h->Kind != UdHeader.ObjectKind)
                {
                    var info = ValueTypes.ByKind(h->Kind);
                    if (info == null) return -1;
                    if (info.Type == t) return 3;
                    if (kind == ClrKind.Nullable && Nullable.GetUnderlyingType(t) == info.Type) return 3;
                    // Catches wider types such as an interface the struct implements, which To
                    // satisfies by boxing.
                    return t.IsAssignableFrom(info.Type) ? 1 : -1;
                }
                var o = rt.Objects.Get(h->Handle);
                if (o == null) return -1;
                // The exact runtime type beats a base class or interface, so the most specific
                // overload wins.
                if (o.GetType() == t) return 3;
                return t.IsInstanceOfType(o) ? 2 : -1;
            }
        }
        // What is left, such as threads and light userdata, fits only parameters that can hold a
        // LuaValue.
        return kind == ClrKind.LuaRef && t.IsAssignableFrom(typeof(LuaValue)) ? 1 : -1;
    }

    /// <summary>The type of the value at <paramref name="idx"/> as messages name it ("number", "Vector3", ...).</summary>
    public static string Describe(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // A successful lua_getmetatable leaves the metatable on the stack; when there is none,
        // nothing is pushed and nothing needs popping.
        if (t == TUserData && lua_getmetatable(L, idx) != 0)
        {
            LuaStrings.Push(L, "__name");
            int nt = lua_rawget(L, -2);
            string name = nt == TString ? LuaStrings.Read(L, -1) : null;
            // Removes the looked-up value and the metatable, leaving the stack as it was. The name
            // has to be read before this.
            Pop(L, 2);
            if (name != null) return name;
        }
        return LuaStrings.TypeName(L, t);
    }
}
