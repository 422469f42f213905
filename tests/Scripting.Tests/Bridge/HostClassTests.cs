/*
 * Checks what scripts see of registered host classes. The constructor registers classes from two
 * namespaces, one without a namespace, and an enum. Eval then runs a Lua expression and returns
 * its first result, which the table-driven tests compare with the expected value or error. Other
 * tests create a Unit on the host side or register a further type to check writes, extra results,
 * name clashes and conversion of a class table to its type.
 */
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>How registered host classes look from Lua: paths, constructors, members, enums.</summary>
public sealed class HostClassTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public HostClassTests()
    {
        _rt.Register<Unit>();
        _rt.Register<Hero>();
        _rt.Register<Faction>();
        _rt.Register(typeof(Game.Ui.Panel));
        _rt.Register(typeof(TopLevel));
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Puts return before the text, so it takes an expression; statements must be wrapped in a
    /// function that is called at once. The chunk name makes error positions predictable.
    /// </summary>
    object Eval(string expr) => _rt.DoString("return " + expr, "test.lua")[0];

    /// <summary>
    /// Integers come back as long and fractions as double, hence 3L and 1.5. Enums arrive as plain
    /// integers, so Faction.Blue is 2L. A missing member reads as nil, which is null here, both on
    /// a class and on an object. State is not registered by itself, yet it must be reachable both
    /// inside Unit and as host.State.
    /// </summary>
    public static TheoryData<string, object> Reads => new()
    {
        // paths: full namespace path, simple name, classes without namespace
        { "host.Game.Units.Unit == host.Unit", true },
        { "host.Panel.Open()", "open" },
        { "host.Game.Ui.Panel.Open()", "open" },
        { "host.TopLevel.Where()", "top" },
        // constructors, both forms, with default parameters
        { "host.Unit('a', 3).Level", 3L },
        { "host.Unit.new('a').Level", 1L },
        { "host.Unit().Name", null },
        { "host.Unit.Create('made').Name", "made" },
        // static members
        { "host.Unit.MaxLevel", 99L },
        { "host.Unit.Kind", "unit" },
        { "host.Unit.Motto", "onward" },
        { "host.Unit.NoSuchThing", null },
        // instance members
        { "host.Unit('a').Speed", 1.5 },
        { "host.Unit('a', 2):Rank()", 12L },
        { "host.Unit('a', 2):Rank(1)", 3L },
        { "host.Unit('a').nothing", null },
        { "host.Unit.Join('-', 1, 'b', true)", "1-b-True" },
        { "host.Unit.Join('-')", "" },
        // enums: integers, tables, nested tables
        { "host.Faction.Blue", 2L },
        { "host.Unit.State.Moving", 5L },
        { "host.State.Moving", 5L },
        { "(function() local u = host.Unit('a') u.Side = host.Faction.Red return u.Side end)()", 1L },
        { "(function() local u = host.Unit('a') u.Mode = 5 return u.Mode end)()", 5L },
        // inheritance and virtual calls
        { "host.Hero('h'):Describe(2)", "int:2" },
        { "host.Hero('h'):Shout()", "hero h" },
        { "host.Hero('h').Title", "sir" },
        { "host.Hero('h').Level", 5L },
    };

    [Theory, MemberData(nameof(Reads))]
    public void Members_read_from_Lua(string expr, object expected) => Assert.Equal(expected, Eval(expr));

    [Fact]
    public void Properties_and_fields_write_through_to_the_object()
    {
        var u = new Unit("a");
        _rt.SetGlobal("u", u);
        _rt.DoString("u.Name = 'renamed'; u.Level = 7; u.Side = 2; host.Unit.Motto = 'hold'; host.Unit.Made = 3");
        // The host object itself must have changed, and the integer 2 must have become
        // Faction.Blue.
        Assert.Equal(("renamed", 7, Faction.Blue), (u.Name, u.Level, u.Side));
        Assert.Equal(("hold", 3), (Unit.Motto, Unit.Made));
        // Restores the static value that other tests read.
        Unit.Motto = "onward";
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // TryFind gives its return value first and the out value second; miss takes just the first
        // of the two. Bump returns void, so its one result is the ref value, 1 plus level 4, which
        // is 5.
        var r = _rt.DoString("local u = host.Unit('x', 4) local ok, i = u:TryFind('x') local miss = u:TryFind('y') return ok, i, miss, u:Bump(1)");
        Assert.Equal(new object[] { true, 7L, false, 5L }, r);
    }

    /// <summary>
    /// Reading an unknown member gives nil, but assigning one on an object is an error. Unit has
    /// two constructors, so a bad argument lists the candidates. Hero has one, so the message names
    /// the argument, and the function is called 'Hero' or 'Hero.new' after the form the script
    /// used.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "host.Unit('a').Speed = 3", "'Unit.Speed' is read-only" },
        { "host.Unit.Kind = 'x'", "'Unit.Kind' is read-only" },
        { "host.Unit('a').Nope = 1", "'Unit' has no member 'Nope'" },
        { "host.Unit('a').Level = 'x'", "bad value for 'Unit.Level' (number expected, got string)" },
        { "host.Unit('a').Position = 3", "bad value for 'Unit.Position' (Vector3 expected, got number)" },
        { "host.Unit('a').Describe = 1", "cannot assign to method 'Unit.Describe'" },
        { "host.Unit('a'):Fail()", "unit failed" },
        { "host.Unit.new({})", "no overload of 'Unit.new' takes (table); candidates: new(), new(String, Int32)" },
        { "host.Unit({})", "no overload of 'Unit.new' takes (table); candidates: new(), new(String, Int32)" },
        { "host.Hero({})", "bad argument #1 to 'Hero' (string expected, got table)" },
        { "host.Hero.new({})", "bad argument #1 to 'Hero.new' (string expected, got table)" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void Misuse_is_a_Lua_error_with_a_clear_message(string code, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString(code, "test.lua"));
        // Compares the whole message, so a change of wording or of type names in the bridge fails
        // here.
        Assert.Equal("test.lua:1: " + message, ex.LuaMessage);
    }

    [Fact]
    public void Same_simple_name_in_two_namespaces_needs_the_full_name()
    {
        // Registered in this test and not in the constructor, because it makes host.Unit unusable
        // for the rest of this runtime.
        _rt.Register(typeof(Game.Ui.Unit));
        Assert.Equal(true, Eval("host.Game.Ui.Unit ~= host.Game.Units.Unit"));
        // The error is raised when the short name is read, not when the second class is
        // registered.
        var ex = Assert.Throws<LuaScriptException>(() => Eval("host.Unit"));
        Assert.Contains("host.Unit is ambiguous (Game.Units.Unit, Game.Ui.Unit); use the full name", ex.LuaMessage);
    }

    [Fact]
    public void Scripts_may_add_their_own_fields_to_a_class_table()
    {
        // The class table accepts a new field, whereas an object refuses an unknown one; the added
        // function is then called like a static method.
        Assert.Equal("hi a", Eval("(function() function host.Unit.hello(u) return 'hi ' .. u.Name end return host.Unit.hello(host.Unit('a')) end)()"));
    }

    [Fact]
    public void Class_table_converts_to_its_type_and_back()
    {
        // The Type object must arrive in Lua as the class table itself, so that the two compare
        // equal.
        _rt.SetGlobal("t", typeof(Unit));
        Assert.Equal(true, Eval("t == host.Unit"));
    }
}
