using System.Reflection;
using System.Reflection.Emit;
using Stagehand.Scripting.Bridge.Marshalling;
using static Stagehand.Scripting.Native.LuaApi;
using PushOps = Stagehand.Scripting.Bridge.Marshalling.Push;

namespace Stagehand.Scripting.Bridge.Binding;

/// <summary>
/// IL for typed reads off the Lua stack and typed pushes onto it, shared by member thunks and delegates.
/// The state and the runtime are loaded from wherever the method keeps them (arguments or locals).
/// Values the IL cannot spell (an odd default value) go into <see cref="Constants"/>, which the method
/// gets as argument 0.
/// </summary>
internal sealed class Emit
{
    static MethodInfo A(string name) => typeof(Args).GetMethod(name);
    static MethodInfo P(string name) => typeof(PushOps).GetMethod(name);
    static MethodInfo Api(string name) => typeof(Native.LuaApi).GetMethod(name);

    static readonly MethodInfo s_number = A(nameof(Args.Number)), s_integer = A(nameof(Args.Integer)),
        s_bool = A(nameof(Args.Bool)), s_string = A(nameof(Args.String)), s_bytes = A(nameof(Args.Bytes)),
        s_char = A(nameof(Args.Char)), s_enum = A(nameof(Args.EnumValue)), s_value = A(nameof(Args.Value)),
        s_object = A(nameof(Args.Object)), s_self = A(nameof(Args.Self)), s_selfBoxed = A(nameof(Args.SelfBoxed)),
        s_any = A(nameof(Args.Any)), s_convert = A(nameof(Args.Convert)), s_isNil = A(nameof(Args.IsNoneOrNil)),
        s_params = A(nameof(Args.Params)), s_valuePtr = A(nameof(Args.ValuePtr));

    static readonly MethodInfo s_pushNumber = Api(nameof(lua_pushnumber)), s_pushInteger = Api(nameof(lua_pushinteger)),
        s_checkStack = Api(nameof(lua_checkstack)),
        s_pushBool = P(nameof(PushOps.Bool)), s_pushString = P(nameof(PushOps.String)), s_pushBytes = P(nameof(PushOps.Bytes)),
        s_pushChar = P(nameof(PushOps.Char)), s_pushValue = P(nameof(PushOps.Value)), s_pushHost = P(nameof(PushOps.HostObject)),
        s_pushObject = P(nameof(PushOps.Object));

