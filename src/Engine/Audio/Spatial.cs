using System.Numerics;

namespace Stagehand.Engine.Audio;

/// <summary>
/// Left and right gains of a source heard from the listener. 3-D: the gain falls as
/// minDistance / distance between the two distances (inverse distance, flat inside minDistance and
/// beyond maxDistance), and the direction in the listener's frame pans with a constant-power law
/// that leaves a source straight ahead at full gain in both ears. 2-D: the same gain in both ears.
/// </summary>
internal static class Spatial
{
    public static (float left, float right) Gains(float volume, float blend, float minDistance, float maxDistance,
        Vector3 source, Vector3 ears, Quaternion earsRotation)
    {
        if (blend <= 0) return (volume, volume);
        blend = Math.Min(blend, 1f);
        var d = source - ears;
        float dist = d.Length();
        float min = Math.Max(minDistance, 1e-4f), max = Math.Max(maxDistance, min);
        float attenuation = min / Math.Clamp(dist, min, max);
        float pan = 0;
        if (dist > 1e-4f)
        {
            var local = Vector3.Transform(d, Quaternion.Conjugate(earsRotation));
            pan = Math.Clamp(local.X / dist, -1f, 1f);
        }
        double theta = (pan + 1) * Math.PI / 4;
        float pl = (float)Math.Min(1, Math.Cos(theta) * Math.Sqrt(2)), pr = (float)Math.Min(1, Math.Sin(theta) * Math.Sqrt(2));
        float l = 1 + (attenuation * pl - 1) * blend, r = 1 + (attenuation * pr - 1) * blend;
        return (volume * l, volume * r);
    }
}
