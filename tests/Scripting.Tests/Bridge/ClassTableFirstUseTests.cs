/*
 * Checks that a host class behaves the same whether or not its Lua class table has been used
 * before. xUnit builds a new instance, and so a new runtime, for each test case, and the
 * constructor registers the classes without touching their tables. The expression under test is
 * therefore the first use.
 */
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>
/// A class table is filled on its first use; whichever use comes first (read, write, call, enumeration,
/// an error) must behave exactly as it does on a filled table.
/// </summary>
public sealed class ClassTableFirstUseTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public ClassTableFirstUseTests()
    {
        _rt.Register<Unit>();
        _rt.Register(typeof(Game.Ui.Panel));
    }

    public void Dispose()
    {
        // Motto is static and outlives the runtime, so the row that sets it to 'hold' would
        // otherwise affect other tests.
        Unit.Motto = "onward";
        _rt.Dispose();
    }

    /// <summary>
    /// The rows use rawget and pairs to look at what is really stored in the table. Reading Kind,
    /// for example, must also have put the function Create there.
    /// </summary>
    public static TheoryData<string, object> FirstUses => new()
    {
        { "(function() local n = 0 for k, v in pairs(host.Unit) do if k == 'Create' or k == 'new' or k == 'State' then n = n + 1 end end return n end)()", 3L },
        { "(function() host.Unit.Motto = 'hold' return host.Unit.Motto end)()", "hold" },
        { "(function() host.Unit.mine = 4 return rawget(host.Unit, 'mine') end)()", 4L },
        { "host.Unit('a', 2).Level", 2L },
        { "type(rawget((function() local _ = host.Unit.Kind return host.Unit end)(), 'Create'))", "function" },
        { "host.IsNull(host.Unit.Create('x'))", false },
    };

    [Theory, MemberData(nameof(FirstUses))]
    public void The_first_use_sees_the_whole_class(string expr, object expected) =>
        Assert.Equal(expected, _rt.DoString("return " + expr, "test.lua")[0]);

    [Theory]
    [InlineData("host.Unit.Kind = 'x'")]
    [InlineData("host.Unit({})")]
    [InlineData("host.Unit.Create({})")]
    [InlineData("host.Panel()")]
    public void An_error_on_first_use_reads_as_on_later_uses(string code)
    {
        // The same code runs twice in one runtime: the first run meets the unused table, the
        // second a table already used. Equal messages show that the first use adds nothing of its
        // own to the error text.
        string first = Assert.Throws<LuaScriptException>(() => _rt.DoString(code, "test.lua")).Message;
        string again = Assert.Throws<LuaScriptException>(() => _rt.DoString(code, "test.lua")).Message;
        Assert.Equal(again, first);
        Assert.StartsWith("test.lua:1:", first);
    }
}
