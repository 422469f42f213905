using System.Numerics;

namespace Stagehand.Engine.Particles;

/// <summary>
/// One live particle as <see cref="ParticleSystem.GetParticles"/> copies it out: position and velocity
/// in the system's simulation space, its size, rotation (degrees) and colour now and at birth, and its life.
/// </summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float startSize, size;
    public float rotation;
    public Color startColor, color;
    /// <summary>Seconds it lives in all, and seconds it has left.</summary>
    public float startLifetime, remainingLifetime;
    public uint randomSeed;

    /// <summary>Age as a fraction of its life: 0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}
