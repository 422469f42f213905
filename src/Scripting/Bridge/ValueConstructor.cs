using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Reflection.Emit;
using Stagehand.Scripting.Bridge.Binding;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting.Bridge;

/// <summary>
/// The constructor of a value type as scripts call it most (<c>host.Vector2(x, y)</c>): when every
/// argument is a number and exactly one constructor takes that many, that constructor runs straight
/// into a new userdata, without overload resolution. Anything else goes to the general constructor
/// callable, which chooses, converts and reports errors. The closure's upvalue 2 holds the value
/// metatable, fetched from the registry on the first call only.
/// </summary>
internal sealed unsafe class ValueConstructor
{
    const int MaxArity = 8;

    unsafe delegate void Construct(double* args, byte* payload);

    /// <summary>Room for the arguments read off the stack (a plain struct: no stack-buffer guard).</summary>
    struct Numbers
    {
#pragma warning disable CS0169 // only reached through a pointer
        double _0, _1, _2, _3, _4, _5, _6, _7;
#pragma warning restore CS0169
    }

    const int Metatable = RegistryIndex - 2;

    readonly Callable _general;
    readonly TypeBinding _binding;
    readonly int _first;
    readonly Construct[] _byArity;
    bool _ready;

    ValueConstructor(Callable general, TypeBinding binding, int first, Construct[] byArity)
    {
        _general = general;
        _binding = binding;
        _first = first;
        _byArity = byArity;
    }

    /// <summary>A callable in front of <paramref name="general"/>, or null when no arity qualifies.
    /// <paramref name="first"/> is the stack index of the first argument (2 after a called class table).</summary>
    public static Callable Wrap(Callable general, TypeBinding binding, int first)
    {
        var byArity = s_byType.GetOrAdd(binding.Type, static (_, model) => Build(model), binding.Model);
        if (byArity == null) return null;
        var fast = new ValueConstructor(general, binding, first, byArity);
        return new Callable(general.Name, general.Kind, fast.Invoke);
    }

    /// <summary>Per value type, once per process: the constructor of each arity, null when none qualifies.</summary>
    static readonly ConcurrentDictionary<Type, Construct[]> s_byType = new();

    static Construct[] Build(TypeModel model)
    {
        var byArity = new Construct[MaxArity + 1];
        bool any = false;
        for (int k = 1; k <= MaxArity; k++)
        {
            ConstructorInfo only = null;
            int accepting = 0;
            foreach (var c in model.Constructors)
            {
                var cand = new Candidate(c);
                if (k >= cand.Min && k <= cand.Max) { accepting++; only = c; }
            }
            if (accepting != 1 || !NumbersOnly(only, k)) continue;
            byArity[k] = Compile(model.Type, only, k);
            any = true;
        }
        return any ? byArity : null;
    }

    /// <summary>The first <paramref name="k"/> parameters are float or double, the rest have such defaults.</summary>
    static bool NumbersOnly(ConstructorInfo c, int k)
    {
        var ps = c.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            if (t != typeof(float) && t != typeof(double)) return false;
            if (i >= k && !(ps[i].HasDefaultValue && ps[i].DefaultValue is float or double)) return false;
        }
        return ps.Length >= k;
    }

    static Construct Compile(Type type, ConstructorInfo ctor, int k)
    {
        // An unused first parameter, closed over null: the delegate then calls it without a shuffle thunk.
        var dm = new DynamicMethod("new_" + type.Name + "_" + k, typeof(void), [typeof(object), typeof(double*), typeof(byte*)], typeof(ValueConstructor).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_2);
        var ps = ctor.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            bool single = ps[i].ParameterType == typeof(float);
            if (i < k)
            {
                il.Emit(OpCodes.Ldarg_1);
                if (i > 0)
                {
                    il.Emit(OpCodes.Ldc_I4, i * sizeof(double));
                    il.Emit(OpCodes.Add);
                }
                il.Emit(OpCodes.Ldind_R8);
                if (single) il.Emit(OpCodes.Conv_R4);
            }
            else if (single) il.Emit(OpCodes.Ldc_R4, Convert.ToSingle(ps[i].DefaultValue));
            else il.Emit(OpCodes.Ldc_R8, Convert.ToDouble(ps[i].DefaultValue));
        }
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Stobj, type);
        il.Emit(OpCodes.Ret);
        return (Construct)dm.CreateDelegate(typeof(Construct), null);
    }

    /// <summary>The thunk: the fast path, else the general constructor.</summary>
    int Invoke(IntPtr L, LuaRuntime rt)
    {
        if (!_ready) Prepare(L, rt);
        int results = TryFast(L);
        return results >= 0 ? results : _general.Fn(L, rt);
    }

    /// <summary>
    /// The value made from all-number arguments, or -1 (stack untouched) when the general path must run.
    /// Never throws, so the native entry can call it without a handler of its own: a constructor that
    /// fails is run again by the general path, which reports the failure.
    /// </summary>
    [SkipLocalsInit]
    internal int TryFast(IntPtr L)
    {
        if (!_ready) return -1;
        int n = lua_gettop(L) - _first + 1;
        Construct make;
        if ((uint)n > MaxArity || (make = _byArity[n]) == null) return -1;
        Numbers buffer;
        double* args = (double*)&buffer;
        for (int i = 0; i < n; i++)
        {
            // Numbers only: a numeric string goes the general way, which refuses it.
            if (lua_type(L, _first + i) != TNumber) return -1;
            args[i] = lua_tonumberx(L, _first + i, null);
        }
        var info = _binding.Value;
        var h = (UdHeader*)lua_newuserdatauv(L, (nuint)(UdHeader.Size + info.Size), 0);
        h->Magic = UdHeader.MagicValue;
        h->Kind = info.Kind;
        h->Handle = 0;
        if (!Run(make, args, (byte*)h + UdHeader.Size))
        {
            Pop(L, 1);
            return -1;
        }
        lua_pushvalue(L, Metatable);
        lua_setmetatable_nogc(L, -2);
        return 1;
    }

    static bool Run(Construct make, double* args, byte* payload)
    {
        try { make(args, payload); return true; }
        catch { return false; }
    }

    /// <summary>First call: the instance metatable into upvalue 2, and the use noted as the general path would.</summary>
    void Prepare(IntPtr L, LuaRuntime rt)
    {
        rt.PushValueMetatable(L, _binding.Value.Kind);
        lua_copy(L, -1, Metatable);
        Pop(L, 1);
        ScriptUsage.Note(_general.Name);
        _ready = true;
    }
}
