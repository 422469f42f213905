using System.Reflection;
using Stagehand.Scripting.Bridge;
using Stagehand.Scripting.Bridge.Binding;
using Stagehand.Scripting.Bridge.Marshalling;
using Stagehand.Scripting.Native;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting;

public sealed unsafe partial class LuaRuntime
{
    const string HostName = "host";
    int _hostRef;
    readonly Dictionary<string, List<Type>> _simpleNames = new();
    readonly Dictionary<string, Type> _aliases = new();
    readonly Dictionary<string, string> _ambiguous = new();

    /// <summary>
    /// Decides whether a host object is still alive (e.g. an engine object not yet destroyed); scripts ask
    /// with <c>host.IsNull(obj)</c>, which is true for nil and for objects this check calls dead.
    /// </summary>
    public Func<object, bool> IsAliveCheck { get; set; }

    /// <summary>
    /// Makes a host type reachable from Lua as <c>host.Namespace.Name</c> and, when no other registered type
    /// has the same simple name, as <c>host.Name</c>. Its class table holds the static methods, static
    /// properties and fields, <c>new(...)</c> (also callable as <c>host.Name(...)</c>) and its nested enums;
    /// instances get the public instance methods, properties and fields. An enum becomes a table of its
    /// member values. Registering a type twice does nothing.
    /// </summary>
    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters) throw new ArgumentException($"{type} is an open generic type.", nameof(type));
        CheckOpen();
        var b = BindingOf(type);
        if (b.Registered) return;
        b.Registered = true;
        EnsureClass(b);
        if (b.Value != null) SpeedUpConstructors(b);
        Place(b);
        foreach (var e in TypeModel.NestedEnumsOf(type)) Alias(BindingOf(e));
    }

    /// <inheritdoc cref="Register(Type)"/>
    public void Register<T>() => Register(typeof(T));

    /// <summary>
    /// Makes a struct travel as a small value userdata instead of a boxed host object: fields readable and
    /// writable (with <see cref="ValueTypeOptions.FieldAliases"/>), its operators as Lua arithmetic,
    /// <c>==</c> by value, <c>tostring</c>, and its constructors as <c>host.Name(...)</c>. Applies to every
    /// runtime of the process; register before scripts use the type.
    /// </summary>
    public void RegisterValueType<T>(ValueTypeOptions options = null) where T : unmanaged
    {
        ValueTypes.Register<T>(options);
        Register(typeof(T));
    }

    /// <summary>
    /// Offers the public static methods of <paramref name="facade"/> whose first parameter accepts a
    /// <paramref name="target"/> also as methods of target objects (and of subclasses):
    /// <c>obj:Name(a)</c> is <c>host.Facade.Name(obj, a)</c>. A target's own method of the same name wins
    /// when both fit the arguments.
    /// </summary>
    public void RegisterExtensionMethods(Type facade, Type target)
    {
        ArgumentNullException.ThrowIfNull(facade);
        ArgumentNullException.ThrowIfNull(target);
        CheckOpen();
        var methods = facade.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => !m.IsSpecialName && TypeModel.Usable(m))
            .Where(m => m.GetParameters() is { Length: > 0 } ps && ps[0].ParameterType.IsAssignableFrom(target) && !ps[0].ParameterType.IsByRef)
            .ToArray();
        _extensions.Add((target, methods));
        IntPtr L = CurrentL;
        foreach (var b in _bindingList.Where(b => b.MetaRef != 0 && target.IsAssignableFrom(b.Type)).ToList())
        {
            AddExtensionCandidates(b, methods);
            int top = lua_gettop(L);
            lua_checkstack(L, 4);
            lua_rawgeti(L, RegistryIndex, b.MethodsRef);
            foreach (var name in methods.Select(m => m.Name).Distinct()) SetMethod(L, top + 1, b, name);
            lua_settop(L, top);
        }
    }

    /// <summary>Puts the all-numbers fast path in front of a value type's constructors, <c>host.Name(...)</c>
    /// and <c>host.Name.new(...)</c>.</summary>
    void SpeedUpConstructors(TypeBinding b)
    {
        if (b.CallCtor == null) return;
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, 6);
        try
        {
            lua_rawgeti(L, RegistryIndex, b.ClassRef);
            int ct = lua_gettop(L);
            if (ValueConstructor.Wrap(b.CallCtor, b, 2) is { } call && lua_getmetatable(L, ct) != 0)
            {
                LuaStrings.Push(L, "__call");
                PushValueConstructor(L, call);
                lua_rawset(L, -3);
                Pop(L, 1);
            }
            LuaStrings.Push(L, "new");
            if (lua_rawget(L, ct) == TFunction && lua_getupvalue(L, -1, 1) != null && lua_type(L, -1) == TLightUserData)
            {
                var general = CallableAt((int)(long)lua_touserdata(L, -1));
                if (ValueConstructor.Wrap(general, b, 1) is { } make)
                {
                    LuaStrings.Push(L, "new");
                    PushValueConstructor(L, make);
                    lua_rawset(L, ct);
                }
            }
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The closure of a value constructor: upvalue 1 its key, upvalue 2 the value metatable (set on first call).</summary>
    void PushValueConstructor(IntPtr L, Callable c)
    {
        Dispatcher.PushKey(L, _slot, AddCallable(c));
        lua_pushboolean(L, 0);
        Dispatcher.PushValueConstructorClosure(L);
    }

    // ---------------- the host table ----------------

    void InitHost()
    {
        IntPtr L = _L;
        lua_createtable(L, 0, 32);
        lua_createtable(L, 0, 1);
        SetClosure(L, lua_gettop(L), "__index", new Callable("host", CallableKind.Function, static (l, rt) => rt.HostMissing(l)));
        lua_setmetatable(L, -2);
        LuaStrings.Push(L, "IsNull");
        PushCallable(L, new Callable("host.IsNull", CallableKind.Function, static (l, rt) => rt.IsNull(l)));
        lua_rawset(L, -3);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaStrings.Push(L, HostName);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        Pop(L, 1);
        _hostRef = luaL_ref(L, RegistryIndex);
        InitClassStubs();
        ValueTypes.EnsureBuiltIns();
        foreach (var t in ValueTypes.BuiltIn) Register(t);
    }

    int IsNull(IntPtr L)
    {
        bool isNull = lua_type(L, 1) <= TNil
            || Args.HostObjectAt(L, this, 1) is { } o && IsAliveCheck != null && !IsAliveCheck(o);
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }

    int HostMissing(IntPtr L)
    {
        if (lua_type(L, 2) == TString && _ambiguous.TryGetValue(LuaStrings.Read(L, 2), out var which))
            throw new LuaBridgeError(which);
        lua_pushnil(L);
        return 1;
    }

    static string[] PathOf(TypeBinding b)
    {
        if (b.Value != null) return [b.Name];
        var names = new List<string>();
        for (var t = b.Type; t != null; t = t.DeclaringType) names.Insert(0, TypeNames.Lua(t));
        if (!string.IsNullOrEmpty(b.Type.Namespace)) names.InsertRange(0, b.Type.Namespace.Split('.'));
        return names.ToArray();
    }

    /// <summary>Puts the class table at its full path under <c>host</c>, then under its simple name.</summary>
    void Place(TypeBinding b)
    {
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, 8);
        try
        {
            var path = PathOf(b);
            lua_rawgeti(L, RegistryIndex, _hostRef);
            for (int i = 0; i < path.Length - 1; i++)
            {
                if (i == 0) Unalias(L, path[0]);
                int parent = lua_gettop(L);
                LuaStrings.Push(L, path[i]);
                if (lua_rawget(L, parent) != TTable)
                {
                    Pop(L, 1);
                    lua_createtable(L, 0, 4);
                    LuaStrings.Push(L, path[i]);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, parent);
                }
            }
            int container = lua_gettop(L);
            string last = path[^1];
            if (path.Length == 1) Unalias(L, last);
            LuaStrings.Push(L, last);
            // A plain table already here holds nested types registered before this one: keep them.
            if (lua_rawget(L, container) == TTable) MergeInto(L, lua_gettop(L), b.ClassRef);
            Pop(L, 1);
            LuaStrings.Push(L, last);
            lua_rawgeti(L, RegistryIndex, b.ClassRef);
            lua_rawset(L, container);
        }
        finally { lua_settop(L, top); }
        if (PathOf(b).Length > 1) Alias(b);
    }

    void MergeInto(IntPtr L, int from, int classRef)
    {
        lua_rawgeti(L, RegistryIndex, classRef);
        int to = lua_gettop(L);
        if (lua_rawequal(L, from, to) != 0) { Pop(L, 1); return; }
        lua_pushnil(L);
        while (lua_next(L, from) != 0)
        {
            lua_pushvalue(L, -2);
            lua_rotate(L, -2, 1);
            lua_rawset(L, to);
        }
        Pop(L, 1);
    }

    /// <summary><c>host.Name</c> for a type with a longer path, while no other registered type shares the name.</summary>
    void Alias(TypeBinding b)
    {
        string simple = PathOf(b)[^1];
        if (!_simpleNames.TryGetValue(simple, out var types)) _simpleNames[simple] = types = new List<Type>();
        if (types.Contains(b.Type)) return;
        types.Add(b.Type);
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        try
        {
            EnsureClass(b);
            lua_rawgeti(L, RegistryIndex, _hostRef);
            LuaStrings.Push(L, simple);
            bool taken = lua_rawget(L, -2) != TNil;
            Pop(L, 1);
            if (types.Count == 1 && !taken && !_ambiguous.ContainsKey(simple))
            {
                LuaStrings.Push(L, simple);
                lua_rawgeti(L, RegistryIndex, b.ClassRef);
                lua_rawset(L, -3);
                _aliases[simple] = b.Type;
            }
            else if (_aliases.ContainsKey(simple) || types.Count > 1)
            {
                if (_aliases.Remove(simple))
                {
                    LuaStrings.Push(L, simple);
                    lua_pushnil(L);
                    lua_rawset(L, -3);
                }
                _ambiguous[simple] = $"host.{simple} is ambiguous ({string.Join(", ", types.Select(t => string.Join(".", PathOf(BindingOf(t)))))}); use the full name";
            }
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A full path needs <paramref name="name"/> at the top of <c>host</c>: a simple-name alias there gives way.</summary>
    void Unalias(IntPtr L, string name)
    {
        if (!_aliases.Remove(name)) return;
        int host = lua_gettop(L);
        LuaStrings.Push(L, name);
        lua_pushnil(L);
        lua_rawset(L, host);
    }
}
