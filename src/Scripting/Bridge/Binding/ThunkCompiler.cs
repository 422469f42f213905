using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Stagehand.Scripting.Bridge.Marshalling;
using Stagehand.Scripting.Native;

namespace Stagehand.Scripting.Bridge.Binding;

/// <summary>
/// Compiles one thunk per member (once per process, on first use): typed argument reads straight off
/// the Lua stack, a direct call of the member, typed pushes of the results. Numbers, booleans, host
/// objects and value types pass without boxing.
/// </summary>
internal static class ThunkCompiler
{
    enum Role { Call, CallAfterTable, Get, Set }

    static readonly ConcurrentDictionary<(MemberInfo, Role), Thunk> s_cache = new();
    static readonly ConcurrentDictionary<Type, Thunk> s_defaults = new();

    public static Thunk Method(MethodBase m) => s_cache.GetOrAdd((m, Role.Call), static k => CompileCall((MethodBase)k.Item1, 1));

    /// <summary>A static method or constructor whose arguments start at stack index 2, after the class table
    /// that Lua passes first when a class table is called.</summary>
    public static Thunk MethodAfterTable(MethodBase m) => s_cache.GetOrAdd((m, Role.CallAfterTable), static k => CompileCall((MethodBase)k.Item1, 2));
    public static Thunk Getter(MemberInfo m) => s_cache.GetOrAdd((m, Role.Get), static k => CompileGet(k.Item1));
    public static Thunk Setter(MemberInfo m) => s_cache.GetOrAdd((m, Role.Set), static k => CompileSet(k.Item1));

    /// <summary>The parameterless "constructor" of a struct: its default value.</summary>
    public static Thunk DefaultValue(Type t) => s_defaults.GetOrAdd(t, static t =>
    {
        var (L, rt) = Params();
        var body = Expression.Block(Emit.Push(t, Expression.Default(t), L, rt), Expression.Constant(1));
        return Expression.Lambda<Thunk>(body, L, rt).Compile();
    });

    static (ParameterExpression L, ParameterExpression rt) Params() =>
        (Expression.Parameter(typeof(IntPtr), "L"), Expression.Parameter(typeof(LuaRuntime), "rt"));

    static Thunk CompileCall(MethodBase m, int firstArg)
    {
        var (L, rt) = Params();
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var byRefOuts = new List<ParameterExpression>();
        var args = new List<Expression>();
        bool instance = !m.IsStatic && m is MethodInfo;
        int idx = instance ? 2 : firstArg;
        Expression self = instance ? Emit.Self(m.DeclaringType, L, rt) : null;
        if (self != null && m.DeclaringType.IsValueType)
        {
            var sv = Expression.Variable(m.DeclaringType, "self");
            vars.Add(sv);
            body.Add(Expression.Assign(sv, self));
            self = sv;
        }

        var ps = m.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var pt = p.ParameterType;
            if (pt.IsByRef)
            {
                var et = pt.GetElementType();
                var v = Expression.Variable(et, p.Name);
                vars.Add(v);
                if (!(p.IsOut && !p.IsIn)) body.Add(Expression.Assign(v, Emit.Read(et, L, rt, idx++)));
                args.Add(v);
                byRefOuts.Add(v);
            }
            else if (i == ps.Length - 1 && pt.IsArray && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                var et = pt.GetElementType();
                args.Add(Expression.Call(typeof(Args).GetMethod(nameof(Args.Params)).MakeGenericMethod(et), L, rt, Expression.Constant(idx)));
            }
            else if (p.IsOptional || p.HasDefaultValue)
            {
                var def = p.HasDefaultValue ? DefaultOf(p) : Expression.Default(pt);
                args.Add(Expression.Condition(Emit.IsNoneOrNil(L, idx), def, Emit.Read(pt, L, rt, idx)));
                idx++;
            }
            else args.Add(Emit.Read(pt, L, rt, idx++));
        }

