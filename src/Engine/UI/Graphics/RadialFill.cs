using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// Radial fills as a triangle fan: from a centre (the rectangle's centre, an edge's middle or a corner)
/// a ray sweeps from the origin direction by the filled angle, and the part of the rectangle it passed
/// over is drawn. Angles are degrees, counter-clockwise from +x, y up.
/// </summary>
internal static class RadialFill
{
    public static void Build(VertexHelper vh, Rect r, Image.FillMethod method, int origin, bool clockwise, float amount,
        Color color, Sprite sprite)
    {
        Vector2 c;
        float start, range;
        switch (method)
        {
            case Image.FillMethod.Radial90:
                range = 90;
                (c, start) = origin switch
                {
                    0 => (new Vector2(r.xMin, r.yMin), 90f),   // bottom-left: up to right
                    1 => (new Vector2(r.xMin, r.yMax), 0f),    // top-left: right to down
                    2 => (new Vector2(r.xMax, r.yMax), -90f),  // top-right: down to left
                    _ => (new Vector2(r.xMax, r.yMin), 180f),  // bottom-right: left to up
                };
                break;
            case Image.FillMethod.Radial180:
                range = 180;
                (c, start) = origin switch
                {
                    0 => (new Vector2(r.center.X, r.yMin), 180f),
                    1 => (new Vector2(r.xMin, r.center.Y), 90f),
                    2 => (new Vector2(r.center.X, r.yMax), 0f),
                    _ => (new Vector2(r.xMax, r.center.Y), -90f),
                };
                break;
            default:
                range = 360;
                c = r.center;
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                break;
        }
        // Clockwise starts at the listed direction and turns negative; counter-clockwise mirrors it
        // (for the 90 and 180 fills it starts at the other end of the range).
        float dir = clockwise ? -1f : 1f;
        if (!clockwise && range < 360) start -= range;
        float sweep = range * amount;

        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0;
        Span<Vector2> corners = stackalloc Vector2[] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        foreach (var k in corners)
        {
            var d = k - c;
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            float along = ((a - start) * dir % 360f + 360f) % 360f;
            if (along > 1e-4f && along < sweep - 1e-4f) angles[n++] = along;
        }
        angles[n++] = sweep;
        angles.Slice(0, n).Sort();

        Vector2 Uv(Vector2 p)
        {
            float s = r.width > 0 ? (p.X - r.xMin) / r.width : 0, t = r.height > 0 ? (p.Y - r.yMin) / r.height : 0;
            return sprite != null ? sprite.UV(s, t) : new Vector2(s, 1f - t);
        }
        int centre = vh.AddVert(c, color, Uv(c));
        int prev = -1;
        for (int i = 0; i < n; i++)
        {
            float deg = start + dir * angles[i];
            var p = OnBoundary(r, c, deg * (MathF.PI / 180f));
            int v = vh.AddVert(p, color, Uv(p));
            if (prev >= 0) vh.AddTriangle(centre, prev, v);
            prev = v;
        }
    }

    /// <summary>Where a ray from <paramref name="c"/> (inside or on the rectangle) at angle <paramref name="rad"/> leaves it.</summary>
    static Vector2 OnBoundary(Rect r, Vector2 c, float rad)
    {
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        if (MathF.Abs(dx) < 1e-6f) dx = 0;
        if (MathF.Abs(dy) < 1e-6f) dy = 0;
        float tx = dx > 0 ? (r.xMax - c.X) / dx : dx < 0 ? (r.xMin - c.X) / dx : float.PositiveInfinity;
        float ty = dy > 0 ? (r.yMax - c.Y) / dy : dy < 0 ? (r.yMin - c.Y) / dy : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        if (float.IsInfinity(t)) t = 0;
        return new Vector2(Math.Clamp(c.X + dx * t, r.xMin, r.xMax), Math.Clamp(c.Y + dy * t, r.yMin, r.yMax));
    }
}
