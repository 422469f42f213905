/*
 * Checks how failures cross the border between Lua and the host. Host exceptions raised by Unit
 * members must be catchable with pcall, also within a coroutine, and those that no script catches
 * must reach the host as LuaScriptException. The tests compare the message, the traceback and the
 * inner exception, and one confirms that the runtime still works after a stack overflow.
 */
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>Host exceptions become Lua errors; Lua errors become LuaScriptException for the host.</summary>
public sealed class ErrorTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public ErrorTests()
    {
        _rt.Register<Unit>();
        _rt.SetGlobal("u", new Unit("u"));
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Covers a method, a static method, a getter, a setter and a callback. An assignment is a
    /// statement in Lua, so the setter row wraps it in a function to fit after return. In the last
    /// row the error passes from Lua through the host and back, and its position must appear just
    /// once.
    /// </summary>
    [Theory]
    [InlineData("u:Fail()", "unit failed")]
    [InlineData("host.Unit.Cursed('x')", "cursed x")]
    [InlineData("u.Broken", "broken getter")]
    [InlineData("(function() u.Guarded = 1 end)()", "too big (Parameter 'value')")]
    [InlineData("u:Apply(function(x) error('inner') end, 1)", "inner")]
    public void Host_failures_are_Lua_errors_that_pcall_catches(string call, string message)
    {
        var r = _rt.DoString($"return pcall(function() return {call} end)", "err.lua");
        Assert.Equal(false, r[0]);
        Assert.Equal("err.lua:1: " + message, r[1]);
    }

    [Fact]
    public void Host_failures_are_catchable_inside_coroutines()
    {
        // The first co() runs up to the yield, so the failure happens in a coroutine that has been
        // resumed.
        var r = _rt.DoString("local co = coroutine.wrap(function() coroutine.yield(1) u:Fail() end) co() return pcall(co)", "co.lua");
        Assert.Equal(new object[] { false, "co.lua:1: unit failed" }, r);
    }

    [Fact]
    public void A_Lua_error_reaches_the_host_with_message_and_traceback()
    {
        _rt.DoString("""
            function level2() error("boom") end
            function level1() level2() end
            """, "game.lua");
        var ex = Assert.Throws<LuaScriptException>(() => _rt.GetFunction("level1").Call());
        Assert.Equal("game.lua:1: boom", ex.LuaMessage);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("level2", ex.LuaTraceback);
        Assert.Contains("level1", ex.LuaTraceback);
        // Message joins both parts, so code that wants the bare error text must use LuaMessage.
        Assert.Equal(ex.LuaMessage + "\n" + ex.LuaTraceback, ex.Message);
    }

    [Fact]
    public void A_host_exception_that_crossed_Lua_is_the_inner_exception()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString("u:Fail()", "x.lua"));
        Assert.Equal("x.lua:1: unit failed", ex.LuaMessage);
        // The exception thrown in Unit.Fail keeps its type on the way through Lua.
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    /// <summary>
    /// A table is described by its __tostring, a number by its digits, and level 0 tells Lua's
    /// error to add no position.
    /// </summary>
    [Theory]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("error(42)", "42")]
    [InlineData("error('plain', 0)", "plain")]
    public void Error_objects_other_than_strings_get_a_message(string code, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString(code));
        Assert.Equal(message, ex.LuaMessage);
    }

    [Fact]
    public void A_syntax_error_names_the_chunk()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString("x = = 1", "broken.lua"));
        Assert.StartsWith("broken.lua:1:", ex.LuaMessage);
    }

    [Fact]
    public void Runaway_recursion_through_the_host_is_an_error_not_a_crash()
    {
        var ex = Assert.Throws<LuaScriptException>(() =>
            _rt.DoString("local function f(x) return u:Apply(f, x) end f(1)", "deep.lua"));
        Assert.Contains("stack overflow", ex.Message);
        // A plain read afterwards shows that the runtime is still usable.
        Assert.Equal("u", _rt.DoString("return u.Name")[0]);
    }
}
