using System.Linq.Expressions;
using System.Reflection;
using Stagehand.Scripting.Bridge.Marshalling;
using static Stagehand.Scripting.Native.LuaApi;
using PushOps = Stagehand.Scripting.Bridge.Marshalling.Push;

namespace Stagehand.Scripting.Bridge.Binding;

/// <summary>Expression pieces for typed reads and pushes, shared by member thunks and delegates.</summary>
internal static class Emit
{
    static MethodInfo A(string name) => typeof(Args).GetMethod(name);
    static MethodInfo P(string name) => typeof(PushOps).GetMethod(name);
    static MethodInfo Api(string name) => typeof(Native.LuaApi).GetMethod(name);

    static readonly MethodInfo s_number = A(nameof(Args.Number)), s_integer = A(nameof(Args.Integer)),
        s_bool = A(nameof(Args.Bool)), s_string = A(nameof(Args.String)), s_bytes = A(nameof(Args.Bytes)),
        s_char = A(nameof(Args.Char)), s_enum = A(nameof(Args.EnumValue)), s_value = A(nameof(Args.Value)),
        s_object = A(nameof(Args.Object)), s_self = A(nameof(Args.Self)), s_selfBoxed = A(nameof(Args.SelfBoxed)),
        s_any = A(nameof(Args.Any)), s_convert = A(nameof(Args.Convert)), s_isNil = A(nameof(Args.IsNoneOrNil));

    static readonly MethodInfo s_pushNumber = Api(nameof(lua_pushnumber)), s_pushInteger = Api(nameof(lua_pushinteger)),
        s_pushBool = P(nameof(PushOps.Bool)), s_pushString = P(nameof(PushOps.String)), s_pushBytes = P(nameof(PushOps.Bytes)),
        s_pushChar = P(nameof(PushOps.Char)), s_pushValue = P(nameof(PushOps.Value)), s_pushHost = P(nameof(PushOps.HostObject)),
        s_pushObject = P(nameof(PushOps.Object));

    public static Expression IsNoneOrNil(Expression L, int idx) => Expression.Call(s_isNil, L, Expression.Constant(idx));

    /// <summary>The argument at stack index <paramref name="idx"/> as <paramref name="t"/>.</summary>
    public static Expression Read(Type t, Expression L, Expression rt, int idx) => Read(t, L, rt, Expression.Constant(idx));

    public static Expression Read(Type t, Expression L, Expression rt, Expression idx)
    {
        switch (Converter.KindOf(t))
        {
            case ClrKind.Double: return Expression.Call(s_number, L, idx);
            case ClrKind.Single:
            case ClrKind.Decimal: return Expression.Convert(Expression.Call(s_number, L, idx), t);
            case ClrKind.Integer:
                var i = Expression.Call(s_integer, L, idx);
                return t == typeof(long) ? i : Expression.Convert(i, t);
            case ClrKind.Boolean: return Expression.Call(s_bool, L, idx);
            case ClrKind.String: return Expression.Call(s_string, L, idx);
            case ClrKind.Char: return Expression.Call(s_char, L, idx);
            case ClrKind.Bytes: return Expression.Call(s_bytes, L, idx);
            case ClrKind.Enum:
                var e = Expression.Call(s_enum, L, idx, Expression.Constant(t));
                return Expression.Convert(Expression.Convert(e, Enum.GetUnderlyingType(t)), t);
            case ClrKind.Value: return Expression.Call(s_value.MakeGenericMethod(t), L, idx);
            case ClrKind.Any: return Expression.Call(s_any, L, rt, idx);
            case ClrKind.Nullable:
                var under = Nullable.GetUnderlyingType(t);
                return Expression.Condition(Expression.Call(s_isNil, L, idx), Expression.Default(t),
                    Expression.Convert(Read(under, L, rt, idx), t));
            case ClrKind.HostObject:
                return Expression.Call(s_object.MakeGenericMethod(t), L, rt, idx);
            default:
                return Expression.Convert(Expression.Call(s_convert, L, rt, idx, Expression.Constant(t, typeof(Type))), t);
        }
    }

    /// <summary>Self (stack index 1) of an instance member declared on <paramref name="t"/>.</summary>
    public static Expression Self(Type t, Expression L, Expression rt)
    {
        if (!t.IsValueType) return Expression.Call(s_self.MakeGenericMethod(t), L, rt);
        if (ValueTypes.ByType(t) != null) return Expression.Call(s_value.MakeGenericMethod(t), L, Expression.Constant(1));
        return Expression.Unbox(Expression.Call(s_selfBoxed, L, rt, Expression.Constant(t, typeof(Type))), t);
    }

    /// <summary>Pushes <paramref name="v"/> (of type <paramref name="t"/>) as its Lua value.</summary>
    public static Expression Push(Type t, Expression v, Expression L, Expression rt)
    {
        switch (Converter.KindOf(t))
        {
            case ClrKind.Double: return Expression.Call(s_pushNumber, L, v);
            case ClrKind.Single:
            case ClrKind.Decimal: return Expression.Call(s_pushNumber, L, Expression.Convert(v, typeof(double)));
            case ClrKind.Integer: return Expression.Call(s_pushInteger, L, t == typeof(long) ? v : Expression.Convert(v, typeof(long)));
            case ClrKind.Boolean: return Expression.Call(s_pushBool, L, v);
            case ClrKind.String: return Expression.Call(s_pushString, L, v);
            case ClrKind.Char: return Expression.Call(s_pushChar, L, v);
            case ClrKind.Bytes: return Expression.Call(s_pushBytes, L, v);
            case ClrKind.Enum:
                return Expression.Call(s_pushInteger, L, Expression.Convert(Expression.Convert(v, Enum.GetUnderlyingType(t)), typeof(long)));
            case ClrKind.Value: return Expression.Call(s_pushValue.MakeGenericMethod(t), L, rt, v);
            case ClrKind.HostObject when IsPlainClass(t):
                return Expression.Call(s_pushHost, L, rt, v);
            default:
                return Expression.Call(s_pushObject, L, rt, Expression.Convert(v, typeof(object)));
        }
    }

    /// <summary>A class whose instances can only ever be host objects (never strings, arrays, Lua handles or delegates).</summary>
    static bool IsPlainClass(Type t) =>
        t.IsClass && t != typeof(object) && t != typeof(Delegate) && t != typeof(MulticastDelegate)
        && t != typeof(Array) && t != typeof(ValueType) && t != typeof(Enum) && !typeof(Type).IsAssignableFrom(t);
}
