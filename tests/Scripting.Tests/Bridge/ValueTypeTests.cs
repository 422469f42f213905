/*
 * Checks from Lua what arithmetic, member access and assignment do to vectors, quaternions and the
 * host struct Tint. xUnit builds a new instance for each test case, so each case gets its own
 * LuaRuntime with Tint, Paint and Unit registered before any script runs. Expression rows go
 * through Eval, which returns one result; the other tests run whole chunks and compare what the
 * script returns with what the host object holds afterwards. Both sides matter, because a value
 * must be copied when it crosses a property, yet be writable in place while a script holds it.
 */
using System.Numerics;
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>Vectors, quaternions and host-registered structs as small value userdata.</summary>
public sealed class ValueTypeTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public ValueTypeTests()
    {
        _rt.RegisterValueType<Tint>();
        _rt.Register(typeof(Paint));
        _rt.Register<Unit>();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Puts "return " in front, so the text must be an expression and not a statement; results
    /// after the first are dropped.
    /// </summary>
    object Eval(string expr) => _rt.DoString("return " + expr, "v.lua")[0];

    /// <summary>
    /// The type of the expected object picks the comparison in the test below: doubles allow
    /// rounding, the rest must be equal. Tint's alpha defaults to 1 and takes part in the
    /// arithmetic, so adding two opaque tints gives alpha 1 + 1 = 2, and doubling one gives 2 as
    /// well.
    /// </summary>
    public static TheoryData<string, object> Results => new()
    {
        { "host.Vector3(1, 2, 3) + host.Vector3(1, 1, 1)", new Vector3(2, 3, 4) },
        { "host.Vector3(1, 2, 3) - host.Vector3(1, 1, 1)", new Vector3(0, 1, 2) },
        { "host.Vector3(1, 2, 3) * 2", new Vector3(2, 4, 6) },
        { "2 * host.Vector3(1, 2, 3)", new Vector3(2, 4, 6) },
        { "host.Vector3(1, 2, 3) * host.Vector3(2, 2, 2)", new Vector3(2, 4, 6) },
        { "host.Vector3(2, 4, 6) / 2", new Vector3(1, 2, 3) },
        { "-host.Vector3(1, -2, 3)", new Vector3(-1, 2, -3) },
        { "host.Vector3()", Vector3.Zero },
        { "host.Vector3.One", Vector3.One },
        { "host.Vector3.Dot(host.Vector3(1, 2, 3), host.Vector3(1, 1, 1))", 6.0 },
        { "host.Vector3(3, 4, 0):Length()", 5.0 },
        { "host.Vector2(1, 2) + host.Vector2(3, 4)", new Vector2(4, 6) },
        { "host.Vector4(1, 2, 3, 4).w", 4.0 },
        { "host.Vector3(1, 2, 3).y", 2.0 },
        { "host.Vector3(1, 2, 3).Y", 2.0 },
        { "host.Vector3(1, 2, 3) == host.Vector3(1, 2, 3)", true },
        { "host.Vector3(1, 2, 3) == host.Vector3(1, 2, 4)", false },
        { "host.Vector3(1, 2, 3) == host.Vector2(1, 2)", false },
        { "tostring(host.Vector3(1, 2.5, 3))", "<1, 2.5, 3>" },
        { "'at ' .. host.Vector2(1, 2)", "at <1, 2>" },
        { "host.Quaternion.Identity * host.Vector3(1, 2, 3)", new Vector3(1, 2, 3) },
        { "host.Quaternion.Identity * host.Quaternion.Identity", Quaternion.Identity },
        // a struct registered by the host
        { "host.Tint(1, 0, 0) + host.Tint(0, 1, 0)", new Tint(1, 1, 0, 2) },
        { "host.Tint(1, 0.5, 0) * 2", new Tint(2, 1, 0, 2) },
        { "host.Tint.red.r", 1.0 },
        { "host.Tint(0.25, 0, 0, 0.5).a", 0.5 },
        { "host.Tint(1, 2, 3, 4):Sum()", 10.0 },
        { "host.Paint.Mix(host.Tint(1, 1, 1, 1), host.Tint(0, 0, 0, 0)).g", 0.5 },
        { "tostring(host.Tint(1, 0, 0))", "Tint(1, 0, 0, 1)" },
    };

    [Theory, MemberData(nameof(Results))]
    public void Arithmetic_fields_and_members(string expr, object expected)
    {
        var got = Eval(expr);
        if (expected is double d) Assert.Equal(d, Convert.ToDouble(got), 5);
        else Assert.Equal(expected, got);
    }

    [Fact]
    public void Quaternion_times_vector_rotates()
    {
        // A quarter turn about z carries the x axis onto the y axis. Single-precision sine and
        // cosine leave a tiny remainder, hence the distance check instead of equality.
        var got = (Vector3)Eval("host.Quaternion.CreateFromAxisAngle(host.Vector3(0, 0, 1), math.pi / 2) * host.Vector3(1, 0, 0)");
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), got) < 1e-5, got.ToString());
    }

    [Fact]
    public void Values_are_copies_and_fields_write_in_place()
    {
        // Multiplying by 1 makes a second value; a plain "b = a" would give two names for one
        // userdata. If the two were shared, both results would read (10, 2, 7).
        var r = _rt.DoString("local a = host.Vector3(1, 2, 3) local b = a * 1 b.x = 10 a.z = 7 return a, b", "v.lua");
        Assert.Equal(new Vector3(1, 2, 7), r[0]);
        Assert.Equal(new Vector3(10, 2, 3), r[1]);
    }

    [Fact]
    public void Value_properties_of_host_objects_copy_in_and_out()
    {
        var u = new Unit("a") { Position = new Vector3(1, 2, 3) };
        _rt.SetGlobal("u", u);
        // Writing p.x changes only the script's copy, so "before" is still 1; the host sees 9 once
        // p is assigned back.
        var r = _rt.DoString("local p = u.Position p.x = 9 local before = u.Position.x u.Position = p return before", "v.lua");
        Assert.Equal(1.0, r[0]);
        Assert.Equal(new Vector3(9, 2, 3), u.Position);
    }

    [Fact]
    public void A_value_written_to_a_property_is_copied_in()
    {
        var u = new Unit("a");
        _rt.SetGlobal("u", u);
        // The opposite direction: changing v after the assignment must not reach the host, so the
        // property keeps x = 1 while v.x reads 9.
        var r = _rt.DoString("local v = host.Vector3(1, 2, 3) u.Position = v v.x = 9 return u.Position.x, v.x", "v.lua");
        Assert.Equal(new object[] { 1.0, 9.0 }, r);
        Assert.Equal(new Vector3(1, 2, 3), u.Position);
    }

    [Theory]
    [InlineData("local _ = host.Vector3(1, 2, 3) + 1", "bad argument #2 to 'Vector3.__add' (Vector3 expected, got number)")]
    [InlineData("host.Vector3(1, 2, 3).q = 1", "'Vector3' has no member 'q'")]
    [InlineData("host.Vector3(1, 2, 3).x = 'a'", "bad value for 'Vector3.X' (number expected, got string)")]
    public void Misuse_of_values_is_a_clear_error(string code, string message)
    {
        // The rows are statements, so they go to DoString directly instead of through Eval.
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString(code, "v.lua"));
        Assert.Contains(message, ex.LuaMessage);
    }
}
