using System.Numerics;

namespace Stagehand.Engine.Physics.Narrow;

/// <summary>
/// Exact ray tests against the convex shapes. Rays are origin + unit direction × t, t in [0, max].
/// A ray that starts inside a solid shape does not hit it; triangles are hit from either side.
/// </summary>
internal static class RayShapes
{
    public static bool Sphere(Vector3 o, Vector3 d, float max, Vector3 c, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        if (cc <= 0) return false; // inside or on the surface
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t > max) return false;
        if (t < 0) t = 0;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>Ray against an oriented box given by centre, rotation and half extents.</summary>
    public static bool Box(Vector3 o, Vector3 d, float max, Vector3 c, Quaternion rot, Vector3 h, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z) return false;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) { tmin = t1; axis = i; sign = di > 0 ? -1 : 1; }
            if (t2 < tmax) tmax = t2;
        }
        if (axis < 0 || tmin > tmax || tmin < 0 || tmin > max) return false;
        t = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        n = Vector3.Transform(ln, rot);
        return true;
    }

    /// <summary>Ray against the capsule around segment a-b with radius r.</summary>
    public static bool Capsule(Vector3 o, Vector3 d, float max, Vector3 a, Vector3 b, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var ab = b - a;
        float abl = ab.LengthSquared();
        if (abl < 1e-12f) return Sphere(o, d, max, a, r, out t, out n);
        if (DistanceToSegmentSq(o, a, b) <= r * r) return false;
        // Infinite cylinder, then clamp to the side; the caps are spheres.
        var ao = o - a;
        float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
        float qa = abl - abd * abd;
        float qb = abl * Vector3.Dot(ao, d) - abao * abd;
        float qc = abl * ao.LengthSquared() - abao * abao - r * r * abl;
        bool found = false;
        float best = float.MaxValue;
        if (qa > 1e-12f)
        {
            float disc = qb * qb - qa * qc;
            if (disc >= 0)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                float y = abao + tc * abd;
                if (tc >= 0 && tc <= max && y > 0 && y < abl)
                {
                    best = tc; found = true;
                    var p = o + d * tc;
                    var axisPoint = a + ab * (y / abl);
                    n = Vector3.Normalize(p - axisPoint);
                }
            }
        }
        if (Sphere(o, d, max, a, r, out float ta, out var na) && ta < best) { best = ta; n = na; found = true; }
        if (Sphere(o, d, max, b, r, out float tb, out var nb) && tb < best) { best = tb; n = nb; found = true; }
        t = best;
        return found;
    }

    /// <summary>Two-sided ray against a triangle; <paramref name="u"/> and <paramref name="v"/> weigh corners b and c.</summary>
    public static bool Triangle(Vector3 o, Vector3 d, float max, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0 && t <= max;
    }

    public static float DistanceToSegmentSq(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        float s = l > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / l, 0, 1) : 0;
        return Vector3.DistanceSquared(p, a + ab * s);
    }

    /// <summary>Slab test of a ray against a box; answers the entry distance (0 when starting inside).</summary>
    public static bool Aabb(Vector3 o, Vector3 invD, float max, Vector3 min, Vector3 maxB, out float tEnter)
    {
        var t1 = (min - o) * invD;
        var t2 = (maxB - o) * invD;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0));
        float tExit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, max));
        return tEnter <= tExit;
    }
}
