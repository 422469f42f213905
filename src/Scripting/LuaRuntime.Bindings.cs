/*
 * Builds the Lua tables and metatables through which scripts use .NET types, and answers the
 * metamethods behind them. BindingOf gives a type its binding; EnsureInstance then makes the
 * metatable for its userdata, and EnsureClass the class table for its static side. Most results
 * are kept as registry references on the binding, where 0 means not built yet. Class tables other
 * than those of enums and value types start with a shared stub metatable, whose handlers call
 * FillClass and then finish the access that triggered them. Members are found through name tables
 * that map a Lua name to an index in Props or StaticProps.
 */
using System.Collections;
using System.Reflection;
using Stagehand.Scripting.Bridge;
using Stagehand.Scripting.Bridge.Binding;
using Stagehand.Scripting.Bridge.Marshalling;
using Stagehand.Scripting.Native;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting;

public sealed unsafe partial class LuaRuntime
{
    readonly Dictionary<Type, TypeBinding> _bindings = new();
    /// <summary>
    /// A binding's position here equals its Id, which ClassTableType relies on to turn the number
    /// stored in Lua back into a type. Entries must not be removed or reordered.
    /// </summary>
    readonly List<TypeBinding> _bindingList = new();
    readonly List<(Type Target, MethodInfo[] Methods)> _extensions = new();
    /// <summary>
    /// Indexed by value kind and holds the same registry reference as that binding's MetaRef.
    /// EnsureInstance grows it on demand.
    /// </summary>
    int[] _valueMetaRefs = new int[16];
    /// <summary>
    /// One-entry cache in front of the dictionary for runs of lookups of the same type. BindingOf
    /// sets both fields together, so they must stay a matching pair.
    /// </summary>
    Type _lastType;
    TypeBinding _lastBinding;

