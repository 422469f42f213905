using System.Runtime.CompilerServices;
using Stagehand.Scripting.Bridge;
using Stagehand.Scripting.Bridge.Binding;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting;

public sealed unsafe partial class LuaRuntime
{
    readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _delegates = new();
    readonly ConditionalWeakTable<Delegate, LuaFunction> _delegateFunctions = new();
    int _delegatePruneAt = 64;

    /// <summary>
    /// Pushes the userdata of a host object. An object has one userdata while Lua holds it, so identity
    /// (and ==) survives any number of round trips.
    /// </summary>
    internal unsafe void PushHostObject(IntPtr L, object o)
    {
        if (o == null) { lua_pushnil(L); return; }
        if (Objects.TryGetHandle(o, out int existing))
        {
            lua_rawgeti(L, RegistryIndex, CacheRef);
            if (lua_rawgeti(L, -1, existing) == TUserData)
            {
                lua_copy(L, -1, -2);
                Pop(L, 1);
                return;
            }
            // The old userdata is waiting for its finalizer; the object gets a new one.
            Pop(L, 2);
        }
        var b = BindingOf(o.GetType());
        EnsureInstance(b);
        var h = (UdHeader*)lua_newuserdatauv(L, UdHeader.Size, 0);
        h->Magic = UdHeader.MagicValue;
        h->Kind = UdHeader.ObjectKind;
        int handle = Objects.Add(o);
        h->Handle = handle;
        lua_rawgeti(L, RegistryIndex, b.MetaRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, CacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, handle);
        Pop(L, 1);
    }

    internal void PushValueMetatable(IntPtr L, int kind)
    {
        int r = kind < _valueMetaRefs.Length ? _valueMetaRefs[kind] : 0;
        if (r == 0)
        {
            var info = ValueTypes.ByKind(kind);
            EnsureInstance(BindingOf(info.Type));
            r = _valueMetaRefs[kind];
        }
        lua_rawgeti(L, RegistryIndex, r);
    }

    internal unsafe void PushBoxedValue(IntPtr L, ValueTypeInfo info, object boxed)
    {
        var h = (UdHeader*)lua_newuserdatauv(L, (nuint)(UdHeader.Size + info.Size), 0);
        h->Magic = UdHeader.MagicValue;
        h->Kind = info.Kind;
        h->Handle = 0;
        info.Store((byte*)h + UdHeader.Size, boxed);
        PushValueMetatable(L, info.Kind);
        lua_setmetatable_nogc(L, -2);
    }

    /// <summary>
    /// The delegate of type <paramref name="t"/> for the Lua function at <paramref name="idx"/>. The same
    /// function asked for as the same type gives the same delegate while it lives, so a host can remove a
    /// listener it was given earlier.
    /// </summary>
    internal unsafe Delegate DelegateFor(IntPtr L, int idx, Type t)
    {
        var key = ((IntPtr)lua_topointer(L, idx), t);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known)) return known;
        var fn = new LuaFunction(this, RefAt(L, idx));
        Delegate d;
        try { d = DelegateFactory.Create(fn, t); }
        catch (NotSupportedException e) { fn.Dispose(); throw new LuaBridgeError(e.Message); }
        _delegates[key] = new WeakReference<Delegate>(d);
        _delegateFunctions.AddOrUpdate(d, fn);
        if (_delegates.Count >= _delegatePruneAt) PruneDelegates();
        return d;
    }

    void PruneDelegates()
    {
        foreach (var k in _delegates.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList())
            _delegates.Remove(k);
        _delegatePruneAt = Math.Max(64, _delegates.Count * 2);
    }

    /// <summary>A delegate made from a Lua function goes back to Lua as that function.</summary>
    internal bool TryPushLuaFunctionOf(IntPtr L, Delegate d)
    {
        if (!_delegateFunctions.TryGetValue(d, out var fn)) return false;
        fn.PushTo(L, this);
        return true;
    }
}
