/*
 * Calls the overloaded Unit.Describe from Lua and tells from the returned text which overload ran.
 * The constructor publishes two units: u receives the calls and other serves as an object
 * argument. The cases separate 3 from 3.5, and accept a surplus nil after the two arguments of the
 * pair overload.
 */
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>Overloads chosen by argument count and the Lua types of the arguments.</summary>
public sealed class OverloadTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public OverloadTests()
    {
        _rt.Register<Unit>();
        _rt.SetGlobal("u", new Unit("u"));
        _rt.SetGlobal("other", new Unit("other"));
    }

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData("u:Describe()", "plain")]
    [InlineData("u:Describe(3)", "int:3")]
    [InlineData("u:Describe(3.5)", "double:3.5")]
    [InlineData("u:Describe('s')", "string:s")]
    [InlineData("u:Describe(true)", "bool:True")]
    [InlineData("u:Describe(other)", "unit:other")]
    [InlineData("u:Describe('s', 2)", "pair:s2")]
    [InlineData("u:Describe('s', 2, nil)", "pair:s2")]
    public void The_best_fitting_overload_runs(string call, string expected)
    {
        Assert.Equal(expected, _rt.DoString("return " + call)[0]);
    }

    [Fact]
    public void No_fitting_overload_lists_the_candidates()
    {
        // The chunk name "o.lua" supplies the position in the message. StartsWith fixes the first
        // two candidates, while Contains leaves the place of the later one open.
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString("u:Describe({})", "o.lua"));
        Assert.StartsWith("o.lua:1: no overload of 'Unit.Describe' takes (table); candidates: Describe(), Describe(Int32)", ex.LuaMessage);
        Assert.Contains("Describe(String, Int32)", ex.LuaMessage);
    }
}
