/*
 * Passes a fixed list of particle types to a Lua runtime, one registration per type, and keeps no
 * state of its own.
 */
using Stagehand.Engine.Particles;
using Stagehand.Scripting;

/// <summary>What scripts reach of particles: systems and their modules, trails, flip-books and canvas particles.</summary>
public static class ParticleBindings
{
    /// <summary>
    /// Works only on the runtime given, so another runtime needs its own call.
    /// </summary>
    public static void Register(LuaRuntime rt)
    {
        // Nothing is discovered by scanning: a further type must be added here by hand.
        foreach (var t in new[]
        {
            typeof(ParticleSystem), typeof(ParticleSystemStopBehavior), typeof(ParticleSystemSimulationSpace),
            typeof(ParticleSystemShapeType), typeof(MainModule), typeof(EmissionModule), typeof(ShapeModule),
            typeof(SizeOverLifetimeModule), typeof(ColorOverLifetimeModule), typeof(TextureSheetAnimationModule),
            typeof(ParticleSystemRenderer), typeof(TrailRenderer), typeof(FlipBook), typeof(UIParticleSystem),
        })
            rt.Register(t);
    }
}
