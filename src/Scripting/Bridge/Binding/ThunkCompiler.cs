using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Stagehand.Scripting.Bridge.Marshalling;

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
    public static Thunk DefaultValue(Type t) => s_defaults.GetOrAdd(t, static t => Build("default " + t.Name, e =>
    {
        e.Push(t, () => e.Default(t));
        return 1;
    }));

    /// <summary>Emits a thunk: <paramref name="body"/> writes the IL and returns the count of results it pushes.</summary>
    static Thunk Build(string name, Func<Emit, int> body)
    {
        var dm = Emit.Method(name, typeof(int), typeof(IntPtr), typeof(LuaRuntime));
        var e = new Emit(dm.GetILGenerator(), 1, 2);
        int results = body(e);
        e.Int(results);
        e.Il.Emit(OpCodes.Ret);
        return (Thunk)dm.CreateDelegate(typeof(Thunk), e.Constants.ToArray());
    }

    static Thunk CompileCall(MethodBase m, int firstArg) => Build(m.Name, e =>
    {
        var il = e.Il;
        bool instance = !m.IsStatic && m is MethodInfo;
        int idx = instance ? 2 : firstArg;
        var ps = m.GetParameters();
        Type ret = m is MethodInfo rm ? rm.ReturnType : m.DeclaringType;
        int byRefs = ps.Count(p => p.ParameterType.IsByRef);
        int results = (ret == typeof(void) ? 0 : 1) + byRefs;
        e.CheckStack(results);

        // A struct's self is a copy in a local, called through its address.
        LocalBuilder selfCopy = null;
        if (instance && m.DeclaringType.IsValueType)
        {
            selfCopy = il.DeclareLocal(m.DeclaringType);
            e.Self(m.DeclaringType);
            il.Emit(OpCodes.Stloc, selfCopy);
        }

        // ref and out parameters live in locals, read first (ref only), pushed after the result.
        var byRef = new LocalBuilder[ps.Length];
        var argIdx = new int[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.ParameterType.IsByRef)
            {
                var et = p.ParameterType.GetElementType();
                byRef[i] = il.DeclareLocal(et);
                if (!(p.IsOut && !p.IsIn))
                {
                    e.Read(et, idx++);
                    il.Emit(OpCodes.Stloc, byRef[i]);
                }
            }
            else argIdx[i] = idx++;
        }

        void Invoke()
        {
            if (selfCopy != null) il.Emit(OpCodes.Ldloca, selfCopy);
            else if (instance) e.Self(m.DeclaringType);
            for (int i = 0; i < ps.Length; i++)
            {
                var p = ps[i];
                var pt = p.ParameterType;
                if (byRef[i] != null) il.Emit(OpCodes.Ldloca, byRef[i]);
                else if (i == ps.Length - 1 && pt.IsArray && p.IsDefined(typeof(ParamArrayAttribute))) e.ReadParams(pt.GetElementType(), argIdx[i]);
                else if (p.IsOptional || p.HasDefaultValue) e.ReadOr(pt, argIdx[i], () => e.Constant(DefaultOf(p), pt));
                else e.Read(pt, argIdx[i]);
            }
            switch (m)
            {
                case ConstructorInfo ctor: il.Emit(OpCodes.Newobj, ctor); break;
                case MethodInfo mi: il.Emit(instance && selfCopy == null ? OpCodes.Callvirt : OpCodes.Call, mi); break;
                default: throw new NotSupportedException(m.ToString());
            }
        }

        if (ret == typeof(void)) Invoke();
        else e.Push(ret, Invoke);
        for (int i = 0; i < ps.Length; i++)
        {
            var local = byRef[i];
            if (local != null) e.Push(local.LocalType, () => il.Emit(OpCodes.Ldloc, local));
        }
        return results;
    });

    /// <summary>A parameter's default value as the constant to load (null for default(T)).</summary>
    static object DefaultOf(ParameterInfo p)
    {
        object v = p.HasDefaultValue ? p.DefaultValue : null;
        return v == DBNull.Value || v == Missing.Value ? null : v;
    }

    static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    static bool IsStatic(MemberInfo m) => m is PropertyInfo p ? (p.GetMethod ?? p.SetMethod).IsStatic : ((FieldInfo)m).IsStatic;

    static Thunk CompileGet(MemberInfo m) => Build("get_" + m.Name, e =>
    {
        var il = e.Il;
        var t = MemberType(m);
        e.Push(t, () =>
        {
            if (m is FieldInfo { IsLiteral: true } lit) { e.Constant(lit.GetRawConstantValue(), t); return; }
            var decl = m.DeclaringType;
            bool isStatic = IsStatic(m);
            if (!isStatic) e.Self(decl);
            if (m is FieldInfo f) { il.Emit(isStatic ? OpCodes.Ldsfld : OpCodes.Ldfld, f); return; }
            var get = ((PropertyInfo)m).GetMethod;
            if (isStatic) il.Emit(OpCodes.Call, get);
            else if (decl.IsValueType)
            {
                var copy = il.DeclareLocal(decl);
                il.Emit(OpCodes.Stloc, copy);
                il.Emit(OpCodes.Ldloca, copy);
                il.Emit(OpCodes.Call, get);
            }
            else il.Emit(OpCodes.Callvirt, get);
        });
        return 1;
    });

    static Thunk CompileSet(MemberInfo m)
    {
        var t = MemberType(m);
        var decl = m.DeclaringType;
        bool isStatic = IsStatic(m);
        // A boxed struct is written on the box itself; a value userdata in place, through its payload's address.
        if (!isStatic && decl.IsValueType && ValueTypes.ByType(decl) == null) return BoxedSetter(m, t);
        bool inPlace = !isStatic && decl.IsValueType;
        return Build("set_" + m.Name, e =>
        {
            var il = e.Il;
            if (inPlace) e.SelfPointer(decl);
            else if (!isStatic) e.Self(decl);
            e.Read(t, 3);
            if (m is FieldInfo f) il.Emit(isStatic ? OpCodes.Stsfld : OpCodes.Stfld, f);
            else il.Emit(isStatic || inPlace ? OpCodes.Call : OpCodes.Callvirt, ((PropertyInfo)m).SetMethod);
            return 0;
        });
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
