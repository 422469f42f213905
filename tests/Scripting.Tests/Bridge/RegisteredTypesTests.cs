/*
 * Checks what a runtime can tell about its bindings without running a game script: the
 * RegisteredTypes listing, the mapping from host types to Lua kinds, and syntax checking. The
 * listing reflects the registrations made so far, so a test registers its types first and then
 * looks up entries with Of. One test also asks Lua itself whether the listed methods exist.
 */
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>The read-only listing of what a runtime's scripts reach under <c>host</c>.</summary>
public sealed class RegisteredTypesTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Single throws if the type is missing or listed twice, so each lookup also checks that there
    /// is exactly one entry.
    /// </summary>
    RegisteredType Of(Type t) => _rt.RegisteredTypes.Single(r => r.Type == t);

    [Fact]
    public void Each_registered_type_is_listed_at_its_place_with_its_alias_while_the_simple_name_is_unique()
    {
        _rt.Register<Unit>();
        _rt.Register(typeof(TopLevel));
        // An alias is the short name directly under host. It is null where the path already has
        // one segment, as for TopLevel and Vector3.
        var cases = new (Type type, string path, string alias)[]
        {
            (typeof(Unit), "Game.Units.Unit", "Unit"),
            (typeof(Unit.State), "Game.Units.Unit.State", "State"),   // nested enums come with their type
            (typeof(TopLevel), "TopLevel", null),
            (typeof(System.Numerics.Vector3), "Vector3", null),       // built in
        };
        foreach (var (type, path, alias) in cases)
        {
            Assert.Equal(path, string.Join(".", Of(type).Path));
            Assert.Equal(alias, Of(type).Alias);
        }
        // A second type with the simple name Unit takes the alias from the first, so an alias is
        // not fixed at the time of registration and may vanish later.
        _rt.Register<Game.Ui.Unit>();
        Assert.Null(Of(typeof(Unit)).Alias);   // host.Unit is ambiguous now
        var paths = _rt.RegisteredTypes.Select(t => string.Join(".", t.Path)).ToList();
        // Ordinal order compares character codes, so the listing comes out the same under any
        // culture.
        Assert.Equal(paths.Order(StringComparer.Ordinal), paths);
        Assert.DoesNotContain(_rt.RegisteredTypes, t => t.Type == typeof(Hero));   // reachable only once registered
    }

    [Fact]
    public void Members_are_the_ones_the_bridge_binds_and_facade_methods_show_on_their_target()
    {
        _rt.Register<Unit>();
        _rt.Register<Hero>();
        _rt.Register(typeof(UnitFacade));
        _rt.RegisterExtensionMethods(typeof(UnitFacade), typeof(Unit));
        var unit = Of(typeof(Unit));
        Assert.Contains("Create", unit.StaticMethods.Keys);
        Assert.Contains(unit.InstanceMembers, m => m.Name == "Name");
        Assert.NotEmpty(unit.Constructors);
        // The names are sorted here, so the test does not depend on the order in which extension
        // methods are listed.
        Assert.Equal(new[] { "DoubleLevel", "Greet", "Shout" }, unit.ExtensionMethods.Select(m => m.Name).Order());
        Assert.Empty(Of(typeof(Hero)).ExtensionMethods);   // inherited through Unit
        Assert.Empty(Of(typeof(Unit.State)).StaticMethods);
        // Each listed method is looked up on a real unit in Lua, so a name that is listed but not
        // bound fails. The and/or expression turns the check into 1 or 0, which arrives as a long.
        foreach (var (name, methods) in unit.InstanceMethods)
            Assert.Equal(1L, _rt.DoString($"return type(host.Game.Units.Unit.Create('x').{name}) == 'function' and 1 or 0")[0]);
    }

    [Theory]
    [InlineData(typeof(int), true, LuaValueKind.Integer)]
    [InlineData(typeof(Faction), true, LuaValueKind.Integer)]
    [InlineData(typeof(float), false, LuaValueKind.Number)]
    [InlineData(typeof(byte[]), false, LuaValueKind.String)]
    [InlineData(typeof(Action<int>), true, LuaValueKind.Function)]
    [InlineData(typeof(List<string>), true, LuaValueKind.Table)]
    [InlineData(typeof(List<string>), false, LuaValueKind.Userdata)]
    [InlineData(typeof(Type), true, LuaValueKind.Class)]
    [InlineData(typeof(object), true, LuaValueKind.Any)]
    [InlineData(typeof(Unit), true, LuaValueKind.Userdata)]
    [InlineData(typeof(void), false, LuaValueKind.Nothing)]
    public void Host_types_map_to_what_Lua_sees(Type t, bool parameter, LuaValueKind kind)
    {
        // The flag gives the direction of travel. List<string> is a Table as a parameter, where a
        // script can pass a Lua table, but Userdata when the host hands one to Lua.
        Assert.Equal(kind, LuaRuntime.LuaKindOf(t, parameter));
    }

    [Theory]
    [InlineData("return 1", null)]
    [InlineData("error('only when run')", null)]
    [InlineData("local x =\n\nif", "m.lua:3: unexpected symbol near 'if'")]
    [InlineData("x = = 1", "m.lua:1: unexpected symbol near '='")]
    public void CheckSyntax_compiles_without_running(string code, string error)
    {
        Assert.Equal(error, _rt.CheckSyntax(System.Text.Encoding.UTF8.GetBytes(code), "m.lua"));
    }
}
