/*
 * Registers Vault and checks that Lua cannot get at its marked members while the unmarked ones
 * still work. Reading a marked member gives nil, whereas assigning to it or calling it raises a
 * LuaScriptException. Each case runs a short chunk on a fresh runtime.
 */
using Game.Vaults;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>Members marked hidden never reach scripts, whichever assembly declares the marker.</summary>
public sealed class ScriptHiddenTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public ScriptHiddenTests() => _rt.Register<Vault>();

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData("return host.Vault().Label", "open")]
    [InlineData("return host.Vault(3).Label", "3")]
    [InlineData("return host.Vault.Count()", 1L)]
    public void Unmarked_members_stay_reachable(string code, object expected) =>
        Assert.Equal(expected, _rt.DoString(code, "test.lua")[0]);

    /// <summary>
    /// The first three cases read through an instance and the last two through the type, so hiding
    /// is checked on both lookups.
    /// </summary>
    [Theory]
    [InlineData("return host.Vault().Handle")]
    [InlineData("return host.Vault().Secret")]
    [InlineData("return host.Vault().Wipe")]
    [InlineData("return host.Vault.Backdoor")]
    [InlineData("return host.Vault.Rewire")]
    public void Marked_members_read_as_absent(string code) => Assert.Null(_rt.DoString(code, "test.lua")[0]);

    [Theory]
    [InlineData("host.Vault().Handle = 1", "'Vault' has no member 'Handle'")]
    [InlineData("host.Vault().Secret = 'x'", "'Vault' has no member 'Secret'")]
    [InlineData("host.Vault():Wipe()", "attempt to call a nil value (method 'Wipe')")]
    [InlineData("host.Vault.Rewire()", "attempt to call a nil value (field 'Rewire')")]
    [InlineData("host.Vault('a', 'b')", "no overload of 'Vault.new' takes (string, string); candidates: new(), new(Int32)")]
    public void Using_marked_members_is_a_Lua_error(string code, string message)
    {
        // Assignments are refused with a "no member" message, but calls fail in Lua itself,
        // because the lookup before them gave nil. For the two-string constructor call, the
        // candidates listed are just new() and new(Int32).
        var ex = Assert.Throws<LuaScriptException>(() => _rt.DoString(code, "test.lua"));
        Assert.Contains(message, ex.LuaMessage);
    }
}