    static readonly MethodInfo s_typeOf = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle));
    static readonly MethodInfo s_toDecimal = Conversion(typeof(double), typeof(decimal));
    static readonly MethodInfo s_fromDecimal = Conversion(typeof(decimal), typeof(double));

    static MethodInfo Conversion(Type from, Type to) =>
        typeof(decimal).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .First(m => m.Name == "op_Explicit" && m.ReturnType == to && m.GetParameters()[0].ParameterType == from);

    public readonly ILGenerator Il;
    /// <summary>Objects the method reads from its argument 0 by position.</summary>
    public readonly List<object> Constants = new();
    readonly short _lArg = -1, _rtArg = -1;
    readonly LocalBuilder _lLocal, _rtLocal;

    /// <summary>State and runtime in arguments.</summary>
    public Emit(ILGenerator il, short lArg, short rtArg) { Il = il; _lArg = lArg; _rtArg = rtArg; }

    /// <summary>State and runtime in locals.</summary>
    public Emit(ILGenerator il, LocalBuilder l, LocalBuilder rt) { Il = il; _lLocal = l; _rtLocal = rt; }

    /// <summary>
    /// A method returning <paramref name="ret"/> over <paramref name="parameters"/>, with an object[] of
    /// constants in front that its delegate closes over (closed delegates are the cheapest to invoke).
    /// </summary>
    public static DynamicMethod Method(string name, Type ret, params Type[] parameters) =>
        new(name, ret, [typeof(object[]), .. parameters], typeof(Emit).Module, skipVisibility: true);

    public void L() { if (_lLocal != null) Il.Emit(OpCodes.Ldloc, _lLocal); else Il.Emit(OpCodes.Ldarg, _lArg); }
    public void Rt() { if (_rtLocal != null) Il.Emit(OpCodes.Ldloc, _rtLocal); else Il.Emit(OpCodes.Ldarg, _rtArg); }
    public void Int(int v) => Il.Emit(OpCodes.Ldc_I4, v);
    public void Call(MethodInfo m) => Il.Emit(OpCodes.Call, m);

    public void TypeOf(Type t)
    {
        Il.Emit(OpCodes.Ldtoken, t);
        Call(s_typeOf);
    }

    public void IsNoneOrNil(int idx) { L(); Int(idx); Call(s_isNil); }

    /// <summary>Makes room for <paramref name="results"/> pushes when they may exceed Lua's guaranteed slots.</summary>
    public void CheckStack(int results)
    {
        if (results <= 4) return;
        L(); Int(results + 8); Call(s_checkStack); Il.Emit(OpCodes.Pop);
    }

    /// <summary>Loads the argument at stack index <paramref name="idx"/> as <paramref name="t"/>.</summary>
    public void Read(Type t, int idx)
    {
        switch (Converter.KindOf(t))
        {
            case ClrKind.Double: L(); Int(idx); Call(s_number); return;
            case ClrKind.Single: L(); Int(idx); Call(s_number); Il.Emit(OpCodes.Conv_R4); return;
            case ClrKind.Decimal: L(); Int(idx); Call(s_number); Call(s_toDecimal); return;
            case ClrKind.Integer: L(); Int(idx); Call(s_integer); NarrowLong(t); return;
            case ClrKind.Boolean: L(); Int(idx); Call(s_bool); return;
            case ClrKind.String: L(); Int(idx); Call(s_string); return;
            case ClrKind.Char: L(); Int(idx); Call(s_char); return;
            case ClrKind.Bytes: L(); Int(idx); Call(s_bytes); return;
            case ClrKind.Enum: L(); Int(idx); TypeOf(t); Call(s_enum); NarrowLong(Enum.GetUnderlyingType(t)); return;
            case ClrKind.Value: L(); Int(idx); Call(s_value.MakeGenericMethod(t)); return;
            case ClrKind.Any: L(); Rt(); Int(idx); Call(s_any); return;
            case ClrKind.Nullable:
            {
                var under = Nullable.GetUnderlyingType(t);
                Label nil = Il.DefineLabel(), end = Il.DefineLabel();
                IsNoneOrNil(idx);
                Il.Emit(OpCodes.Brtrue, nil);
                Read(under, idx);
                Il.Emit(OpCodes.Newobj, t.GetConstructor([under]));
                Il.Emit(OpCodes.Br, end);
                Il.MarkLabel(nil);
                Default(t);
                Il.MarkLabel(end);
                return;
            }
            case ClrKind.HostObject: L(); Rt(); Int(idx); Call(s_object.MakeGenericMethod(t)); return;
            default: L(); Rt(); Int(idx); TypeOf(t); Call(s_convert); FromObject(t); return;
        }
    }

    /// <summary>Reads the argument at <paramref name="idx"/>, or loads <paramref name="fallback"/> when it is none or nil.</summary>
    public void ReadOr(Type t, int idx, Action fallback)
    {
        Label given = Il.DefineLabel(), end = Il.DefineLabel();
        IsNoneOrNil(idx);
        Il.Emit(OpCodes.Brfalse, given);
        fallback();
        Il.Emit(OpCodes.Br, end);
        Il.MarkLabel(given);
        Read(t, idx);
        Il.MarkLabel(end);
    }

    /// <summary>The remaining arguments from <paramref name="idx"/> as an array of <paramref name="element"/>.</summary>
    public void ReadParams(Type element, int idx) { L(); Rt(); Int(idx); Call(s_params.MakeGenericMethod(element)); }

    /// <summary>Self (stack index 1) of an instance member declared on <paramref name="t"/>.</summary>
    public void Self(Type t)
    {
        if (!t.IsValueType) { L(); Rt(); Call(s_self.MakeGenericMethod(t)); return; }
        if (ValueTypes.ByType(t) != null) { L(); Int(1); Call(s_value.MakeGenericMethod(t)); return; }
        L(); Rt(); TypeOf(t); Call(s_selfBoxed);
        Il.Emit(OpCodes.Unbox_Any, t);
    }

    /// <summary>The address of the value userdata's payload at stack index 1, typed as <paramref name="t"/>.</summary>
    public void SelfPointer(Type t) { L(); Int(1); Call(s_valuePtr.MakeGenericMethod(t)); }

    /// <summary>Pushes the value that <paramref name="value"/> loads (of type <paramref name="t"/>) as its Lua value.</summary>
    public void Push(Type t, Action value)
    {
        switch (Converter.KindOf(t))
        {
            case ClrKind.Double: L(); value(); Call(s_pushNumber); return;
            case ClrKind.Single: L(); value(); Il.Emit(OpCodes.Conv_R8); Call(s_pushNumber); return;
            case ClrKind.Decimal: L(); value(); Call(s_fromDecimal); Call(s_pushNumber); return;
            case ClrKind.Integer: L(); value(); WidenToLong(t); Call(s_pushInteger); return;
            case ClrKind.Boolean: L(); value(); Call(s_pushBool); return;
            case ClrKind.String: L(); value(); Call(s_pushString); return;
            case ClrKind.Char: L(); value(); Call(s_pushChar); return;
            case ClrKind.Bytes: L(); value(); Call(s_pushBytes); return;
            case ClrKind.Enum: L(); value(); WidenToLong(Enum.GetUnderlyingType(t)); Call(s_pushInteger); return;
            case ClrKind.Value: L(); Rt(); value(); Call(s_pushValue.MakeGenericMethod(t)); return;
            case ClrKind.HostObject when IsPlainClass(t): L(); Rt(); value(); Call(s_pushHost); return;
            default:
                L(); Rt(); value();
                if (t.IsValueType) Il.Emit(OpCodes.Box, t);
                Call(s_pushObject);
                return;
        }
    }

    /// <summary>Loads default(<paramref name="t"/>).</summary>
    public void Default(Type t)
    {
        if (!t.IsValueType) { Il.Emit(OpCodes.Ldnull); return; }
        var tmp = Il.DeclareLocal(t);
        Il.Emit(OpCodes.Ldloca, tmp);
        Il.Emit(OpCodes.Initobj, t);
        Il.Emit(OpCodes.Ldloc, tmp);
    }

    /// <summary>Loads <paramref name="v"/> as a value of type <paramref name="t"/> (a constant, a default value).</summary>
    public void Constant(object v, Type t)
    {
        if (v == null) { Default(t); return; }
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            Constant(v, under);
            Il.Emit(OpCodes.Newobj, t.GetConstructor([under]));
            return;
        }
        var vt = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        // An enum's value as its underlying integer; a number stored at another width as the parameter's own.
        bool primitive = Type.GetTypeCode(vt) is >= TypeCode.Boolean and <= TypeCode.Double;
        if (primitive && v.GetType() != vt && v is IConvertible) v = System.Convert.ChangeType(v, vt);
        if (primitive && Primitive(v)) return;
        if (v is string s && t == typeof(string)) { Il.Emit(OpCodes.Ldstr, s); return; }
        // Anything else (a decimal, a boxed default for an object parameter) is read from the constants.
        Il.Emit(OpCodes.Ldarg_0);
        Int(Constants.Count);
        Il.Emit(OpCodes.Ldelem_Ref);
        Constants.Add(v);
        FromObject(t);
    }

    bool Primitive(object v)
    {
        switch (v)
        {
            case bool b: Int(b ? 1 : 0); return true;
            case char c: Int(c); return true;
            case sbyte n: Int(n); return true;
            case byte n: Int(n); return true;
            case short n: Int(n); return true;
            case ushort n: Int(n); return true;
            case int n: Int(n); return true;
            case uint n: Int(unchecked((int)n)); return true;
            case long n: Il.Emit(OpCodes.Ldc_I8, n); return true;
            case ulong n: Il.Emit(OpCodes.Ldc_I8, unchecked((long)n)); return true;
            case float f: Il.Emit(OpCodes.Ldc_R4, f); return true;
            case double d: Il.Emit(OpCodes.Ldc_R8, d); return true;
            default: return false;
        }
    }

    /// <summary>An object on the stack as <paramref name="t"/>: unboxed or cast.</summary>
    public void FromObject(Type t)
    {
        if (t == typeof(object)) return;
        Il.Emit(t.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, t);
    }

    /// <summary>A long on the stack as the integer type <paramref name="t"/> (wrapping, as a cast does).</summary>
    void NarrowLong(Type t)
    {
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: Il.Emit(OpCodes.Conv_I1); break;
            case TypeCode.Byte: Il.Emit(OpCodes.Conv_U1); break;
            case TypeCode.Int16: Il.Emit(OpCodes.Conv_I2); break;
            case TypeCode.UInt16: case TypeCode.Char: Il.Emit(OpCodes.Conv_U2); break;
            case TypeCode.Int32: Il.Emit(OpCodes.Conv_I4); break;
            case TypeCode.UInt32: Il.Emit(OpCodes.Conv_U4); break;
        }
    }

    /// <summary>An integer of type <paramref name="t"/> on the stack as a long (unsigned ones zero-extended).</summary>
    void WidenToLong(Type t)
    {
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: case TypeCode.Int16: case TypeCode.Int32: Il.Emit(OpCodes.Conv_I8); break;
            case TypeCode.Byte: case TypeCode.UInt16: case TypeCode.UInt32: case TypeCode.Char: case TypeCode.Boolean:
                Il.Emit(OpCodes.Conv_U8); break;
        }
    }

    /// <summary>A class whose instances can only ever be host objects (never strings, arrays, Lua handles or delegates).</summary>
    static bool IsPlainClass(Type t) =>
        t.IsClass && t != typeof(object) && t != typeof(Delegate) && t != typeof(MulticastDelegate)
        && t != typeof(Array) && t != typeof(ValueType) && t != typeof(Enum) && !typeof(Type).IsAssignableFrom(t);
}
