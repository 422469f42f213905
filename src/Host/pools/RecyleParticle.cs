using Stagehand.Engine;
using Stagehand.Engine.Particles;

namespace Core.Resource;

/// <summary>Restarts a particle system on reuse (the system alone: its child systems are not started).</summary>
public sealed class RecyleParticle : RecyleObj
{
    /// <summary>The system played; taken from the same object at creation when left empty.</summary>
    public ParticleSystem particle;

    protected override void OnCreate()
    {
        if (!IsAlive(particle)) particle = GetComponent<ParticleSystem>();
    }

    public override void Reuse()
    {
        if (IsAlive(particle)) particle.Play(false);
    }

    public override void Recyle() { }
}