    /// <summary>
    /// AddOperators skips operator methods that are not listed here. Equality, for instance, comes
    /// from the __eq that EnsureInstance installs.
    /// </summary>
    static readonly Dictionary<string, string> s_operatorEvents = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div", ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm",
    };

    /// <summary>
    /// Creates the binding on first use but builds no Lua tables; callers that need those call
    /// EnsureInstance or EnsureClass afterwards.
    /// </summary>
    internal TypeBinding BindingOf(Type t)
    {
        if (t == _lastType) return _lastBinding;
        if (!_bindings.TryGetValue(t, out var b))
        {
            // The count before the append becomes the Id: the first binding gets 0 and lands at
            // index 0.
            b = new TypeBinding(_bindingList.Count, t);
            _bindings[t] = b;
            _bindingList.Add(b);
        }
        _lastType = t;
        _lastBinding = b;
        return b;
    }

    // ---------------- instance side ----------------

    /// <summary>Builds the metatable that userdata of <paramref name="b"/>'s type carry.</summary>
    internal void EnsureInstance(TypeBinding b)
    {
        // MetaRef is assigned near the end, so a nonzero value means the metatable has been built
        // and repeated calls cost only this test.
        if (b.MetaRef != 0) return;
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        try
        {
            // The type's own methods go in first, so extension methods of the same name join an
            // existing overload group instead of replacing it. Both must be in Groups before
            // SetMethod runs, because it builds each overload set from the complete group.
            foreach (var (name, methods) in b.Model.InstanceMethods)
                b.Groups[name] = methods.Select(m => new Candidate(m)).ToList();
            foreach (var (target, methods) in _extensions)
                if (target.IsAssignableFrom(b.Type)) AddExtensionCandidates(b, methods);

            lua_createtable(L, 0, b.Groups.Count);
            int methodsIdx = lua_gettop(L);
            foreach (var name in b.Groups.Keys) SetMethod(L, methodsIdx, b, name);

            // Maps each member name to its index in Props, readable or not. IndexInstance and
            // NewIndexInstance use it to tell a member lacking the needed accessor from an unknown
            // key.
            lua_createtable(L, 0, b.Model.InstanceMembers.Length);
            int propsIdx = lua_gettop(L);
            // name -> key of the getter or setter callable, which the native entries run directly
            lua_createtable(L, 0, b.Model.InstanceMembers.Length);
            int gettersIdx = lua_gettop(L);
            lua_createtable(L, 0, b.Model.InstanceMembers.Length);
            int settersIdx = lua_gettop(L);
            var byMember = new Dictionary<string, int>();
            foreach (var m in b.Model.InstanceMembers)
            {
                // The index is taken before the append, so it names the entry about to be added.
                int i = b.Props.Count;
                b.Props.Add(Accessors(b, m));
                byMember[m.Name] = i;
            }
            var names = b.Model.InstanceMembers.Select(m => (Lua: m.Name, Member: m.Name)).ToList();
            // An alias is accepted only if its target is a bound member. It then shares that
            // member's index and accessors, so both names reach the same PropEntry.
            if (b.Value != null)
                names.AddRange(b.Value.Aliases.Where(a => byMember.ContainsKey(a.Value)).Select(a => (Lua: a.Key, Member: a.Value)));
            foreach (var (lua, member) in names)
            {
                int i = byMember[member];
                SetInt(L, propsIdx, lua, i);
                var e = b.Props[i];
                if (e.Get != null) SetKey(L, gettersIdx, lua, e.Get);
                if (e.Set != null) SetKey(L, settersIdx, lua, e.Set);
            }

            lua_createtable(L, 0, 12);
            int mt = lua_gettop(L);
            SetString(L, mt, "__name", b.Name);

            // The order of these pushes fixes the upvalue numbers. The callable takes slot 1, so
            // methods, getters and props become 2, 3 and 4, and IndexInstance reads props from
            // slot 4.
            lua_pushvalue(L, methodsIdx);
            lua_pushvalue(L, gettersIdx);
            lua_pushvalue(L, propsIdx);
            PushIndexer(L, new Callable(b.Name + ".__index", CallableKind.Function, (l, rt) => rt.IndexInstance(l, b)));
            // The closure is already on the stack, but lua_rawset wants the key below the value,
            // so the rotation swaps the two.
            LuaStrings.Push(L, "__index");
            lua_rotate(L, -2, 1);
            lua_rawset(L, mt);
            // Only two tables are pushed here, so setters are upvalue 2 and props upvalue 3, the
            // slot NewIndexInstance reads.
            lua_pushvalue(L, settersIdx);
            lua_pushvalue(L, propsIdx);
            PushNewIndexer(L, new Callable(b.Name + ".__newindex", CallableKind.Function, (l, rt) => rt.NewIndexInstance(l, b)));
            LuaStrings.Push(L, "__newindex");
            lua_rotate(L, -2, 1);
            lua_rawset(L, mt);
            SetClosure(L, mt, "__eq", new Callable(b.Name + ".__eq", CallableKind.Function, static (l, rt) => rt.Equal(l)));
            SetClosure(L, mt, "__tostring", new Callable(b.Name + ".__tostring", CallableKind.Function, static (l, rt) => rt.ToText(l)));
            SetClosure(L, mt, "__concat", new Callable("..", CallableKind.Function, static (l, rt) => rt.Concat(l)));
            // Only object userdata hold a handle that must be released. Value types keep their
            // data in the userdata itself, right after the header, so they need no finalizer.
            if (b.Value == null)
                SetClosure(L, mt, "__gc", new Callable(b.Name + ".__gc", CallableKind.Function, static (l, rt) => rt.Collected(l)));
            if (typeof(ICollection).IsAssignableFrom(b.Type))
                SetClosure(L, mt, "__len", new Callable(b.Name + ".__len", CallableKind.Function, static (l, rt) => rt.Length(l)));
            // Calling a delegate runs the same function as its Invoke method. Lua passes the
            // called userdata as the first argument, which is where a method expects its self.
            if (typeof(Delegate).IsAssignableFrom(b.Type) && b.Groups.ContainsKey("Invoke"))
            {
                LuaStrings.Push(L, "__call");
                LuaStrings.Push(L, "Invoke");
                lua_rawget(L, methodsIdx);
                lua_rawset(L, mt);
            }
            if (b.Value != null) AddOperators(L, mt, b);

            lua_pushvalue(L, methodsIdx);
            // luaL_ref pops the value it stores, so each table is pushed as a copy and the
            // absolute indices above stay valid.
            b.MethodsRef = luaL_ref(L, RegistryIndex);
            lua_pushvalue(L, propsIdx);
            b.PropsRef = luaL_ref(L, RegistryIndex);
            lua_pushvalue(L, mt);
            b.MetaRef = luaL_ref(L, RegistryIndex);
            if (b.Value != null)
            {
                // Kinds index the array directly. With the initial 16 slots, kind 16 makes it grow
                // to 32.
                if (b.Value.Kind >= _valueMetaRefs.Length) Array.Resize(ref _valueMetaRefs, b.Value.Kind * 2);
                _valueMetaRefs[b.Value.Kind] = b.MetaRef;
            }
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// An extension method is static, so its first parameter is marked as self and the script's
    /// arguments start at the second.
    /// </summary>
    void AddExtensionCandidates(TypeBinding b, MethodInfo[] methods)
    {
        foreach (var m in methods)
        {
            if (!b.Groups.TryGetValue(m.Name, out var list)) b.Groups[m.Name] = list = new List<Candidate>();
            list.Add(new Candidate(m, selfIsFirstParameter: true));
        }
    }

    /// <summary>
    /// Expects the group for the name to be complete, since the overload set is built from it here.
    /// The key pushed first stays below the callable until lua_rawset consumes both.
    /// </summary>
    void SetMethod(IntPtr L, int methodsIdx, TypeBinding b, string name)
    {
        string full = b.Name + "." + name;
        LuaStrings.Push(L, name);
        // A method a static facade adds to this type counts as a use of the facade as well.
        string[] facades = b.Groups[name].Where(c => c.Method.IsStatic && c.Method.DeclaringType != b.Type)
            .Select(c => TypeNames.Lua(c.Method.DeclaringType) + "." + name).Distinct().ToArray();
        PushCallable(L, Callable.Lazy(full, CallableKind.Method, OverloadSet.Build(full, b.Groups[name], hasSelf: true),
            facades.Length > 0 ? facades : null));
        lua_rawset(L, methodsIdx);
    }

    /// <summary>
    /// A missing accessor is left null, and that null is what later makes a member write-only or
    /// read-only. Fields are always readable, but readonly and const ones get no setter; properties
    /// need a public get or set method. The thunks are compiled through the lazy callables.
    /// </summary>
    PropEntry Accessors(TypeBinding b, MemberInfo m)
    {
        string full = b.Name + "." + m.Name;
        bool readable = m is FieldInfo || ((PropertyInfo)m).GetMethod is { IsPublic: true };
        bool writable = m is FieldInfo f ? !f.IsInitOnly && !f.IsLiteral : ((PropertyInfo)m).SetMethod is { IsPublic: true };
        return new PropEntry
        {
            Get = readable ? Callable.Lazy(full, CallableKind.Getter, () => ThunkCompiler.Getter(m)) : null,
            Set = writable ? Callable.Lazy(full, CallableKind.Setter, () => ThunkCompiler.Setter(m)) : null,
        };
    }

    /// <summary>
    /// Gathers operators from the type itself and, if the value type names one, from a separate
    /// operators type. From the latter only methods whose first parameter is this type are taken,
    /// since it may serve other types too.
    /// </summary>
    void AddOperators(IntPtr L, int mt, TypeBinding b)
    {
        var groups = new Dictionary<string, List<Candidate>>();
        IEnumerable<MethodInfo> ops = b.Model.Operators.Values.SelectMany(x => x);
        if (b.Value.Operators != null)
            ops = ops.Concat(TypeModel.Of(b.Value.Operators).Operators.Values.SelectMany(x => x)
                .Concat(TypeModel.Of(b.Value.Operators).StaticMethods.Values.SelectMany(x => x).Where(x => x.Name.StartsWith("op_")))
                .Where(m => m.GetParameters().Length > 0 && m.GetParameters()[0].ParameterType == b.Type));
        foreach (var m in ops)
        {
            if (!s_operatorEvents.TryGetValue(m.Name, out var ev)) continue;
            // Overloads that map to one event share a candidate list. If a type defines
            // op_Multiply for two operand combinations, both land under __mul and the overload set
            // chooses between them.
            if (!groups.TryGetValue(ev, out var list)) groups[ev] = list = new List<Candidate>();
            list.Add(new Candidate(m));
        }
        foreach (var (ev, list) in groups)
        {
            string full = b.Name + "." + ev;
            var build = OverloadSet.Build(full, list, hasSelf: false);
            // Lua passes the operand twice to __unm.
            Func<Thunk> thunk = ev == "__unm" ? () => { var t = build(); return (l, rt) => { lua_settop(l, 1); return t(l, rt); }; } : build;
            // With the second operand cut off, the __unm thunk sees a single argument, matching
            // the one parameter of a unary operator.
            SetClosure(L, mt, ev, Callable.Lazy(full, CallableKind.Function, thunk));
        }
    }

    // ---------------- metamethods of host userdata ----------------

    /// <summary>__index after the method and getter tables missed (the native entry looked there first):
    /// write-only members, list elements, unknown keys.</summary>
    int IndexInstance(IntPtr L, TypeBinding b)
    {
        // The key is copied because lua_rawget replaces the key on top of the stack with the
        // result, and index 2 is still needed below.
        lua_pushvalue(L, 2);
        if (lua_rawget(L, UpvalueIndex(4)) == TNumber)
        {
            // A member without a getter (readable ones ran from the getter table already).
            lua_pushnil(L);
            return 1;
        }
        // Drops the nil left by the missed lookup.
        Pop(L, 1);
        // List indices are zero-based, as in .NET. For a list of three items, 0 to 2 return
        // elements, while 3 and -1 give nil instead of an error.
        if (b.IsList && lua_type(L, 2) == TNumber && Args.HostObjectAt(L, this, 1) is IList list)
        {
            long i = Args.Integer(L, 2);
            if (i >= 0 && i < list.Count) Converter.Push(L, this, list[(int)i]);
            else lua_pushnil(L);
            return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// Reached when the key is not a settable member. The order matters: a known member without a
    /// setter is reported as read-only before list elements and unknown keys are considered.
    /// </summary>
    int NewIndexInstance(IntPtr L, TypeBinding b)
    {
        lua_pushvalue(L, 2);
        if (lua_rawget(L, UpvalueIndex(3)) == TNumber)
        {
            // A member without a setter (writable ones ran from the setter table already).
            var e = b.Props[(int)lua_tointegerx(L, -1, null)];
            throw new LuaBridgeError($"'{e.Get?.Name}' is read-only");
        }
        Pop(L, 1);
        if (b.IsList && lua_type(L, 2) == TNumber && Args.HostObjectAt(L, this, 1) is IList list)
        {
            long i = Args.Integer(L, 2);
            // Unlike a read, a write outside the list raises an error. An index equal to Count is
            // refused too, so assignment cannot append.
            if (i < 0 || i >= list.Count) throw new LuaBridgeError($"index {i} out of range for '{b.Name}' of {list.Count}");
            // The value at stack index 3 is converted to the list's element type before it is
            // stored.
            list[(int)i] = Converter.To(L, this, 3, b.ListElement);
            return 0;
        }
        // A key that is not a string is described instead of read, so the message can still name
        // it.
        string key = lua_type(L, 2) == TString ? LuaStrings.Read(L, 2) : Converter.Describe(L, 2);
        throw new LuaBridgeError(b.Groups.ContainsKey(key) ? $"cannot assign to method '{b.Name}.{key}'" : $"'{b.Name}' has no member '{key}'");
    }

    /// <summary>
    /// Adds the accessor to an argument error that does not carry a callable yet, so the error can
    /// say which member was involved. One already set is kept, and the exception is rethrown with
    /// its stack trace intact.
    /// </summary>
    int Accessor(IntPtr L, Callable accessor)
    {
        try { return accessor.Fn(L, this); }
        catch (LuaArgError e)
        {
            e.Callable ??= accessor;
            throw;
        }
    }

    /// <summary>
    /// Lets go of the host object's handle when Lua collects the userdata. Anything without a host
    /// header or of a value kind is ignored.
    /// </summary>
    unsafe int Collected(IntPtr L)
    {
        var h = Args.Header(L, 1);
        if (h != null && h->Kind == UdHeader.ObjectKind) Objects.Release(h->Handle);
        return 0;
    }

    /// <summary>
    /// Different kinds are never equal. Objects are compared with Equals, so an overridden Equals
    /// counts and two handles may match; values are compared by their kind's own comparer on the
    /// data after the header.
    /// </summary>
    unsafe int Equal(IntPtr L)
    {
        var a = Args.Header(L, 1);
        var c = Args.Header(L, 2);
        bool eq = false;
        if (a != null && c != null && a->Kind == c->Kind)
        {
            if (a->Kind == UdHeader.ObjectKind) eq = Equals(Objects.Get(a->Handle), Objects.Get(c->Handle));
            else eq = ValueTypes.ByKind(a->Kind).Equal((byte*)a + UdHeader.Size, (byte*)c + UdHeader.Size);
        }
        lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    }

    int ToText(IntPtr L)
    {
        LuaStrings.Push(L, TextOf(L, 1));
        return 1;
    }

    /// <summary>
    /// Text for both __tostring and __concat. Plain Lua operands must be strings or numbers, as
    /// with Lua's own concatenation, so nil or a table raises an error.
    /// </summary>
    unsafe string TextOf(IntPtr L, int idx)
    {
        var h = Args.Header(L, idx);
        if (h == null)
        {
            int t = lua_type(L, idx);
            if (t != TString && t != TNumber) throw new LuaBridgeError($"attempt to concatenate a {Converter.Describe(L, idx)} value");
            // Works on a copy, so converting a number to a string cannot change the operand's own
            // stack slot.
            lua_pushvalue(L, idx);
            string s = LuaStrings.ReadConverting(L, -1);
            Pop(L, 1);
            return s;
        }
        if (h->Kind != UdHeader.ObjectKind) return ValueTypes.ByKind(h->Kind).Text((byte*)h + UdHeader.Size);
        var o = Objects.Get(h->Handle);
        // A handle whose object is null reads as "null". If ToString throws, the type name is
        // used, so printing an object does not fail because of its own code.
        try { return o?.ToString() ?? "null"; }
        catch { return o.GetType().Name; }
    }

    /// <summary>
    /// Lua calls this when either operand is host userdata, so both sides go through TextOf. In
    /// "HP: " .. obj the left side is read as a string and the right side through ToString.
    /// </summary>
    int Concat(IntPtr L)
    {
        LuaStrings.Push(L, TextOf(L, 1) + TextOf(L, 2));
        return 1;
    }

    int Length(IntPtr L)
    {
        lua_pushinteger(L, Args.HostObjectAt(L, this, 1) is ICollection c ? c.Count : 0);
        return 1;
    }

    // ---------------- class side ----------------

    /// <summary>
    /// Makes the class table of <paramref name="b"/> and gives it its place among the class tables. Enums and
    /// value types are filled at once; any other class table starts empty, with a stand-in metatable that
    /// fills it (static members, constructor, nested enums) the first time a script reads, writes, calls or
    /// enumerates it, so types a game never touches cost no reflection.
    /// </summary>
    internal void EnsureClass(TypeBinding b)
    {
        if (b.ClassRef != 0) return;
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, 6);
        try
        {
            lua_createtable(L, 0, 8);
            int ct = lua_gettop(L);
            // class table -> binding id, so a class table passed for a Type parameter finds its type
            lua_rawgeti(L, RegistryIndex, ClassTypesRef);
            // The table itself is the key and the binding's Id the value, which is the entry
            // ClassTableType looks up.
            lua_pushvalue(L, ct);
            lua_pushinteger(L, b.Id);
            lua_rawset(L, -3);
            Pop(L, 1);
            lua_pushvalue(L, ct);
            // Must be set before FillClass, which fetches the table through this reference.
            b.ClassRef = luaL_ref(L, RegistryIndex);
            if (b.Type.IsEnum || b.Value != null) FillClass(b);
            else
            {
                // The stub with __call goes only to constructible types.
                lua_rawgeti(L, RegistryIndex, TypeModel.Constructible(b.Type) ? _classStubCallRef : _classStubRef);
                lua_setmetatable(L, ct);
            }
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Fills the class table of <paramref name="b"/>: static methods and members, constructor, nested enums.</summary>
    void FillClass(TypeBinding b)
    {
        if (b.ClassFilled) return;
        // Set before the work starts, so a nested call for the same binding returns at once.
        b.ClassFilled = true;
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, 10);
        try
        {
            lua_rawgeti(L, RegistryIndex, b.ClassRef);
            int ct = lua_gettop(L);
            if (b.Type.IsEnum)
            {
                var under = Enum.GetUnderlyingType(b.Type);
                // The public static fields of an enum type are its named values. Each becomes a
                // plain integer under its name, and names sharing a value each get an entry. Enum
                // tables get no metatable.
                foreach (var f in b.Type.GetFields(BindingFlags.Public | BindingFlags.Static))
                {
                    LuaStrings.Push(L, f.Name);
                    lua_pushinteger(L, Convert.ToInt64(f.GetRawConstantValue()));
                    lua_rawset(L, ct);
                }
            }
            else
            {
                foreach (var (name, methods) in b.Model.StaticMethods)
                {
                    string full = b.Name + "." + name;
                    LuaStrings.Push(L, name);
                    PushCallable(L, Callable.Lazy(full, CallableKind.Function, OverloadSet.Build(full, methods.Select(m => new Candidate(m)).ToList(), hasSelf: false)));
                    lua_rawset(L, ct);
                }
                var ctors = b.Model.Constructors.Select(c => new Candidate(c)).ToList();
                // Reflection does not list a struct's implicit parameterless constructor, so a
                // candidate made from the type itself stands for it, placed first.
                if (b.Type.IsValueType && !b.Model.Constructors.Any(c => c.GetParameters().Length == 0))
                    ctors.Insert(0, new Candidate(b.Type));
                Callable ctor = null;
                if (ctors.Count > 0)
                {
                    ctor = Callable.Lazy(b.Name + ".new", CallableKind.Function, OverloadSet.Build(b.Name + ".new", ctors, hasSelf: false));
                    LuaStrings.Push(L, "new");
                    PushCallable(L, ctor);
                    lua_rawset(L, ct);
                }
                foreach (var e in b.Model.NestedEnums)
                {
                    var eb = BindingOf(e);
                    // The nested enum's table must exist before its reference is read. EnsureClass
                    // restores the stack top, so ct stays valid across the call.
                    EnsureClass(eb);
                    LuaStrings.Push(L, eb.Name);
                    lua_rawgeti(L, RegistryIndex, eb.ClassRef);
                    lua_rawset(L, ct);
                }

                lua_createtable(L, 0, b.Model.StaticMembers.Length);
                int sp = lua_gettop(L);
                foreach (var m in b.Model.StaticMembers)
                {
                    // The name maps to the index its accessors are about to take in StaticProps,
                    // so this line must precede the Add.
                    SetInt(L, sp, m.Name, b.StaticProps.Count);
                    b.StaticProps.Add(Accessors(b, m));
                }
                lua_createtable(L, 0, 4);
                int cmt = lua_gettop(L);
                lua_pushvalue(L, sp);
                // The pushed copy of the name table becomes upvalue 2, behind the callable in slot
                // 1, where IndexStatic and NewIndexStatic read it.
                SetClosure(L, cmt, "__index", new Callable(b.Name + ".__index", CallableKind.Function, (l, rt) => rt.IndexStatic(l, b)), 1);
                lua_pushvalue(L, sp);
                SetClosure(L, cmt, "__newindex", new Callable(b.Name + ".__newindex", CallableKind.Function, (l, rt) => rt.NewIndexStatic(l, b)), 1);
                if (ctor != null)
                {
                    // host.Name(...): Lua passes the class table first, so these thunks read from index 2 and
                    // number their arguments as methods do.
                    var afterTable = b.Model.Constructors.Select(c => new Candidate(c, afterTable: true)).ToList();
                    // The counts differ only if the implicit struct constructor was inserted
                    // above. With two declared constructors, ctors has three entries and
                    // afterTable two, so the first is carried over.
                    if (ctors.Count > afterTable.Count) afterTable.Insert(0, ctors[0]);
                    b.CallCtor = Callable.Lazy(b.Name, CallableKind.Method, OverloadSet.Build(b.Name + ".new", afterTable, hasSelf: true));
                    SetClosure(L, cmt, "__call", b.CallCtor);
                }
                // The stub handlers do not have the name table as an upvalue, so they fetch it
                // through this reference to finish the access that caused the fill.
                lua_pushvalue(L, sp);
                b.StaticPropsRef = luaL_ref(L, RegistryIndex);
                lua_pushvalue(L, cmt);
                // Replaces the stub metatable, so later accesses go straight to the handlers
                // above.
                lua_setmetatable(L, ct);
            }
        }
        finally { lua_settop(L, top); }
    }

    int _classStubRef, _classStubCallRef;

    /// <summary>The two stand-in metatables of unfilled class tables (with and without <c>__call</c>).</summary>
    void InitClassStubs()
    {
        IntPtr L = _L;
        lua_checkstack(L, 6);
        // The first pass makes the stub without __call, the second the one with it. Each luaL_ref
        // pops the finished metatable, leaving the stack balanced.
        for (int i = 0; i < 2; i++)
        {
            lua_createtable(L, 0, 4);
            int mt = lua_gettop(L);
            SetClosure(L, mt, "__index", new Callable("host class", CallableKind.Function, static (l, rt) => rt.StubIndex(l)));
            SetClosure(L, mt, "__newindex", new Callable("host class", CallableKind.Function, static (l, rt) => rt.StubNewIndex(l)));
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            LuaStrings.Push(L, "next");
            // Captures next when the stubs are made, so a script that later reassigns the global
            // does not affect StubPairs. The rotation and pop then remove the globals table from
            // beneath it.
            lua_rawget(L, -2);
            lua_rotate(L, -2, 1);
            Pop(L, 1);
            SetClosure(L, mt, "__pairs", new Callable("host class", CallableKind.Function, static (l, rt) => rt.StubPairs(l)), 1);
            if (i == 1) SetClosure(L, mt, "__call", new Callable("host class", CallableKind.Function, static (l, rt) => rt.StubCall(l)));
            if (i == 0) _classStubRef = luaL_ref(L, RegistryIndex);
            else _classStubCallRef = luaL_ref(L, RegistryIndex);
        }
    }

    /// <summary>
    /// The stubs are shared by many class tables, so the type is found from the table passed as the
    /// first argument. A value that is not a class table raises an error.
    /// </summary>
    TypeBinding FillStub(IntPtr L)
    {
        var t = ClassTableType(L, 1) ?? throw new LuaBridgeError("not a host class table");
        var b = _bindings[t];
        FillClass(b);
        return b;
    }

    int StubIndex(IntPtr L)
    {
        var b = FillStub(L);
        // Fixes the stack at table and key, so the name table pushed below lands at index 3, the
        // position given to StaticGet.
        lua_settop(L, 2);
        lua_pushvalue(L, 2);
        // Looks in the class table again, because the fill may just have added the method,
        // constructor or nested enum asked for.
        if (lua_rawget(L, 1) != TNil) return 1;
        Pop(L, 1);
        if (b.StaticPropsRef == 0) { lua_pushnil(L); return 1; }
        lua_rawgeti(L, RegistryIndex, b.StaticPropsRef);
        return StaticGet(L, b, 3);
    }

    int StubNewIndex(IntPtr L)
    {
        var b = FillStub(L);
        // Table, key and value take slots 1 to 3, so the name table lands at index 4.
        lua_settop(L, 3);
        if (b.StaticPropsRef == 0) { lua_rawset(L, 1); return 0; }
        lua_rawgeti(L, RegistryIndex, b.StaticPropsRef);
        return StaticSet(L, b, 4);
    }

    /// <summary>
    /// Fills the table first so the traversal sees its members, then returns the iterator, the
    /// table and a nil start key, as __pairs requires. Static properties and fields are not listed,
    /// because they live in the name table.
    /// </summary>
    int StubPairs(IntPtr L)
    {
        FillStub(L);
        lua_pushvalue(L, UpvalueIndex(2));
        lua_pushvalue(L, 1);
        lua_pushnil(L);
        return 3;
    }

    int StubCall(IntPtr L)
    {
        var b = FillStub(L);
        if (b.CallCtor == null) throw new LuaBridgeError($"{b.Name} has no constructor scripts can call");
        // The stack is still as Lua passed it, with the class table at index 1, which is the
        // layout CallCtor expects.
        return Accessor(L, b.CallCtor);
    }

    int IndexStatic(IntPtr L, TypeBinding b) => StaticGet(L, b, UpvalueIndex(2));

    int NewIndexStatic(IntPtr L, TypeBinding b) => StaticSet(L, b, UpvalueIndex(2));

    /// <summary>Reads static property <c>[2]</c> of <paramref name="b"/> through the name table at <paramref name="sp"/>.</summary>
    int StaticGet(IntPtr L, TypeBinding b, int sp)
    {
        lua_pushvalue(L, 2);
        if (lua_rawget(L, sp) == TNumber)
        {
            var e = b.StaticProps[(int)lua_tointegerx(L, -1, null)];
            // Removes the looked-up index so the getter sees only the table and the key. A
            // property without a getter falls through to nil.
            lua_settop(L, 2);
            if (e.Get != null) return Accessor(L, e.Get);
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>Writes static property <c>[2]</c> of <paramref name="b"/> with <c>[3]</c>; any other key becomes a script field.</summary>
    int StaticSet(IntPtr L, TypeBinding b, int sp)
    {
        lua_pushvalue(L, 2);
        if (lua_rawget(L, sp) == TNumber)
        {
            var e = b.StaticProps[(int)lua_tointegerx(L, -1, null)];
            lua_settop(L, 3);
            // A known member without a setter raises an error here instead of being shadowed by a
            // script field.
            if (e.Set == null) throw new LuaBridgeError($"'{e.Get?.Name}' is read-only");
            return Accessor(L, e.Set);
        }
        // Scripts may add their own fields to a class table.
        lua_settop(L, 3);
        // The raw write bypasses __newindex, which would otherwise call this handler again.
        lua_rawset(L, 1);
        return 0;
    }

    /// <summary>The type whose class table is at <paramref name="idx"/>, or null.</summary>
    internal Type ClassTableType(IntPtr L, int idx)
    {
        // The pushes below would shift a relative index: -1 would come to mean the lookup table
        // instead of the caller's value.
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, RegistryIndex, ClassTypesRef);
        lua_pushvalue(L, idx);
        bool found = lua_rawget(L, -2) == TNumber;
        int id = found ? (int)lua_tointegerx(L, -1, null) : -1;
        Pop(L, 2);
        return found ? _bindingList[id].Type : null;
    }

    /// <summary>
    /// Creates nothing: it returns false and leaves the stack alone if the type has no class table
    /// yet. On true, one value has been pushed.
    /// </summary>
    internal bool TryPushClassTable(IntPtr L, Type t)
    {
        if (!_bindings.TryGetValue(t, out var b) || b.ClassRef == 0) return false;
        lua_rawgeti(L, RegistryIndex, b.ClassRef);
        return true;
    }

    // ---------------- small table helpers ----------------

    void SetClosure(IntPtr L, int table, string key, Callable c, int upvalues = 0)
    {
        // The caller pushes any upvalues first. They must be on top when the closure is made, so
        // the key can only be pushed afterwards and swapped beneath it.
        PushCallable(L, c, upvalues);
        LuaStrings.Push(L, key);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    /// <summary>
    /// Stores the callable's key, not a closure, because the native entries run accessors directly
    /// from it.
    /// </summary>
    void SetKey(IntPtr L, int table, string key, Callable c)
    {
        LuaStrings.Push(L, key);
        PushCallableKey(L, c);
        lua_rawset(L, table);
    }

    static void SetInt(IntPtr L, int table, string key, long v)
    {
        LuaStrings.Push(L, key);
        lua_pushinteger(L, v);
        lua_rawset(L, table);
    }

    static void SetString(IntPtr L, int table, string key, string v)
    {
        LuaStrings.Push(L, key);
        LuaStrings.Push(L, v);
        lua_rawset(L, table);
    }
}
