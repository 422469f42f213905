using System.Numerics;

namespace Stagehand.Engine;

/// <summary>A half-line: an origin and a unit direction (a zero direction stays zero).</summary>
public struct Ray
{
    public Vector3 origin;
    Vector3 dir;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; dir = Normalize(direction); }

    /// <summary>The direction, always of length 1 (or zero when it was set to zero).</summary>
    public Vector3 direction { readonly get => dir; set => dir = Normalize(value); }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + dir * distance;

    static Vector3 Normalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-20f ? v / l : Vector3.Zero;
    }

    public override readonly string ToString() => $"Origin: {origin}, Dir: {dir}";
}
