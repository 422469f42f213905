/*
 * Exercises LuaRuntime the way a host drives it: running chunks, reading globals, calling
 * functions, using tables, adding built-in modules, collecting and closing. Tests share the
 * fixture's _rt unless they have to close a runtime midway or need a second one. Tables and
 * functions are handles tied to the runtime that made them, so they refuse use after its disposal
 * and another runtime rejects them.
 */
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>The operations the host uses: chunks, globals, calls, tables, built-ins, collection, disposal.</summary>
public sealed class RuntimeTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void DoString_returns_all_results()
    {
        Assert.Equal(new object[] { 1L, 2.5, "x", null, true }, _rt.DoString("return 1, 2.5, 'x', nil, true"));
        // A chunk without a return gives an empty array, not null.
        Assert.Empty(_rt.DoString("local a = 1"));
    }

    [Fact]
    public void Globals_read_by_type()
    {
        _rt.DoString("s = 'text'; n = 12; f = 1.5; t = {1}; fn = function() end; yes = true; no = false; zero = 0");
        // A number is converted to text, as Lua itself does, but a table gives null.
        Assert.Equal(("text", "12", null), (_rt.GetString("s"), _rt.GetString("n"), _rt.GetString("t")));
        // Lua's rule of truth applies: only nil and false are false, so 0 reads as true and a
        // missing global as false.
        Assert.Equal((true, false, false, true), (_rt.GetBool("yes"), _rt.GetBool("no"), _rt.GetBool("missing"), _rt.GetBool("zero")));
        // Text that is not a number gives null, which a caller can tell apart from a real 0.
        Assert.Equal((12.0, 1.5, (double?)null), (_rt.GetNumber("n"), _rt.GetNumber("f"), _rt.GetNumber("s")));
        Assert.NotNull(_rt.GetTable("t"));
        Assert.Null(_rt.GetTable("fn"));
        Assert.NotNull(_rt.GetFunction("fn"));
        Assert.Null(_rt.GetFunction("t"));
    }

    [Fact]
    public void Global_reads_ignore_a_strict_global_metatable()
    {
        // From here on, an ordinary read of an absent global raises an error. The reads below must
        // bypass __index, or they would fail instead of giving null.
        _rt.DoString("setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k) end })");
        Assert.Null(_rt.GetString("nothing"));
        Assert.Null(_rt.GetFunction("nothing"));
    }

    [Fact]
    public void Functions_are_called_with_argument_arrays_and_fast_paths()
    {
        _rt.DoString("function pair(a, b) return b, a end function frame(dt) last = dt end function focus(b) got = b end");
        // pair swaps its arguments, so the result shows the order of both arguments and results.
        // The int 1 comes back as a long.
        Assert.Equal(new object[] { "b", 1L }, _rt.GetFunction("pair").Call(1, "b"));
        _rt.GetFunction("frame").Call(0.25f);
        // 0.25 is exact in both float and double, so plain equality holds.
        Assert.Equal(0.25, _rt.GetNumber("last"));
        _rt.GetFunction("focus").Call(true);
        Assert.True(_rt.GetBool("got"));
    }

    [Fact]
    public void Tables_read_and_write_by_string_and_integer_keys()
    {
        var t = _rt.NewTable();
        t["name"] = "n";
        t[1] = 10;
        t[2] = 20;
        _rt.SetGlobal("t", t);
        // The length is 2 because the "name" key lies outside the integer sequence.
        Assert.Equal(new object[] { "n", 10L, 2L }, _rt.DoString("return t.name, t[1], #t"));
        _rt.DoString("t.extra = true");
        Assert.Equal((true, 2L, null), ((bool)t["extra"], t.Length, t["missing"]));
        // Four pairs: name, 1, 2 and the extra key that Lua added through the same table.
        Assert.Equal(4, t.Pairs().Count);
    }

    [Fact]
    public void Builtin_modules_are_required_by_name()
    {
        _rt.RegisterBuiltin("answer", OpenAnswer);
        Assert.Equal(42L, _rt.DoString("return require('answer').value")[0]);
        // OpenAnswer builds a new table on each run, so the two results are equal only if the
        // opener ran once and the module was cached.
        Assert.Equal(true, _rt.DoString("return require('answer') == require('answer')")[0]);
    }

    [Fact]
    public void A_failing_builtin_opener_is_a_require_error()
    {
        _rt.RegisterBuiltin("broken", _ => throw new InvalidOperationException("cannot open"));
        Assert.Equal(new object[] { false, "cannot open" }, _rt.DoString("return pcall(require, 'broken')"));
    }

    /// <summary>
    /// Follows Lua's convention for native functions: leave results on the stack and return their
    /// number. SetField pops the 42 and the table stays on top as the single result.
    /// </summary>
    static int OpenAnswer(IntPtr L)
    {
        var lua = KeraLua.Lua.FromIntPtr(L);
        lua.NewTable();
        lua.PushInteger(42);
        lua.SetField(-2, "value");
        return 1;
    }

    [Fact]
    public void RaiseError_lets_native_module_functions_fail_safely()
    {
        _rt.RegisterBuiltin("failing", L =>
        {
            var lua = KeraLua.Lua.FromIntPtr(L);
            lua.NewTable();
            lua.PushCFunction(s_fail);
            lua.SetField(-2, "fail");
            return 1;
        });
        var r = _rt.DoString("return pcall(require('failing').fail)");
        Assert.Equal(new object[] { false, "module said no" }, r);
    }

    /// <summary>
    /// The static field keeps the delegate reachable while Lua holds a native pointer to it; if it
    /// were collected, a later call from Lua would jump to freed code.
    /// </summary>
    static readonly KeraLua.LuaFunction s_fail = L => LuaRuntime.RaiseError(L, "module said no");

    [Fact]
    public void IsNull_is_true_for_nil_and_for_objects_the_host_calls_dead()
    {
        _rt.Register<Unit>();
        var dead = new Unit("dead");
        // Exactly one object is reported dead, so true for dead and false for alive shows that
        // IsNull consults this callback.
        _rt.IsAliveCheck = o => o != dead;
        _rt.SetGlobal("dead", dead);
        _rt.SetGlobal("alive", new Unit("alive"));
        Assert.Equal(new object[] { true, true, false, false }, _rt.DoString("return host.IsNull(nil), host.IsNull(dead), host.IsNull(alive), host.IsNull(1)"));
    }

    [Fact]
    public void Tick_and_FullCollect_reclaim_Lua_garbage()
    {
        _rt.DoString("junk = {} for i = 1, 20000 do junk[i] = { i } end");
        long before = _rt.MemoryBytes;
        _rt.DoString("junk = nil");
        for (int i = 0; i < 5; i++) _rt.Tick();
        // The full collection after the ticks makes the outcome independent of how far those got.
        _rt.FullCollect();
        // The bound of one half leaves room for memory that the runtime itself keeps in use.
        Assert.True(_rt.MemoryBytes < before / 2, $"{_rt.MemoryBytes} of {before}");
    }

    [Fact]
    public void Handles_of_a_disposed_runtime_refuse_clearly()
    {
        var rt = new LuaRuntime();
        rt.DoString("function f() end t = {}");
        var f = rt.GetFunction("f");
        var t = rt.GetTable("t");
        rt.Dispose();
        // A second Dispose must pass without an exception.
        rt.Dispose();
        Assert.Contains("disposed", Assert.Throws<ObjectDisposedException>(() => f.Call(1f)).Message);
        Assert.Contains("disposed", Assert.Throws<ObjectDisposedException>(() => t["x"]).Message);
        Assert.Throws<ObjectDisposedException>(() => rt.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => rt.GetString("x"));
        // Releasing a handle after its runtime has closed must not throw, since owners may be
        // disposed in either order.
        f.Dispose();
    }

    public sealed class Restarter
    {
        /// <summary>
        /// Restart takes no argument from the script, so the test has to set the runtime here
        /// before it runs the chunk.
        /// </summary>
        public static LuaRuntime Target;
        public static void Restart() => Target.Dispose();
    }

    [Fact]
    public void Disposing_from_inside_a_call_from_Lua_closes_after_the_call_returns()
    {
        var rt = new LuaRuntime();
        rt.Register<Restarter>();
        Restarter.Target = rt;
        // Restart disposes the runtime while this chunk is still on its stack. Closing the Lua
        // state at once would destroy that stack, so the close waits: the chunk runs on, its
        // result reaches the host, and later calls are refused.
        var r = rt.DoString("host.Restarter.Restart() local after = 'still running' return after");
        Assert.Equal("still running", r[0]);
        Assert.True(rt.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => rt.DoString("return 1"));
    }

    [Fact]
    public void A_handle_from_another_runtime_is_refused()
    {
        using var other = new LuaRuntime();
        other.DoString("t = {}");
        var foreign = other.GetTable("t");
        // A table reference has meaning only within the Lua state that issued it, so it must be
        // refused here rather than resolved to some other value.
        Assert.Throws<InvalidOperationException>(() => _rt.SetGlobal("x", foreign));
    }
}
