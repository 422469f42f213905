/*
 * Checks the conversion of Lua tables to host collections and the use of host arrays and lists
 * from Lua. The tests call methods of one shared Probe through the Lua global probe; it stores the
 * converted argument in Last, which the test then inspects from the host side.
 */
namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>Lua tables into arrays, lists and dictionaries; host arrays and lists in Lua.</summary>
public sealed class CollectionTests : IDisposable
{
    readonly LuaRuntime _rt = new();
    readonly Probe _probe = new();

    public CollectionTests()
    {
        _rt.Register<Probe>();
        // Lua and the test hold the same object, which is how Last can be read after the script
        // has run.
        _rt.SetGlobal("probe", _probe);
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Tables_become_the_collection_the_parameter_asks_for()
    {
        _rt.DoString("probe:Ints({3, 1, 2})");
        Assert.Equal(new[] { 3, 1, 2 }, _probe.Last);
        _rt.DoString("probe:Ints({})");
        // An empty table becomes an empty array, while the nil at the end of this test becomes
        // null.
        Assert.Equal(Array.Empty<int>(), _probe.Last);
        _rt.DoString("probe:Names({'a', 'b'})");
        Assert.Equal(new List<string> { "a", "b" }, _probe.Last);
        _rt.DoString("probe:Seq({1.5, 2})");
        // The Lua integer 2 is accepted beside 1.5 and converted to a double.
        Assert.Equal(new List<double> { 1.5, 2 }, _probe.Last);
        _rt.DoString("probe:Scores({gold = 3, silver = 2})");
        Assert.Equal(new Dictionary<string, int> { ["gold"] = 3, ["silver"] = 2 }, _probe.Last);
        _rt.DoString("probe:Grid({{1, 2}, {3}})");
        var grid = Assert.IsType<List<int[]>>(_probe.Last);
        // Lua's second row is grid[1] here, because the host list counts from zero.
        Assert.Equal(new[] { 3 }, grid[1]);
        _rt.DoString("probe:Ints(nil)");
        Assert.Null(_probe.Last);
    }

    /// <summary>
    /// Element paths use Lua's own keys and run from the outer table inwards: 'z' sits in the
    /// second row at its first place, giving element [2], then element [1].
    /// </summary>
    [Theory]
    [InlineData("probe:Scores({gold = 'x'})", "(table element [gold]: number expected, got string)")]
    [InlineData("probe:Scores({[{}] = 1})", "(table element key: string expected, got table)")]
    [InlineData("probe:Grid({{1}, {'z'}})", "(table element [2]: table element [1]: number expected, got string)")]
    [InlineData("probe:Names(5)", "(table expected, got number)")]
    public void Bad_elements_are_named_in_the_error(string call, string fragment)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString(call));
        Assert.Contains(fragment, ex.LuaMessage);
    }

    [Fact]
    public void Host_arrays_and_lists_index_from_zero_and_know_their_length()
    {
        // Unlike Lua tables, these count from 0, so a[1] is the second number and the write of 21
        // replaces 20. Index 3 is past the end of three items and reads as nil.
        var r = _rt.DoString("local a = probe:Numbers() local w = probe:Words() a[1] = 21 return #a, a[0], a[1], a[3], #w, w[1], w.Count");
        Assert.Equal(new object[] { 3L, 10L, 21L, null, 2L, "b", 2L }, r);
    }
}
