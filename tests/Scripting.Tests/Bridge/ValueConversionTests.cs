/*
 * Checks how each kind of value crosses between Lua and the host, and what a script is told when
 * the kind is wrong. Going in, Lua calls a Probe method and the test reads what arrived from
 * _probe.Last. Going out, SetGlobal pushes a host value, and then Lua names its kind or the host
 * reads it back. The constructor registers the types and publishes _probe as the global probe, so
 * chunks can use it at once.
 */
using System.Numerics;
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>The table of value kinds in both directions, and the messages for wrong kinds.</summary>
public sealed class ValueConversionTests : IDisposable
{
    readonly LuaRuntime _rt = new();
    readonly Probe _probe = new();

    public ValueConversionTests()
    {
        _rt.Register<Probe>();
        _rt.Register<Unit>();
        _rt.Register<Faction>();
        _rt.SetGlobal("probe", _probe);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Rows give a Probe method, the Lua source of its argument and the expected host value. Int
    /// cuts toward zero, so -3.9 gives -3 and not -4. Obj has no target type to convert to and
    /// keeps Lua's own kinds: 1 arrives as a long and 1.5 as a double.
    /// </summary>
    public static TheoryData<string, string, object> LuaToHost => new()
    {
        { "Int", "3", 3 },
        { "Int", "3.9", 3 },
        { "Int", "-3.9", -3 },
        { "Long", "math.maxinteger", long.MaxValue },
        { "Byte", "255", (byte)255 },
        { "Double", "7", 7.0 },
        { "Double", "'2.5'", 2.5 },
        { "Float", "0.5", 0.5f },
        { "Bool", "true", true },
        { "Bool", "nil", false },
        { "Bool", "", false },
        { "Str", "'héllo'", "héllo" },
        { "Str", "12", "12" },
        { "Str", "1.5", "1.5" },
        { "Str", "nil", null },
        { "Char", "'A'", 'A' },
        { "Enum", "2", Faction.Blue },
        { "Enum", "'Red'", Faction.Red },
        { "Enum", "host.Faction.Blue", Faction.Blue },
        { "Nullable", "nil", null },
        { "Nullable", "4", 4 },
        { "Obj", "1", 1L },
        { "Obj", "1.5", 1.5 },
        { "Obj", "'s'", "s" },
        { "Obj", "false", false },
        { "Obj", "nil", null },
        { "Kind", "host.Unit", typeof(Unit) },
    };

    [Theory, MemberData(nameof(LuaToHost))]
    public void Lua_values_arrive_as_the_parameter_type(string method, string luaArg, object expected)
    {
        // The argument is pasted into the chunk as source text, so a row can hold any Lua
        // expression, such as math.maxinteger.
        _rt.DoString($"probe:{method}({luaArg})");
        Assert.Equal(expected, _probe.Last);
        // The exact type is checked as well, so a value boxed as the wrong numeric type fails. A
        // null has no type to compare.
        if (expected != null) Assert.IsType(expected.GetType(), _probe.Last);
    }

    [Fact]
    public void Lua_string_bytes_arrive_unchanged_as_byte_array()
    {
        // C# halves the backslashes, so Lua reads the escapes \0, \255 and \n. Bytes 255 and 200
        // are not valid UTF-8 here, so a detour through text would change them.
        _rt.DoString("probe:Bytes('\\0\\255\\n' .. string.char(200))");
        Assert.Equal(new byte[] { 0, 255, 10, 200 }, _probe.Last);
    }

    [Theory]
    [InlineData("{}", typeof(LuaTable))]
    [InlineData("print", typeof(LuaFunction))]
    [InlineData("host.Vector3(1, 2, 3)", typeof(Vector3))]
    [InlineData("coroutine.create(print)", typeof(LuaValue))]
    public void Object_parameters_get_the_natural_form(string luaArg, Type expected)
    {
        _rt.DoString($"probe:Obj({luaArg})");
        // IsType wants the exact type. A coroutine arrives as the general LuaValue, while tables
        // and functions have handle types of their own.
        Assert.IsType(expected, _probe.Last);
    }

    /// <summary>
    /// The second column holds the name that the Lua chunk below reports. A decimal becomes a float
    /// even when it is whole, as 3m shows, and an enum becomes an integer.
    /// </summary>
    public static TheoryData<object, string> HostToLua => new()
    {
        { null, "nil" },
        { true, "boolean" },
        { 42, "integer" },
        { 42L, "integer" },
        { (byte)7, "integer" },
        { 1.5, "float" },
        { 0.25f, "float" },
        { 3m, "float" },
        { "text", "string" },
        { 'c', "string" },
        { new byte[] { 1, 2, 3 }, "string" },
        { Faction.Red, "integer" },
        { new Vector3(1, 2, 3), "Vector3" },
        { new Unit("u"), "Unit" },
    };

    [Theory, MemberData(nameof(HostToLua))]
    public void Host_values_arrive_as_their_Lua_kind(object value, string kind)
    {
        _rt.SetGlobal("v", value);
        // type() says "number" for integers and floats alike, so math.type separates them.
        // Userdata is named by the __name in its metatable, which tells a Vector3 from a Unit.
        var got = _rt.DoString("""
            if type(v) == "number" then return math.type(v) end
            if type(v) == "userdata" then return getmetatable(v).__name end
            return type(v)
            """)[0];
        Assert.Equal(kind, got);
    }

    [Theory]
    [InlineData(42, 42L)]
    [InlineData(1.5, 1.5)]
    [InlineData("héllo", "héllo")]
    [InlineData(Faction.Blue, 2L)]
    public void Host_values_round_trip_through_Lua(object value, object back)
    {
        _rt.SetGlobal("v", value);
        // A round trip keeps the value but not always the host type: the int 42 comes back as 42L
        // and Faction.Blue as 2L.
        Assert.Equal(back, _rt.GetGlobal("v"));
    }

    [Fact]
    public void Byte_arrays_become_Lua_strings_of_the_same_bytes()
    {
        _rt.SetGlobal("v", new byte[] { 0, 255, 65 });
        // The length counts bytes and the leading zero does not end the string. v:byte(1, 3) adds
        // three results, which makes four in all.
        Assert.Equal(new object[] { 3L, 0L, 255L, 65L }, _rt.DoString("return #v, v:byte(1, 3)"));
    }

    /// <summary>
    /// Argument numbers leave out self, so 'x' in probe:Int('x') is #1. With a dot, probe.Int(5)
    /// puts 5 in the place of self and gets a message of its own. A wrong table element is reported
    /// with its index inside the argument.
    /// </summary>
    public static TheoryData<string, string> WrongKinds => new()
    {
        { "probe:Int('x')", "bad argument #1 to 'Probe.Int' (number expected, got string)" },
        { "probe:Int()", "bad argument #1 to 'Probe.Int' (number expected, got no value)" },
        { "probe:Bool(1)", "bad argument #1 to 'Probe.Bool' (boolean expected, got number)" },
        { "probe:Str({})", "bad argument #1 to 'Probe.Str' (string expected, got table)" },
        { "probe:Vec('x')", "bad argument #1 to 'Probe.Vec' (Vector3 expected, got string)" },
        { "probe:Unit(host.Vector2(1, 2))", "bad argument #1 to 'Probe.Unit' (Unit expected, got Vector2)" },
        { "probe:Enum('Green')", "bad argument #1 to 'Probe.Enum' (Faction has no member 'Green')" },
        { "probe.Int(5)", "calling 'Probe.Int' on bad self (Probe expected, got number)" },
        { "host.Probe.Static(1, 'x')", "bad argument #2 to 'Probe.Static' (number expected, got string)" },
        { "probe:Ints({1, 'two'})", "bad argument #1 to 'Probe.Ints' (table element [2]: number expected, got string)" },
    };

    [Theory, MemberData(nameof(WrongKinds))]
    public void Wrong_argument_kinds_name_the_argument_and_the_member(string call, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString(call, "game.lua"));
        // Full equality also fixes the position prefix, which must stand once at the front.
        Assert.Equal("game.lua:1: " + message, ex.LuaMessage);
    }
}
