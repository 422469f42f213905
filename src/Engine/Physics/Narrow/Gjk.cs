using System.Numerics;

namespace Stagehand.Engine.Physics.Narrow;

/// <summary>
/// Distance between the cores of two convex shapes (GJK on their Minkowski difference), with the
/// closest point on each. Allocation-free: the simplex lives on the stack.
/// </summary>
internal static class Gjk
{
    const int MaxIterations = 48;

    struct Simplex
    {
        public Vector3 W0, W1, W2, W3; // points of A - B
        public Vector3 A0, A1, A2, A3; // the A support points they came from
        public int Count;

        public void Set(int i, Vector3 w, Vector3 a)
        {
            switch (i)
            {
                case 0: W0 = w; A0 = a; break;
                case 1: W1 = w; A1 = a; break;
                case 2: W2 = w; A2 = a; break;
                default: W3 = w; A3 = a; break;
            }
        }
    }

    /// <summary>
    /// Distance between the core of <paramref name="a"/> moved by <paramref name="offsetA"/> and the
    /// core of <paramref name="b"/> (radii not included); 0 when the cores intersect.
    /// </summary>
    public static float Distance(in ConvexShape a, Vector3 offsetA, in ConvexShape b, out Vector3 pointA, out Vector3 pointB) =>
        Distance(a, offsetA, b, a.Centre + offsetA - b.Centre, out pointA, out pointB);

