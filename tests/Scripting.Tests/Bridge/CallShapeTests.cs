/*
 * Checks that a repeated call from Lua picks its overload anew when the arguments change. The
 * constructor wraps each host call in a Lua function, so that calls made through describe, measure
 * or make all pass through one call site in one runtime. The tests then run calls of different
 * shapes through that site in a fixed order and compare the text or vector each one returns, which
 * tells the overloads apart.
 */
using System.Numerics;
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>
/// One call site called with changing arguments: the overload remembered for one shape of call
/// must never answer for another (count, Lua type, integer or float, value type, object class).
/// </summary>
public sealed class CallShapeTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public CallShapeTests()
    {
        _rt.RegisterValueType<Tint>();
        _rt.Register<Unit>();
        _rt.Register<Hero>();
        _rt.Register<Ruler>();
        _rt.SetGlobal("u", new Unit("u"));
        _rt.SetGlobal("other", new Unit("other"));
        _rt.SetGlobal("hero", new Hero("h"));
        _rt.SetGlobal("ruler", new Ruler());
        // The wrappers are what makes the call site shared: calling u:Describe directly in each
        // row would give every call a site of its own, and nothing remembered from one could
        // mislead another.
        _rt.DoString("""
            function describe(...) return u:Describe(...) end
            function measure(x) return ruler:Measure(x) end
            function make(...) return host.Vector2(...) end
            """);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>Each row is one call of the same site, in this order, in one runtime.</summary>
    public static TheoryData<string, string> Sequence => new()
    {
        { "describe(3), describe(3.5), describe(3), describe('s'), describe(true), describe(3.5)",
          "int:3|double:3.5|int:3|string:s|bool:True|double:3.5" },
        { "describe(), describe('s', 2), describe('s', 2, nil), describe('s'), describe()",
          "plain|pair:s2|pair:s2|string:s|plain" },
        { "describe(other), describe(hero), describe(3), describe(other)",
          "unit:other|unit:h|int:3|unit:other" },
        { "measure(host.Vector2(1, 2)), measure(host.Vector3(1, 2, 3)), measure(host.Tint(1, 0, 0, 0.5)), measure(2), measure(host.Vector2(4, 5))",
          "v2:1|v3:3|tint:0.5|float:2|v2:4" },
        { "measure(other), measure(hero), measure(other)",
          "unit:other|hero:sir|unit:other" },
    };

    /// <summary>
    /// Rows return to an earlier shape after a different one, as in 3, 3.5, 3, to catch a stale
    /// choice in both directions. A trailing nil still fits the two-parameter overload, and a Hero
    /// gives "unit:h" from Describe, which has no Hero overload, but "hero:sir" from Measure, which
    /// has one.
    /// </summary>
    [Theory, MemberData(nameof(Sequence))]
    public void Every_call_gets_the_overload_that_fits_its_own_arguments(string calls, string expected)
    {
        // The calls become the fields of one Lua table, evaluated from left to right, and are
        // joined with a bar to match the expected text.
        var r = _rt.DoString($"return table.concat({{ {calls} }}, '|')", "s.lua");
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void Constructors_follow_the_shape_of_each_call()
    {
        var r = _rt.DoString("return make(1, 2), make(3), make(), make(1.5, 2.5), make(7)", "s.lua");
        // One argument fills both components, so make(3) is (3, 3), and no argument gives the zero
        // vector.
        Assert.Equal(new object[] { new Vector2(1, 2), new Vector2(3, 3), Vector2.Zero, new Vector2(1.5f, 2.5f), new Vector2(7, 7) }, r);
    }

    [Fact]
    public void A_call_that_fits_nothing_after_calls_that_fit_still_lists_the_candidates()
    {
        // Two successful calls come first, so the failure is met at a site that has already
        // resolved overloads.
        _rt.DoString("describe(3) describe('s')");
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString("describe({})", "s.lua"));
        Assert.Contains("no overload of 'Unit.Describe' takes (table); candidates: Describe()", ex.LuaMessage);
        ex = Assert.Throws<LuaScriptException>(() => _rt.DoString("make('a', 2)", "s.lua"));
        Assert.Contains("no overload of 'Vector2.new' takes (string, number)", ex.LuaMessage);
    }
}
