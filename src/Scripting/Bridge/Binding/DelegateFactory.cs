/*
 * Turns Lua functions into .NET delegates by compiling one dynamic method per delegate type and
 * binding it to each function. The emitted code calls Begin, pushes the arguments, calls Invoke,
 * converts the result if there is one, and runs End in a finally block. Begin supplies the Lua
 * state and a base index, which the later steps share through locals.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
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
    /// <summary>
    /// Keyed by delegate type alone: the compiled code holds no particular function, so all
    /// functions of that type share it.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();

    /// <summary>
    /// These lookups match non-public instance members only; making one of them public would yield
    /// null here.
    /// </summary>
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
        // In parameters are by-ref too, so they are refused as well.
        if (ps.Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new NotSupportedException($"A Lua function cannot become a {delegateType.Name}: it has ref or out parameters.");

        var ret = invoke.ReturnType;
        bool hasResult = ret != typeof(void);
        // The method's argument 0 is the function the delegate closes over, then the delegate's own.
        var dm = new DynamicMethod("lua " + delegateType.Name, ret, [typeof(LuaFunction), .. ps.Select(p => p.ParameterType)],
            typeof(DelegateFactory).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        LocalBuilder L = il.DeclareLocal(typeof(IntPtr)), rt = il.DeclareLocal(typeof(LuaRuntime)), b = il.DeclareLocal(typeof(int));
        LocalBuilder result = hasResult ? il.DeclareLocal(ret) : null;
        // Argument 0 is the LuaFunction here, not a constants array, so Emit.Constant must not be
        // used for values it would store in Constants.
        var e = new Emit(il, L, rt);

        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, s_runtime);
        il.Emit(OpCodes.Stloc, rt);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloca, L);
        e.Int(ps.Length);
        il.Emit(OpCodes.Call, s_begin);
        il.Emit(OpCodes.Stloc, b);
        // Begin runs before the try, so End is not called when Begin itself throws.
        il.BeginExceptionBlock();
        for (int i = 0; i < ps.Length; i++)
        {
            // For Action<int, string> the method takes (LuaFunction, int, string), so i = 0 loads
            // argument 1.
            short arg = (short)(i + 1);
            e.Push(ps[i].ParameterType, () => il.Emit(OpCodes.Ldarg, arg));
        }
        il.Emit(OpCodes.Ldarg_0);
        e.L();
        il.Emit(OpCodes.Ldloc, b);
        e.Int(ps.Length);
        e.Int(hasResult ? 1 : 0);
        il.Emit(OpCodes.Call, s_invoke);
        if (hasResult)
        {
            e.L();
            e.Rt();
            // The result is read at base + 2: a base of 3 gives index 5.
            il.Emit(OpCodes.Ldloc, b);
            e.Int(2);
            il.Emit(OpCodes.Add);
            e.TypeOf(ret);
            il.Emit(OpCodes.Call, s_result);
            e.FromObject(ret);
            // Leaving a try block empties the evaluation stack, so the result waits in a local
            // until after End.
            il.Emit(OpCodes.Stloc, result);
        }
        il.BeginFinallyBlock();
        il.Emit(OpCodes.Ldarg_0);
        e.L();
        il.Emit(OpCodes.Ldloc, b);
        il.Emit(OpCodes.Call, s_end);
        il.EndExceptionBlock();
        if (hasResult) il.Emit(OpCodes.Ldloc, result);
        il.Emit(OpCodes.Ret);
        return fn => dm.CreateDelegate(delegateType, fn);
    }

    /// <summary>The Lua function's result as the delegate's return type; booleans follow Lua truth.</summary>
    static object Result(IntPtr L, LuaRuntime rt, int idx, Type t)
    {
        // Nil gives false, while 0 and an empty string give true.
        if (t == typeof(bool)) return lua_toboolean(L, idx) != 0;
        try { return Converter.To(L, rt, idx, t); }
        catch (LuaArgError e) { throw new LuaScriptException($"bad result from Lua function ({e.Detail})"); }
    }
}
