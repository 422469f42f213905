/*
 * Controls one particle system from Lua and compares particle counts with the time that has
 * passed. Values cross over as globals, and frames are stepped between the two script chunks so
 * that particles can be emitted.
 */
using Stagehand.Engine;
using Stagehand.Engine.Particles;

namespace Host.Tests.Effects;

public class ParticleScriptTests : HostTest
{
    [Fact]
    public void Scripts_play_stop_clear_and_simulate_a_system_and_set_its_modules()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        // The system is stopped before the script runs, so the count below starts from the
        // script's own Play.
        ps.Stop();
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        rt.SetGlobal("ps", ps);
        rt.DoString("""
            ps.main.duration = 2
            ps.main.loop = false
            ps.emission.enabled = true
            ps:Play()
            playing = ps.isPlaying
            """);
        // Thirty frames of 1/60 s make half a second; the ranges allow for one particle not yet
        // due.
        Frames(30);
        rt.DoString("""
            count = ps.particleCount
            ps:Stop(true, host.ParticleSystemStopBehavior.StopEmittingAndClear)
            after = ps.particleCount
            ps:Simulate(1)
            paused = ps.isPaused
            simulated = ps.particleCount
            """);
        Assert.Equal((true, 2f, false), ((bool)rt.GetGlobal("playing"), ps.main.duration, ps.main.loop));
        Assert.InRange(System.Convert.ToInt32(rt.GetGlobal("count")), 4, 5);    // 10 a second for half a second
        Assert.Equal(0, System.Convert.ToInt32(rt.GetGlobal("after")));
        Assert.True((bool)rt.GetGlobal("paused"));
        // Simulate(1) covers a full second from the cleared state, about ten particles, and leaves
        // the system paused.
        Assert.InRange(System.Convert.ToInt32(rt.GetGlobal("simulated")), 9, 10);
    }
}
