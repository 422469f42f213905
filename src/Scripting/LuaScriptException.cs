namespace Stagehand.Scripting;

/// <summary>
/// A Lua error raised inside a call the host made into Lua. <see cref="Exception.Message"/> holds the
/// Lua error text followed by the Lua traceback; the two parts are also available separately.
/// When the error started as a host exception inside a call from Lua, that exception is the
/// <see cref="Exception.InnerException"/>.
/// </summary>
public sealed class LuaScriptException : Exception
{
    /// <summary>The Lua error message alone, e.g. "main.lua:3: attempt to index a nil value".</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua traceback ("stack traceback:\n\t...") at the point of the error; may be empty.</summary>
    public string LuaTraceback { get; }

    public LuaScriptException(string luaMessage, string luaTraceback = "", Exception inner = null)
        : base(string.IsNullOrEmpty(luaTraceback) ? luaMessage : luaMessage + "\n" + luaTraceback, inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback ?? "";
    }
}
