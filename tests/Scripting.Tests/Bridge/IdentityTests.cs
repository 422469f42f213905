/*
 * Checks the link between a host object and its Lua userdata: one object pushed twice gives one
 * userdata, reading it back gives the same instance, and dropping it in Lua lets the host
 * collector take it. The constructor registers Unit on a fresh runtime for each test and Dispose
 * closes it. The release tests depend on order: clear the Lua reference, run FullCollect, then
 * collect on the host side.
 */
using Game.Units;

namespace Stagehand.Scripting.Tests.Bridge;

/// <summary>One userdata per host object while Lua holds it; objects dropped by Lua are released.</summary>
public sealed class IdentityTests : IDisposable
{
    readonly LuaRuntime _rt = new();

    public IdentityTests() => _rt.Register<Unit>();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void The_same_object_is_the_same_userdata_every_time()
    {
        var u = new Unit("a");
        _rt.SetGlobal("a", u);
        _rt.SetGlobal("b", u);
        Assert.Equal(new object[] { true, true, true }, _rt.DoString("return rawequal(a, b), a == b, a:Self() == a"));
    }

    [Fact]
    public void A_host_object_round_trips_as_the_same_instance()
    {
        var u = new Unit("a");
        _rt.SetGlobal("a", u);
        Assert.Same(u, _rt.DoString("return a:Self()")[0]);
        Assert.Same(u, _rt.GetGlobal("a"));
    }

    [Fact]
    public void Distinct_objects_are_not_equal_even_when_equal_in_content()
    {
        _rt.SetGlobal("a", new Unit("x"));
        _rt.SetGlobal("b", new Unit("x"));
        Assert.Equal(false, _rt.DoString("return a == b")[0]);
    }

    [Fact]
    public void Objects_Lua_no_longer_references_are_released_to_the_host_collector()
    {
        // The Unit is created in another method because a strong local in this frame could keep it
        // alive through GC.Collect and fail the assert.
        var weak = PushAndForget();
        _rt.DoString("x = nil");
        _rt.FullCollect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));
        // and a new object still gets a working userdata afterwards
        _rt.SetGlobal("y", new Unit("fresh"));
        Assert.Equal("fresh", _rt.DoString("return y.Name")[0]);
    }

    WeakReference<Unit> PushAndForget()
    {
        var u = new Unit("gone");
        _rt.SetGlobal("x", u);
        Assert.Equal("gone", _rt.DoString("return x.Name")[0]);
        return new WeakReference<Unit>(u);
    }

    [Fact]
    public void An_object_pushed_again_after_its_userdata_died_gets_a_new_working_one()
    {
        var u = new Unit("again");
        for (int i = 0; i < 3; i++)
        {
            _rt.SetGlobal("x", u);
            // x.Name is saved in n before x is cleared, so each round ends without a Lua reference
            // and the next SetGlobal meets an object whose userdata has been collected.
            Assert.Equal("again", _rt.DoString("local n = x.Name x = nil return n")[0]);
            _rt.FullCollect();
        }
    }
}
