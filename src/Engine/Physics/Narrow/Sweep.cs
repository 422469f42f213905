using System.Numerics;

namespace Stagehand.Engine.Physics.Narrow;

/// <summary>
/// Shape casts by conservative advancement: move the cast shape along its direction by the
/// distance that cannot skip a contact (the gap over the approach speed) until the gap closes.
/// </summary>
internal static class Sweep
{
    const float Touch = 1e-4f;
    const int MaxSteps = 128;

    /// <summary>
    /// Casts <paramref name="moving"/> along the unit <paramref name="dir"/> up to <paramref name="maxDistance"/>
    /// against <paramref name="target"/>. A shape that starts overlapping hits at distance 0 with the normal
    /// against the cast and the cast's start as its point.
    /// </summary>
    public static bool Cast(in ConvexShape moving, Vector3 dir, float maxDistance, in ConvexShape target,
                            out float distance, out Vector3 point, out Vector3 normal)
    {
        float r = moving.Radius + target.Radius;
        float t = 0;
        distance = 0; point = default; normal = -dir;
        for (int i = 0; i < MaxSteps; i++)
        {
            float core = Gjk.Distance(moving, dir * t, target, out var pa, out var pb);
            float gap = core - r;
            if (gap <= Touch)
            {
                if (i == 0 && gap < -Touch) { point = moving.Centre; return true; } // started inside
                var n = core > 1e-6f ? (pa - pb) / core : -dir;
                distance = t;
                normal = n;
                point = pb + n * target.Radius;
                return true;
            }
            var towards = (pb - pa) / core;
            float speed = Vector3.Dot(dir, towards);
            if (speed <= 1e-6f)
            {
                // Moving apart or sideways: no contact ahead. Before believing it, search again from the
                // cast's direction: a search that stopped short can point the wrong way.
                float again = Gjk.Distance(moving, dir * t, target, -dir, out var pa2, out var pb2);
                if (again <= 1e-6f) return false;
                var towards2 = (pb2 - pa2) / again;
                if (again > core * (1 + 1e-4f) || Vector3.Dot(dir, towards2) <= 1e-6f) return false;
                core = again; pa = pa2; pb = pb2; towards = towards2; gap = core - r;
                speed = Vector3.Dot(dir, towards);
            }
            // Advance by the gap across the plane through the closest points: a lower bound of the true
            // gap even where the distance search stopped short of the exact distance (two boxes met at
            // a slant overshot into each other when the search's distance was used). Where that plane
            // shows no gap the direction is poor: creep on by the touching tolerance.
            float across = Vector3.Dot(target.Support(-towards), towards) - Vector3.Dot(moving.Support(towards) + dir * t, towards) - r;
            float step = across > Touch ? MathF.Min(across, gap) : Touch;
            t += step / speed;
            if (t > maxDistance) return false;
        }
        return false;
    }

    /// <summary>Whether the two shapes overlap (touching counts).</summary>
    public static bool Overlap(in ConvexShape a, in ConvexShape b) =>
        Gjk.Distance(a, Vector3.Zero, b, out _, out _) <= a.Radius + b.Radius + Touch;
}
