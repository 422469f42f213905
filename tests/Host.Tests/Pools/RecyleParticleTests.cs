/*
 * Checks that RecyleParticle picks up the ParticleSystem of its own object, and that Reuse starts
 * that system while Recyle leaves it running.
 */
using Core.Resource;
using Stagehand.Engine;
using Stagehand.Engine.Particles;

namespace Host.Tests.Pools;

public class RecyleParticleTests : HostTest
{
    [Fact]
    public void Reuse_plays_the_system_of_its_object_but_not_its_children()
    {
        var go = new SceneObject("hit");
        var ps = go.AddComponent<ParticleSystem>();
        var child = new SceneObject("sparks").AddComponent<ParticleSystem>();
        child.transform.SetParent(go.transform);
        // Both systems are stopped first, so a playing state later can only come from Reuse.
        ps.Stop(); child.Stop();
        var r = go.AddComponent<RecyleParticle>();
        Assert.Same(ps, r.particle);
        r.Reuse();
        Assert.Equal((true, false), (ps.isPlaying, child.isPlaying));
        r.Recyle();
        Assert.True(ps.isPlaying);                       // recycling leaves the system alone
    }

    [Fact]
    public void Without_a_system_reuse_does_nothing()
    {
        // With no ParticleSystem on the object, both calls must return without throwing.
        var r = new SceneObject("bare").AddComponent<RecyleParticle>();
        r.Reuse();
        r.Recyle();
        Assert.Null(r.particle);
    }
}
