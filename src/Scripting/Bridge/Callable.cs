namespace Stagehand.Scripting.Bridge;

/// <summary>A compiled host entry: reads its arguments from the Lua stack, pushes its results, returns their count.</summary>
internal delegate int Thunk(IntPtr L, LuaRuntime rt);

internal enum CallableKind
{
    /// <summary>Arguments start at stack index 1.</summary>
    Function,
    /// <summary>Self at stack index 1, arguments from 2 (numbered from 1 in messages).</summary>
    Method,
    /// <summary>Property or field read.</summary>
    Getter,
    /// <summary>Property or field write; the value is at stack index 3.</summary>
    Setter,
}

/// <summary>One C function the bridge pushed into Lua, found again by id through its first upvalue.</summary>
internal sealed class Callable
{
    public readonly string Name;
    public readonly CallableKind Kind;
    public Thunk Fn;
    /// <summary>Errors raised by this callable keep their text as is, without the Lua position prefix.</summary>
    public bool RawErrors;
    /// <summary>Id under which member tables refer to this callable by key; -1 until first needed.</summary>
    public int KeyId = -1;

    public Callable(string name, CallableKind kind, Thunk fn)
    {
        Name = name;
        Kind = kind;
        Fn = fn;
    }

    /// <summary>A callable whose thunk is built on its first call, so registering many members stays cheap.</summary>
    public static Callable Lazy(string name, CallableKind kind, Func<Thunk> build, string[] alsoNoted = null)
    {
        var c = new Callable(name, kind, null);
        c.Fn = (L, rt) =>
        {
            var fn = build();
            c.Fn = fn;
            ScriptUsage.Note(name);
            if (alsoNoted != null) foreach (string n in alsoNoted) ScriptUsage.Note(n);
            return fn(L, rt);
        };
        return c;
    }
}
