/*
 * Registers the bindings in a new Lua runtime for each case and asks Lua whether a dotted path is
 * nil. The hidden and the reachable paths lie on the same four host types, so the cases show that
 * hiding works member by member, not by type.
 */
using Stagehand.Scripting;

namespace Host.Tests.HostCore;

/// <summary>The engine's wiring stays out of reach of scripts; what scripts use stays in reach.</summary>
public sealed class HiddenWiringTests : IDisposable
{
    readonly LuaRuntime rt = new();

    public HiddenWiringTests() => HostBindings.RegisterAll(rt);

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// A hidden member must read as nil, without raising an error.
    /// </summary>
    [Theory]
    [InlineData("host.Log.OpenFile", false)]
    [InlineData("host.Log.AddSink", false)]
    [InlineData("host.Log.ConsoleEnabled", false)]
    [InlineData("host.EngineApp.UrlOpener", false)]
    [InlineData("host.Input.Source", false)]
    [InlineData("host.Input.Update", false)]
    [InlineData("host.Scenes.ExtraSceneSource", false)]
    [InlineData("host.Scenes.LoadBuildList", false)]
    [InlineData("host.Log.Info", true)]
    [InlineData("host.EngineApp.OpenURL", true)]
    [InlineData("host.Input.GetKey", true)]
    [InlineData("host.Scenes.LoadScene", true)]
    public void Scripts_see_only_what_they_may_use(string path, bool reachable) =>
        Assert.Equal(reachable, (bool)rt.DoString($"return {path} ~= nil", "test.lua")[0]);
}
