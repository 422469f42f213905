using static Stagehand.Scripting.Native.LuaApi;

namespace Stagehand.Scripting;

/// <summary>
/// A handle that keeps one Lua value alive for the host. Dispose it to let Lua collect the value; an
/// undisposed handle releases the value on a later <see cref="LuaRuntime.Tick"/> after .NET has
/// collected it. Using a handle after its runtime was disposed throws <see cref="ObjectDisposedException"/>.
/// </summary>
public abstract class LuaRef : IDisposable
{
    internal readonly LuaRuntime Runtime;
    internal int Reference;

    internal LuaRef(LuaRuntime runtime, int reference)
    {
        Runtime = runtime;
        Reference = reference;
    }

    /// <summary>Releases the Lua value. Call on the main thread.</summary>
    public void Dispose()
    {
        if (Reference == 0) return;
        Runtime.ReleaseRef(Reference);
        Reference = 0;
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (Reference != 0) Runtime.ReleaseLater(Reference);
    }

    internal void CheckUsable()
    {
        if (Runtime.IsDisposed)
            throw new ObjectDisposedException(GetType().Name, $"This {GetType().Name} belongs to a Lua runtime that has been disposed.");
        if (Reference == 0)
            throw new ObjectDisposedException(GetType().Name, $"This {GetType().Name} has been disposed.");
    }

    internal void PushTo(IntPtr L, LuaRuntime rt)
    {
        if (rt != Runtime) throw new InvalidOperationException($"This {GetType().Name} belongs to another Lua runtime.");
        CheckUsable();
        lua_rawgeti(L, RegistryIndex, Reference);
    }
}

/// <summary>A Lua value the bridge has no .NET form for (a coroutine, userdata of a native module);
/// it can be handed back to Lua unchanged.</summary>
public sealed class LuaValue : LuaRef
{
    internal LuaValue(LuaRuntime runtime, int reference) : base(runtime, reference) { }
}
