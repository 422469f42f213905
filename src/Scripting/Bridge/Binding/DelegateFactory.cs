using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Stagehand.Scripting.Bridge.Marshalling;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting.Bridge.Binding;

/// <summary>
/// Delegates of any type that call a Lua function: the arguments are pushed typed, the Lua function is
/// called protected, its first result is converted to the delegate's return type. A Lua error becomes a
/// <see cref="LuaScriptException"/> thrown to whoever invoked the delegate.
/// </summary>
internal static class DelegateFactory
{
    static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();

    static readonly MethodInfo s_begin = typeof(LuaFunction).GetMethod(nameof(LuaFunction.Begin), BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly MethodInfo s_invoke = typeof(LuaFunction).GetMethod(nameof(LuaFunction.Invoke), BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly MethodInfo s_end = typeof(LuaFunction).GetMethod(nameof(LuaFunction.End), BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly MethodInfo s_result = typeof(DelegateFactory).GetMethod(nameof(Result), BindingFlags.NonPublic | BindingFlags.Static);
    static readonly FieldInfo s_runtime = typeof(LuaRef).GetField(nameof(LuaRef.Runtime), BindingFlags.NonPublic | BindingFlags.Instance);

    public static Delegate Create(LuaFunction fn, Type delegateType) =>
        s_factories.GetOrAdd(delegateType, Compile)(fn);

    static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new NotSupportedException($"A Lua function cannot become a {delegateType.Name}: it has ref or out parameters.");

        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var L = Expression.Variable(typeof(IntPtr), "L");
        var b = Expression.Variable(typeof(int), "b");
        var rt = Expression.Field(fn, s_runtime);
        var ret = invoke.ReturnType;
        bool hasResult = ret != typeof(void);

        var inner = new List<Expression>();
        foreach (var a in args) inner.Add(Emit.Push(a.Type, a, L, rt));
        inner.Add(Expression.Call(fn, s_invoke, L, b, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0)));
        if (hasResult)
            inner.Add(Expression.Convert(Expression.Call(s_result, L, rt, Expression.Add(b, Expression.Constant(2)), Expression.Constant(ret, typeof(Type))), ret));
        else
            inner.Add(Expression.Empty());

        var body = Expression.Block(ret, [L, b],
            Expression.Assign(b, Expression.Call(fn, s_begin, L, Expression.Constant(args.Length))),
            Expression.TryFinally(Expression.Block(ret, inner), Expression.Call(fn, s_end, L, b)));
        var lambda = Expression.Lambda(delegateType, body, args);
        var factory = Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(lambda, typeof(Delegate)), fn);
        return factory.Compile();
    }

    /// <summary>The Lua function's result as the delegate's return type; booleans follow Lua truth.</summary>
    static object Result(IntPtr L, LuaRuntime rt, int idx, Type t)
    {
        if (t == typeof(bool)) return lua_toboolean(L, idx) != 0;
        try { return Converter.To(L, rt, idx, t); }
        catch (LuaArgError e) { throw new LuaScriptException($"bad result from Lua function ({e.Detail})"); }
    }
}
