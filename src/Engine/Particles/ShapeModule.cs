using System.Numerics;

namespace Stagehand.Engine.Particles;

/// <summary>The volume new particles start in.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From a disc of <see cref="ShapeModule.radius"/>, spreading up to <see cref="ShapeModule.angle"/> from the +Z axis.</summary>
    Cone,
    /// <summary>Anywhere in a ball of <see cref="ShapeModule.radius"/>, flying outwards.</summary>
    Sphere,
    /// <summary>Anywhere in a box of <see cref="ShapeModule.scale"/>, flying along +Z.</summary>
    Box,
}

/// <summary>
/// Where particles are born and which way they fly, in the system's object space, moved by
/// <see cref="position"/> and turned by <see cref="rotation"/> (Euler degrees). Disabled, every particle
/// starts at the object's origin and flies along +Z.
/// </summary>
public sealed class ShapeModule
{
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    /// <summary>Half-angle of the cone in degrees (0-90).</summary>
    public float angle = 25f;
    public float radius = 1f;
    /// <summary>Size of the box.</summary>
    public Vector3 scale = Vector3.One;
    public Vector3 position;
    public Vector3 rotation;

    internal void Sample(ref ParticleRandom rng, out Vector3 pos, out Vector3 dir)
    {
        if (!enabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; return; }
        switch (shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                dir = RandomDirection(ref rng);
                pos = dir * (MathF.Max(0f, radius) * MathF.Cbrt(rng.Next()));
                break;
            }
            case ParticleSystemShapeType.Box:
                pos = new Vector3((rng.Next() - 0.5f) * scale.X, (rng.Next() - 0.5f) * scale.Y, (rng.Next() - 0.5f) * scale.Z);
                dir = Vector3.UnitZ;
                break;
            default:
            {
                // A point of the disc; the farther out, the wider its direction leans, up to the cone's angle.
                float f = MathF.Sqrt(rng.Next()), theta = rng.Next() * MathF.Tau;
                float spread = f * Math.Clamp(angle, 0f, 90f) * (MathF.PI / 180f);
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                pos = new Vector3(f * radius * c, f * radius * s, 0f);
                dir = new Vector3(MathF.Sin(spread) * c, MathF.Sin(spread) * s, MathF.Cos(spread));
                break;
            }
        }
        if (rotation != Vector3.Zero)
        {
            var q = EulerMath.FromEuler(rotation);
            pos = Vector3.Transform(pos, q);
            dir = Vector3.Transform(dir, q);
        }
        pos += position;
    }

    static Vector3 RandomDirection(ref ParticleRandom rng)
    {
        float z = rng.Next() * 2f - 1f, theta = rng.Next() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(theta), r * MathF.Sin(theta), z);
    }
}
