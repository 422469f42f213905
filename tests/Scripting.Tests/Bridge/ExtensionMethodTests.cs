/*
 * Checks that static functions of UnitFacade can be called as methods on Unit objects and on those
 * of its subclass Hero. The constructor registers both classes, then links the facade to Unit, and
 * places one object in Lua before that link and two after it. The tests cover calls in both forms,
 * the error for a wrong self, and the names noted in ScriptUsage.
 */
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>Facade functions offered also as methods of their target type.</summary>
public sealed class ExtensionMethodTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public ExtensionMethodTests()
    {
        _rt.Register<Unit>();
        _rt.Register(typeof(UnitFacade));
        // Set before the extension methods are registered, to check that objects already known to
        // Lua gain them too.
        _rt.SetGlobal("early", new Unit("early", 2));
        _rt.RegisterExtensionMethods(typeof(UnitFacade), typeof(Unit));
        _rt.SetGlobal("u", new Unit("u", 3));
        _rt.SetGlobal("h", new Hero("h"));
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Shout exists in both places: without an argument the virtual instance method answers, with a
    /// count the facade's does. NotForUnits takes a string first, so it does not become a member of
    /// Unit and reads as nil.
    /// </summary>
    [Theory]
    [InlineData("u:Greet('hello')", "hello u")]
    [InlineData("host.UnitFacade.Greet(u, 'hello')", "hello u")]
    [InlineData("u:DoubleLevel()", 6L)]
    [InlineData("h:DoubleLevel()", 10L)]
    [InlineData("early:DoubleLevel()", 4L)]
    [InlineData("u:Shout()", "unit u")]
    [InlineData("u:Shout(2)", "u!u!")]
    [InlineData("h:Shout()", "hero h")]
    [InlineData("u.NotForUnits", null)]
    public void Facade_functions_are_methods_of_the_target_and_its_subclasses(string call, object expected)
    {
        Assert.Equal(expected, _rt.DoString("return " + call)[0]);
    }

    [Fact]
    public void Wrong_self_for_an_extension_method_is_reported_as_bad_self()
    {
        // Dot syntax passes the number 1 as self, and the error names the target class Unit, not
        // the facade.
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString("u.Greet(1, 'x')"));
        Assert.Contains("calling 'Unit.Greet' on bad self (Unit expected, got number)", ex.LuaMessage);
    }

    [Fact]
    public void Called_members_are_noted_once_an_extension_method_under_its_facade_too()
    {
        // DoubleLevel is called as a method and must be noted under both names; Greet is called
        // through the facade, and Name is a plain read.
        _rt.DoString("u:DoubleLevel() host.UnitFacade.Greet(u, 'x') local n = u.Name");
        var used = ScriptUsage.Members;
        Assert.Contains("Unit.DoubleLevel", used);
        Assert.Contains("UnitFacade.DoubleLevel", used);
        Assert.Contains("UnitFacade.Greet", used);
        Assert.Contains("Unit.Name", used);
    }
}
