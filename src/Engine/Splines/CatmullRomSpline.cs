using System.Numerics;

namespace Stagehand.Engine.Splines;

/// <summary>
/// A smooth curve through every control point (Catmull-Rom; the end points are repeated so the
/// curve starts at the first point and ends at the last). Positions and tangents are asked for
/// by a fraction of the curve's length, 0 (first point) to 1 (last point), so equal steps of the
/// fraction are equal distances along the curve.
/// </summary>
public sealed class CatmullRomSpline
{
    readonly Vector3[] pts;
    readonly float[] table; // arc length at each sample
    readonly int samplesPerSegment;

    /// <summary>The curve through <paramref name="points"/>. Raises when there are none.</summary>
    public CatmullRomSpline(IReadOnlyList<Vector3> points, int samplesPerSegment = 32)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("a spline needs at least one point", nameof(points));
        for (int i = 0; i < points.Count; i++)
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y) || !float.IsFinite(points[i].Z))
                throw new ArgumentException($"spline point {i} is not a finite position: {points[i]}", nameof(points));
        pts = points.ToArray();
        this.samplesPerSegment = Math.Max(1, samplesPerSegment);
        int segments = Math.Max(0, pts.Length - 1);
        table = new float[segments * this.samplesPerSegment + 1];
        var prev = pts[0];
        for (int i = 1; i < table.Length; i++)
        {
            var p = Evaluate((i - 1) / this.samplesPerSegment, ((i - 1) % this.samplesPerSegment + 1) / (float)this.samplesPerSegment);
            table[i] = table[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    /// <summary>The control points.</summary>
    public IReadOnlyList<Vector3> points => pts;

    /// <summary>Length of the curve (0 for one point or points that all coincide).</summary>
    public float length => table[^1];

    /// <summary>The point at fraction <paramref name="t"/> of the length (clamped to 0..1).</summary>
    public Vector3 GetPoint(float t)
    {
        if (pts.Length == 1 || length <= 0) return pts[0];
        Locate(t, out int seg, out float u);
        return Evaluate(seg, u);
    }

    /// <summary>The unit direction of travel at fraction <paramref name="t"/>, or zero where the curve has none.</summary>
    public Vector3 GetTangent(float t)
    {
        if (pts.Length == 1 || length <= 0) return Vector3.Zero;
        Locate(t, out int seg, out float u);
        var d = Derivative(seg, u);
        if (d.LengthSquared() < 1e-12f) d = Evaluate(seg, Math.Min(1, u + 1e-3f)) - Evaluate(seg, Math.Max(0, u - 1e-3f));
        float l = d.Length();
        return l > 1e-9f ? d / l : Vector3.Zero;
    }

    // Finds the segment and its own parameter at a fraction of the length, through the arc-length table.
    void Locate(float t, out int seg, out float u)
    {
        if (float.IsNaN(t)) t = 0;
        float target = Math.Clamp(t, 0f, 1f) * length;
        int lo = 0, hi = table.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (table[mid] < target) lo = mid; else hi = mid;
        }
        float span = table[hi] - table[lo];
        float f = span > 0 ? (target - table[lo]) / span : 0;
        float sample = lo + f;
        seg = Math.Min((int)(sample / samplesPerSegment), pts.Length - 2);
        u = Math.Clamp(sample / samplesPerSegment - seg, 0f, 1f);
    }

    Vector3 P(int i) => pts[Math.Clamp(i, 0, pts.Length - 1)];

    Vector3 Evaluate(int seg, float u)
    {
        Vector3 p0 = P(seg - 1), p1 = P(seg), p2 = P(seg + 1), p3 = P(seg + 2);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
    }

    Vector3 Derivative(int seg, float u)
    {
        Vector3 p0 = P(seg - 1), p1 = P(seg), p2 = P(seg + 1), p3 = P(seg + 2);
        return 0.5f * ((-p0 + p2) + 2 * (2 * p0 - 5 * p1 + 4 * p2 - p3) * u + 3 * (-p0 + 3 * p1 - 3 * p2 + p3) * u * u);
    }
}