        Expression call = m switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo mi => Expression.Call(self, mi, args),
            _ => throw new NotSupportedException(m.ToString()),
        };
        Type ret = m is MethodInfo rm ? rm.ReturnType : m.DeclaringType;
        int results = 0;
        if (ret == typeof(void)) body.Add(call);
        else
        {
            body.Add(Emit.Push(ret, call, L, rt));
            results++;
        }
        foreach (var v in byRefOuts)
        {
            body.Add(Emit.Push(v.Type, v, L, rt));
            results++;
        }
        if (results > 4) body.Insert(0, Expression.Call(typeof(Native.LuaApi).GetMethod(nameof(Native.LuaApi.lua_checkstack)), L, Expression.Constant(results + 8)));
        body.Add(Expression.Constant(results));
        return Expression.Lambda<Thunk>(Expression.Block(vars, body), L, rt).Compile();
    }

    static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        object v = p.DefaultValue;
        if (v == null || v == DBNull.Value || v == Missing.Value) return Expression.Default(t);
        var under = Nullable.GetUnderlyingType(t);
        if (t.IsEnum) v = Enum.ToObject(t, v);
        else if (under != null && under.IsEnum) v = Enum.ToObject(under, v);
        return Expression.Convert(Expression.Constant(v), t);
    }

    static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    static bool IsStatic(MemberInfo m) => m is PropertyInfo p ? (p.GetMethod ?? p.SetMethod).IsStatic : ((FieldInfo)m).IsStatic;

    static Thunk CompileGet(MemberInfo m)
    {
        var (L, rt) = Params();
        Expression value;
        if (m is FieldInfo { IsLiteral: true } lit)
        {
            object raw = lit.GetRawConstantValue();
            value = Expression.Constant(lit.FieldType.IsEnum ? Enum.ToObject(lit.FieldType, raw) : raw, lit.FieldType);
        }
        else
        {
            Expression self = IsStatic(m) ? null : Emit.Self(m.DeclaringType, L, rt);
            value = m is PropertyInfo p ? Expression.Property(self, p) : Expression.Field(self, (FieldInfo)m);
        }
        var body = Expression.Block(Emit.Push(MemberType(m), value, L, rt), Expression.Constant(1));
        return Expression.Lambda<Thunk>(body, L, rt).Compile();
    }

    static Thunk CompileSet(MemberInfo m)
    {
        var t = MemberType(m);
        var decl = m.DeclaringType;
        if (!IsStatic(m) && decl.IsValueType)
        {
            if (ValueTypes.ByType(decl) != null)
                return (Thunk)typeof(ThunkCompiler).GetMethod(nameof(ValueSetter), BindingFlags.NonPublic | BindingFlags.Static)
                    .MakeGenericMethod(decl).Invoke(null, [m]);
            return BoxedSetter(m, t);
        }
        var (L, rt) = Params();
        Expression self = IsStatic(m) ? null : Emit.Self(decl, L, rt);
        Expression target = m is PropertyInfo p ? Expression.Property(self, p) : Expression.Field(self, (FieldInfo)m);
        var body = Expression.Block(Expression.Assign(target, Emit.Read(t, L, rt, 3)), Expression.Constant(0));
        return Expression.Lambda<Thunk>(body, L, rt).Compile();
    }

    delegate void RefSetter<T>(ref T self, IntPtr L, LuaRuntime rt);

    /// <summary>Writes a member of a value userdata in place.</summary>
    static unsafe Thunk ValueSetter<T>(MemberInfo m) where T : unmanaged
    {
        var selfP = Expression.Parameter(typeof(T).MakeByRefType(), "self");
        var (L, rt) = Params();
        Expression target = m is PropertyInfo p ? Expression.Property(selfP, p) : Expression.Field(selfP, (FieldInfo)m);
        var assign = Expression.Assign(target, Emit.Read(MemberType(m), L, rt, 3));
        var set = Expression.Lambda<RefSetter<T>>(assign, selfP, L, rt).Compile();
        return (l, r) =>
        {
            T* payload = (T*)Args.ValuePtr<T>(l, 1);
            set(ref *payload, l, r);
            return 0;
        };
    }

    /// <summary>A member of a struct that travels boxed: written on the box itself.</summary>
    static Thunk BoxedSetter(MemberInfo m, Type t)
    {
        var decl = m.DeclaringType;
        return (L, rt) =>
        {
            object box = Args.SelfBoxed(L, rt, decl);
            object v = Converter.To(L, rt, 3, t);
            if (m is PropertyInfo p) p.SetValue(box, v);
            else ((FieldInfo)m).SetValue(box, v);
            return 0;
        };
    }
}
