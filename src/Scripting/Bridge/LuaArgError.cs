namespace Stagehand.Scripting.Bridge;

/// <summary>
/// A bad argument found while reading the Lua stack for a host call. It carries the stack index; the
/// dispatcher turns it into "bad argument #n to 'Class.Member' (expected, got)" with the name and
/// argument numbering of the callable that was running.
/// </summary>
internal sealed class LuaArgError : Exception
{
    public int StackIndex { get; }
    public string Detail { get; }
    /// <summary>Set when the error belongs to another callable than the one dispatched (property accessors).</summary>
    public Callable Callable { get; set; }

    public LuaArgError(int stackIndex, string detail) : base(detail)
    {
        StackIndex = stackIndex;
        Detail = detail;
    }

    public string Format(Callable c)
    {
        string name = c?.Name ?? "?";
        switch (c?.Kind)
        {
            case CallableKind.Setter:
                return $"bad value for '{name}' ({Detail})";
            case CallableKind.Method:
                return StackIndex == 1
                    ? $"calling '{name}' on bad self ({Detail})"
                    : $"bad argument #{StackIndex - 1} to '{name}' ({Detail})";
            default:
                return $"bad argument #{StackIndex} to '{name}' ({Detail})";
        }
    }
}

/// <summary>A host-call failure whose message is complete as it stands (no overload matched, read-only member...).</summary>
internal sealed class LuaBridgeError : Exception
{
    public LuaBridgeError(string message) : base(message) { }
}
