using Stagehand.Engine;
using Stagehand.Scripting;

/// <summary>
/// Why the game could not start: the hot configuration or the main module failed to load or run, or
/// the module loader refused one of their modules. <see cref="CsMain"/> reports the first failure of a
/// start here; the executable shows it on an error screen (window) or ends with it (headless).
/// </summary>
public static class StartFailure
{
    static Exception reported;

    /// <summary>One line for the player and the developer (<see cref="What"/>: <see cref="Reason"/>), or null while nothing failed.</summary>
    public static string Message { get; private set; }
    /// <summary>The step that failed ("the main module did not load").</summary>
    public static string What { get; private set; }
    /// <summary>The error itself: the Lua message (file and line) or the host's.</summary>
    public static string Reason { get; private set; }

    /// <summary>Raised once per failed start, with <see cref="Message"/>.</summary>
    public static event Action<string> Reported;

    /// <summary>
    /// Records <paramref name="ex"/> as the reason the start failed and logs it with its details (Lua
    /// traceback, host stack). The same exception reported again, as it travels up, is ignored.
    /// </summary>
    public static void Report(string what, Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        if (ReferenceEquals(ex, reported) || Message != null) return;
        reported = ex;
        What = what;
        Reason = ReasonOf(ex);
        Message = what + ": " + Reason;
        Log.Error("the game cannot start: " + Message + "\n" + ex);
        Reported?.Invoke(Message);
    }

    /// <summary>True when <paramref name="ex"/> is the failure already reported (callers then stop quietly).</summary>
    public static bool IsReported(Exception ex) => ex != null && ReferenceEquals(ex, reported);

    /// <summary>Forgets the failure: a new start begins clean.</summary>
    public static void Clear()
    {
        reported = null;
        Message = What = Reason = null;
    }

    // The Lua message alone: the traceback and the host stack belong in the log, not on the screen.
    static string ReasonOf(Exception ex) => ex switch
    {
        LuaScriptException lua => lua.LuaMessage,
        _ => ex.Message,
    };
}