    /// <summary>The same, starting the search from direction <paramref name="start"/> (A minus B).</summary>
    public static float Distance(in ConvexShape a, Vector3 offsetA, in ConvexShape b, Vector3 start, out Vector3 pointA, out Vector3 pointB)
    {
        Simplex s = default;
        Vector3 v = start;
        if (v.LengthSquared() < 1e-12f) v = Vector3.UnitX;
        float best = float.MaxValue;
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            Vector3 sa = a.Support(-v) + offsetA;
            Vector3 sb = b.Support(v);
            Vector3 w = sa - sb;
            float vv = v.LengthSquared();
            // No support point gets meaningfully closer than v: v is the closest point.
            if (s.Count > 0 && vv - Vector3.Dot(v, w) <= 1e-6f * vv) break;
            if (Duplicate(ref s, w)) break;
            var before = s;
            var vBefore = v;
            s.Set(s.Count, w, sa);
            s.Count++;
            v = Closest(ref s);
            float nv = v.LengthSquared();
            if (s.Count == 4 && Flat(ref s))
            {
                // A flat tetrahedron cannot hold the origin: the new point lies in the old face's plane,
                // so the old face's closest point is the answer.
                s = before; v = vBefore;
                break;
            }
            if (s.Count == 4 || nv < 1e-12f) { Points(ref s, offsetA, a, b, out pointA, out pointB, v); return 0f; }
            if (nv >= best)
            {
                // No progress (numerical floor): the step just taken can land on a worse sub-simplex,
                // so the answer is the best one before it. Keeping the worse one made touching
                // shapes look apart and casts miss.
                s = before; v = vBefore;
                break;
            }
            best = nv;
        }
        Points(ref s, offsetA, a, b, out pointA, out pointB, v);
        return v.Length();
    }

    static bool Flat(ref Simplex s)
    {
        var e1 = s.W1 - s.W0; var e2 = s.W2 - s.W0; var e3 = s.W3 - s.W0;
        float vol = MathF.Abs(Vector3.Dot(e1, Vector3.Cross(e2, e3)));
        float scale = MathF.Max(e1.LengthSquared(), MathF.Max(e2.LengthSquared(), e3.LengthSquared()));
        return vol <= 1e-6f * scale * MathF.Sqrt(scale);
    }

    static bool Duplicate(ref Simplex s, Vector3 w)
    {
        for (int i = 0; i < s.Count; i++)
        {
            Vector3 p = i switch { 0 => s.W0, 1 => s.W1, 2 => s.W2, _ => s.W3 };
            if (Vector3.DistanceSquared(p, w) < 1e-12f) return true;
        }
        return false;
    }

    // The closest points follow from the weights kept in the simplex (A's points are stored; B = A - w).
    static void Points(ref Simplex s, Vector3 offsetA, in ConvexShape a, in ConvexShape b, out Vector3 pa, out Vector3 pb, Vector3 v)
    {
        if (s.Count == 0) { pa = a.Centre + offsetA; pb = b.Centre; return; }
        Weights(ref s, v, out float l0, out float l1, out float l2, out float l3);
        pa = s.A0 * l0 + s.A1 * l1 + s.A2 * l2 + s.A3 * l3;
        pb = pa - v;
    }

    // Barycentric weights of v over the kept simplex points.
    static void Weights(ref Simplex s, Vector3 v, out float l0, out float l1, out float l2, out float l3)
    {
        l0 = l1 = l2 = l3 = 0;
        switch (s.Count)
        {
            case 1: l0 = 1; break;
            case 2:
            {
                var e = s.W1 - s.W0; float d = e.LengthSquared();
                l1 = d > 1e-20f ? Math.Clamp(Vector3.Dot(v - s.W0, e) / d, 0, 1) : 0; l0 = 1 - l1;
                break;
            }
            case 3:
                Bary(v, s.W0, s.W1, s.W2, out l0, out l1, out l2);
                break;
            default:
                l0 = 0.25f; l1 = 0.25f; l2 = 0.25f; l3 = 0.25f;
                TetraWeights(v, s.W0, s.W1, s.W2, s.W3, ref l0, ref l1, ref l2, ref l3);
                break;
        }
    }

    static void Bary(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out float u, out float vv, out float w)
    {
        Vector3 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float den = d00 * d11 - d01 * d01;
        if (MathF.Abs(den) < 1e-20f) { u = 1; vv = 0; w = 0; return; }
        vv = (d11 * d20 - d01 * d21) / den;
        w = (d00 * d21 - d01 * d20) / den;
        u = 1 - vv - w;
    }

    static void TetraWeights(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 d, ref float la, ref float lb, ref float lc, ref float ld)
    {
        var m = new Matrix4x4(a.X - d.X, b.X - d.X, c.X - d.X, 0, a.Y - d.Y, b.Y - d.Y, c.Y - d.Y, 0, a.Z - d.Z, b.Z - d.Z, c.Z - d.Z, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(m, out var inv)) return;
        var q = p - d;
        la = inv.M11 * q.X + inv.M12 * q.Y + inv.M13 * q.Z;
        lb = inv.M21 * q.X + inv.M22 * q.Y + inv.M23 * q.Z;
        lc = inv.M31 * q.X + inv.M32 * q.Y + inv.M33 * q.Z;
        ld = 1 - la - lb - lc;
    }

    // Replaces the simplex by the smallest sub-simplex holding the point closest to the origin, and answers that point.
    static Vector3 Closest(ref Simplex s)
    {
        switch (s.Count)
        {
            case 1: return s.W0;
            case 2: return ClosestSegment(ref s);
            case 3: return ClosestTriangle(ref s);
            default: return ClosestTetra(ref s);
        }
    }

    static Vector3 ClosestSegment(ref Simplex s)
    {
        Vector3 a = s.W0, b = s.W1, ab = b - a;
        float t = -Vector3.Dot(a, ab);
        if (t <= 0) { s.Count = 1; return a; }
        float d = ab.LengthSquared();
        if (t >= d) { s.W0 = s.W1; s.A0 = s.A1; s.Count = 1; return b; }
        return a + ab * (t / d);
    }

    static Vector3 ClosestTriangle(ref Simplex s)
    {
        Vector3 a = s.W0, b = s.W1, c = s.W2;
        Vector3 ab = b - a, ac = c - a, ap = -a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) { s.Count = 1; return a; }
        Vector3 bp = -b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) { Keep(ref s, 1); return b; }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            float v = d1 / (d1 - d3);
            s.Count = 2; return a + ab * v;
        }
        Vector3 cp = -c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) { Keep(ref s, 2); return c; }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            float w = d2 / (d2 - d6);
            s.W1 = s.W2; s.A1 = s.A2; s.Count = 2; return a + ac * w;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && (d4 - d3) >= 0 && (d5 - d6) >= 0)
        {
            float w = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            s.W0 = s.W2; s.A0 = s.A2; s.Count = 2; // keep b and c
            return b + (c - b) * w;
        }
        float den = 1f / (va + vb + vc);
        return a + ab * (vb * den) + ac * (vc * den);
    }

    static void Keep(ref Simplex s, int i)
    {
        if (i == 1) { s.W0 = s.W1; s.A0 = s.A1; }
        else if (i == 2) { s.W0 = s.W2; s.A0 = s.A2; }
        else if (i == 3) { s.W0 = s.W3; s.A0 = s.A3; }
        s.Count = 1;
    }

    static Vector3 ClosestTetra(ref Simplex s)
    {
        Vector3 a = s.W0, b = s.W1, c = s.W2, d = s.W3;
        float best = float.MaxValue;
        Simplex bestS = s;
        Vector3 bestV = Vector3.Zero;
        bool outside = false;
        // Each face whose plane separates the origin from the opposite corner is a candidate.
        TryFace(ref s, 0, 1, 2, d, ref outside, ref best, ref bestS, ref bestV);
        TryFace(ref s, 0, 2, 3, b, ref outside, ref best, ref bestS, ref bestV);
        TryFace(ref s, 0, 3, 1, c, ref outside, ref best, ref bestS, ref bestV);
        TryFace(ref s, 1, 3, 2, a, ref outside, ref best, ref bestS, ref bestV);
        if (!outside) return Vector3.Zero; // origin inside: the cores intersect
        s = bestS;
        return bestV;
    }

    static void TryFace(ref Simplex s, int i, int j, int k, Vector3 opposite, ref bool outside, ref float best, ref Simplex bestS, ref Vector3 bestV)
    {
        Vector3 pi = W(ref s, i), pj = W(ref s, j), pk = W(ref s, k);
        var n = Vector3.Cross(pj - pi, pk - pi);
        float so = Vector3.Dot(-pi, n), sd = Vector3.Dot(opposite - pi, n);
        if (so * sd >= 0 && !(MathF.Abs(sd) < 1e-12f)) return; // origin on the same side as the fourth corner
        outside = true;
        var f = new Simplex { Count = 3 };
        f.Set(0, pi, A(ref s, i)); f.Set(1, pj, A(ref s, j)); f.Set(2, pk, A(ref s, k));
        var v = ClosestTriangle(ref f);
        float l = v.LengthSquared();
        if (l < best) { best = l; bestS = f; bestV = v; }
    }

    static Vector3 W(ref Simplex s, int i) => i switch { 0 => s.W0, 1 => s.W1, 2 => s.W2, _ => s.W3 };
    static Vector3 A(ref Simplex s, int i) => i switch { 0 => s.A0, 1 => s.A1, 2 => s.A2, _ => s.A3 };
}
