/*
 * Checks delegates crossing between Lua and the host in both directions. A Lua function passed to
 * a host parameter or property becomes a delegate of the type asked for, and Listeners or Unit
 * keeps it or calls it. The tests then invoke the stored delegate from the host and check its
 * result, its identity, or the exception it raises. The last tests cover a delegate whose runtime
 * is gone and one made from a function handle without any host parameter.
 */
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>Lua functions as the delegates host parameters ask for, and host delegates in Lua.</summary>
public sealed class DelegateTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public DelegateTests()
    {
        _rt.Register<Unit>();
        _rt.Register<Listeners>();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Holds delegates beyond the Lua call that handed them over, so that a test can invoke them
    /// later from the host.
    /// </summary>
    public sealed class Listeners
    {
        public readonly List<Action> All = new();
        public void Add(Action a) => All.Add(a);
        /// <summary>
        /// List.Remove looks for an equal delegate, so it succeeds only if the same Lua function
        /// converts to an equal delegate each time.
        /// </summary>
        public bool Remove(Action a) => All.Remove(a);
        public Func<bool> Check;
        public void SetCheck(Func<bool> f) => Check = f;
        public Func<int, string> Stored;
        public void Keep(Func<int, string> f) => Stored = f;
        public static Func<int, int> Doubler() => x => x * 2;
    }

    /// <summary>
    /// Format calls its delegate with "a" and 2, so s:rep(n) gives "aa".
    /// </summary>
    [Theory]
    [InlineData("u:Apply(function(x) return x * 3 end, 5)", 15L)]
    [InlineData("u:Format(function(s, n) return s:rep(n) end)", "aa")]
    public void Lua_function_parameters_are_called_through(string call, object expected)
    {
        _rt.SetGlobal("u", new Unit("u"));
        Assert.Equal(expected, _rt.DoString("return " + call)[0]);
    }

    [Fact]
    public void A_stored_delegate_calls_the_Lua_function_later()
    {
        var u = new Unit("u");
        _rt.SetGlobal("u", u);
        // The assignment goes through a property setter, so the function is converted here just as
        // for a method parameter.
        _rt.DoString("u.Done = function(code) finished = code end");
        u.Finish(42);
        Assert.Equal(42.0, _rt.GetNumber("finished"));
    }

    /// <summary>
    /// In Lua only nil and false count as false, so 0 must come out as true.
    /// </summary>
    [Theory]
    [InlineData("function() return nil end", false)]
    [InlineData("function() return 0 end", true)]
    [InlineData("function() return true end", true)]
    public void Boolean_results_follow_Lua_truth(string fn, bool expected)
    {
        var l = new Listeners();
        _rt.SetGlobal("l", l);
        _rt.DoString($"l:SetCheck({fn})");
        Assert.Equal(expected, l.Check());
    }

    [Fact]
    public void The_same_function_gives_the_same_delegate_so_listeners_can_be_removed()
    {
        var l = new Listeners();
        _rt.SetGlobal("l", l);
        var r = _rt.DoString("local f = function() end l:Add(f) l:Add(function() end) return l:Remove(f)");
        Assert.Equal(true, r[0]);
        // The second, separate function must remain; had both functions shared a delegate, this
        // would not show which one was removed, but the count must still be one.
        Assert.Single(l.All);
    }

    [Fact]
    public void A_delegate_made_from_a_Lua_function_goes_back_as_that_function()
    {
        var l = new Listeners();
        _rt.SetGlobal("l", l);
        _rt.DoString("f = function(n) return 'n' .. n end l:Keep(f)");
        _rt.SetGlobal("back", l.Stored);
        // rawequal compares without metamethods, so back has to be the very function f and not a
        // wrapper around it.
        Assert.Equal(new object[] { true, "n5" }, _rt.DoString("return rawequal(back, f), l.Stored(5)"));
    }

    [Fact]
    public void Host_delegates_are_callable_from_Lua()
    {
        Assert.Equal(14L, _rt.DoString("return host.Listeners.Doubler()(7)")[0]);
    }

    [Fact]
    public void A_Lua_error_inside_a_delegate_reaches_the_host_caller_with_its_traceback()
    {
        var l = new Listeners();
        _rt.SetGlobal("l", l);
        // The error is raised in a named local function, so its name can be looked for in the
        // traceback.
        _rt.DoString("local function explode(n) error('bad ' .. n) end l:Keep(function(n) explode(n) return '' end)", "cb.lua");
        var ex = Assert.Throws<LuaScriptException>(() => l.Stored(3));
        Assert.Equal("cb.lua:1: bad 3", ex.LuaMessage);
        Assert.Contains("explode", ex.LuaTraceback);
    }

    [Fact]
    public void A_wrong_result_type_is_reported()
    {
        var l = new Listeners();
        _rt.SetGlobal("l", l);
        _rt.DoString("l:Keep(function(n) return {} end)");
        var ex = Assert.Throws<LuaScriptException>(() => l.Stored(1));
        // The message has no chunk name or line, because the result is checked after the function
        // has returned.
        Assert.Equal("bad result from Lua function (string expected, got table)", ex.LuaMessage);
    }

    [Fact]
    public void A_delegate_outliving_its_runtime_refuses_clearly()
    {
        var l = new Listeners();
        // A separate runtime is used so that it can be disposed in mid-test while the delegate is
        // still held by l.
        var rt = new LuaRuntime();
        rt.Register<Listeners>();
        rt.SetGlobal("l", l);
        rt.DoString("l:Keep(function(n) return 'x' end)");
        rt.Dispose();
        var ex = Assert.Throws<ObjectDisposedException>(() => l.Stored(1));
        Assert.Contains("runtime that has been disposed", ex.Message);
    }

    [Fact]
    public void ToDelegate_makes_a_typed_delegate_from_a_function_handle()
    {
        _rt.DoString("function add(a, b) return a + b end");
        var add = _rt.GetFunction("add").ToDelegate<Func<int, int, long>>();
        Assert.Equal(5L, add(2, 3));
    }
}
