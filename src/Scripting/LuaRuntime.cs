using System.Collections.Concurrent;
using System.Text;
using Stagehand.Scripting.Bridge;
using Stagehand.Scripting.Bridge.Marshalling;
using Stagehand.Scripting.Native;
using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting;

/// <summary>
/// One Lua 5.4 state and the bridge between it and the host. The host runs chunks, reads globals,
/// calls script functions, registers built-in modules and loaders, steps the collector each frame and
/// collects fully on stop; host classes registered with <see cref="Register(Type)"/> appear under the
/// global table <c>host</c>. Every call must come from the thread that runs the game loop.
/// </summary>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    const string Bootstrap = """
        local error, traceback, type, pcall, tostring, setmetatable = error, debug.traceback, type, pcall, tostring, setmetatable
        local box = { __close = function(b) error(b[1], 0) end, __name = "host error" }
        local function handler(e)
          if type(e) ~= "string" then
            local ok, s = pcall(tostring, e)
            e = (ok and type(s) == "string") and s or ("(error object is a " .. type(e) .. " value)")
          end
          return { e, traceback(nil, 2) }
        end
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        return box, handler, setmetatable({}, { __mode = "v" }), {}
        """;

    readonly KeraLua.Lua _lua;
    readonly IntPtr _L;
    readonly int _slot;
    internal IntPtr CurrentL;

    Callable[] _callables = new Callable[256];
    int _callableCount;
    internal readonly ObjectTable Objects = new();
    readonly ConcurrentQueue<int> _releases = new();

    internal int MsghRef, ErrorBoxRef, CacheRef, ClassTypesRef;
    int _depth;
    bool _disposed, _closePending, _closed;
    string _lastRaisedMessage;
    Exception _lastRaisedException;

    /// <summary>Creates a Lua state with the standard libraries, the <c>host</c> table and the built-in value types.</summary>
    public LuaRuntime()
    {
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        // Generational collection: games make many short-lived values each frame (vectors, strings),
        // which a minor collection frees without marking the whole heap again.
        _lua.GarbageCollector(KeraLua.LuaGC.Generational, 0, 0);
        _L = _lua.Handle;
        CurrentL = _L;
        _slot = Dispatcher.Attach(this);
        try
        {
            RunBootstrap();
            InitHost();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The main <c>lua_State*</c>, for native modules that work on the state directly.</summary>
    public IntPtr State => _L;

    /// <summary>True once <see cref="Dispose"/> was called; handles from this runtime then refuse to work.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>One step of the Lua collector (the per-frame maintenance step; with the generational collector
    /// the runtime uses, a minor collection of what was made since the last one).</summary>
    public void Tick()
    {
        Enter();
        try { _lua.GarbageCollector(KeraLua.LuaGC.Step, 0); }
        finally { Leave(); }
    }

    /// <summary>A full collection of the Lua heap.</summary>
    public void FullCollect()
    {
        Enter();
        try { _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0); }
        finally { Leave(); }
    }

    /// <summary>Lua heap size in bytes.</summary>
    public long MemoryBytes => _closed ? 0 : _lua.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + _lua.GarbageCollector(KeraLua.LuaGC.Countb, 0);

    /// <summary>
    /// Closes the Lua state. Called from inside a host function that Lua is running (a script asking to
    /// restart), the state closes as soon as the outermost host-to-Lua call returns. Either way the
    /// runtime's handles and delegates throw <see cref="ObjectDisposedException"/> from now on.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_depth > 0) _closePending = true;
        else CloseNow();
    }

    void CloseNow()
    {
        _closePending = false;
        if (_closed) return;
        _closed = true;
        _lua.Close();
        Dispatcher.Detach(_slot);
        Objects.Clear();
    }

    void RunBootstrap()
    {
        IntPtr L = _L;
        var code = Encoding.UTF8.GetBytes(Bootstrap);
        unsafe
        {
            fixed (byte* p = code)
            fixed (byte* name = "=bridge\0"u8)
            fixed (byte* mode = "t\0"u8)
            {
                if (luaL_loadbufferx(L, p, (nuint)code.Length, name, mode) != Ok || lua_pcallk(L, 0, 4, 0, 0, 0) != Ok)
                    throw new InvalidOperationException("Lua bridge bootstrap failed: " + LuaStrings.ReadConverting(L, -1));
            }
        }
        ClassTypesRef = luaL_ref(L, RegistryIndex);
        CacheRef = luaL_ref(L, RegistryIndex);
        MsghRef = luaL_ref(L, RegistryIndex);
        lua_pushvalue(L, -1);
        ErrorBoxRef = luaL_ref(L, RegistryIndex);
        // Also under a name, so RaiseError can find it from any state the bridge made.
        LuaStrings.Push(L, ErrorBoxKey);
        lua_rotate(L, -2, 1);
        lua_rawset(L, RegistryIndex);
    }

    // ---------------- calls from the host into Lua ----------------

    /// <summary>Start of a host operation that may run Lua code.</summary>
    internal void Enter()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaRuntime), "The Lua runtime has been disposed.");
        if (!_releases.IsEmpty) DrainReleases();
        _depth++;
    }

    internal void Leave()
    {
        if (--_depth == 0 && _closePending) CloseNow();
    }

    /// <summary>The error a failed pcall left on top of the stack, as an exception.</summary>
    internal LuaScriptException ErrorFromStack(IntPtr L)
    {
        string message, traceback = "";
        int t = lua_type(L, -1);
        if (t == TTable)
        {
            lua_rawgeti(L, -1, 1);
            message = lua_type(L, -1) == TString ? LuaStrings.Read(L, -1) : "(no message)";
            lua_rawgeti(L, -2, 2);
            if (lua_type(L, -1) == TString) traceback = LuaStrings.Read(L, -1);
            Pop(L, 2);
        }
        else if (t == TString || t == TNumber) message = LuaStrings.ReadConverting(L, -1);
        else message = $"(error object is a {LuaStrings.TypeName(L, t)} value)";
        Exception inner = null;
        if (_lastRaisedMessage != null && message == _lastRaisedMessage) inner = _lastRaisedException;
        _lastRaisedMessage = null;
        _lastRaisedException = null;
        return new LuaScriptException(message, traceback, inner);
    }

    // ---------------- calls from Lua into the host ----------------

    internal Callable CallableAt(int id) => _callables[id];

    internal int AddCallable(Callable c)
    {
        if (_callableCount == _callables.Length) Array.Resize(ref _callables, _callables.Length * 2);
        _callables[_callableCount] = c;
        return _callableCount++;
    }

    /// <summary>Pushes <paramref name="c"/> as a C closure; <paramref name="extra"/> values already on the
    /// stack become its upvalues 2.. in order.</summary>
    internal void PushCallable(IntPtr L, Callable c, int extra = 0)
    {
        int id = AddCallable(c);
        Dispatcher.PushKey(L, _slot, id);
        if (extra > 0) lua_rotate(L, -(extra + 1), 1);
        Dispatcher.PushClosure(L, extra);
    }

    /// <summary>An instance __index: upvalues (methods, getters, properties) already on the stack.</summary>
    internal void PushIndexer(IntPtr L, Callable c)
    {
        Dispatcher.PushKey(L, _slot, AddCallable(c));
        lua_rotate(L, -4, 1);
        Dispatcher.PushIndexClosure(L);
    }

    /// <summary>An instance __newindex: upvalues (setters, properties) already on the stack.</summary>
    internal void PushNewIndexer(IntPtr L, Callable c)
    {
        Dispatcher.PushKey(L, _slot, AddCallable(c));
        lua_rotate(L, -3, 1);
        Dispatcher.PushNewIndexClosure(L);
    }

    /// <summary>Pushes the light userdata key by which the native entries find <paramref name="c"/>.</summary>
    internal void PushCallableKey(IntPtr L, Callable c)
    {
        if (c.KeyId < 0) c.KeyId = AddCallable(c);
        Dispatcher.PushKey(L, _slot, c.KeyId);
    }

    /// <summary>Turns a host failure inside a call from Lua into a Lua error of that call. Never throws.</summary>
    internal int RaiseFromHost(IntPtr L, Callable c, Exception e)
    {
        try
        {
            string message;
            bool located = !c.RawErrors;
            switch (e)
            {
                case LuaArgError arg: message = arg.Format(arg.Callable ?? c); break;
                case LuaScriptException lua: message = lua.LuaMessage; located = false; break;
                case System.Reflection.TargetInvocationException { InnerException: { } inner }: message = inner.Message; e = inner; break;
                default: message = e.Message; break;
            }
            if (located) message = Where(L) + message;
            _lastRaisedMessage = message;
            _lastRaisedException = e is LuaScriptException { InnerException: { } orig } ? orig : e;
            return RaiseMessage(L, ErrorBoxRef, message);
        }
        catch
        {
            return 0;
        }
    }

    static string Where(IntPtr L)
    {
        luaL_where(L, 1);
        string w = LuaStrings.Read(L, -1);
        Pop(L, 1);
        return w;
    }

    /// <summary>
    /// Makes the Lua error <paramref name="message"/> of the running C function. A C function written in
    /// .NET must never raise a Lua error itself (the unwinding would skip .NET frames); instead it ends
    /// with <c>return LuaRuntime.RaiseError(L, message);</c> and Lua raises the error as the function returns.
    /// Works for any state made by <see cref="LuaRuntime"/>.
    /// </summary>
    public static int RaiseError(IntPtr L, string message)
    {
        lua_checkstack(L, 4);
        LuaStrings.Push(L, ErrorBoxKey);
        if (lua_rawget(L, RegistryIndex) != TTable)
        {
            Pop(L, 1);
            throw new InvalidOperationException("RaiseError needs a Lua state made by LuaRuntime.");
        }
        int boxRef = luaL_ref(L, RegistryIndex);
        try { return RaiseMessage(L, boxRef, message ?? "error"); }
        finally { luaL_unref(L, RegistryIndex, boxRef); }
    }

    const string ErrorBoxKey = "stagehand.errorbox";

    static int RaiseMessage(IntPtr L, int boxRef, string message)
    {
        lua_checkstack(L, 4);
        lua_createtable(L, 1, 0);
        LuaStrings.Push(L, message);
        lua_rawseti(L, -2, 1);
        lua_rawgeti(L, RegistryIndex, boxRef);
        lua_setmetatable(L, -2);
        lua_toclose(L, -1);
        return 0;
    }

    // ---------------- references ----------------

    /// <summary>A registry reference to the value at <paramref name="idx"/>.</summary>
    internal int RefAt(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, RegistryIndex);
    }

    internal void ReleaseRef(int reference)
    {
        if (_closed) return;
        luaL_unref(CurrentL, RegistryIndex, reference);
    }

    /// <summary>From a finalizer thread: released on the main thread at the next host call.</summary>
    internal void ReleaseLater(int reference)
    {
        if (!_closed) _releases.Enqueue(reference);
    }

    void DrainReleases()
    {
        while (_releases.TryDequeue(out int r)) ReleaseRef(r);
    }
}
