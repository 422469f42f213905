using System.Numerics;

namespace Core.Util;

/// <summary>Movement helpers over loose coordinates, as scripts pass them.</summary>
public static partial class Utils
{
    /// <summary>Horizontal distance (y ignored) over <paramref name="deltaTime"/>; -1 when the time is not positive.</summary>
    public static float CalculateActorSpeed(float p1_x, float p1_y, float p1_z, float p2_x, float p2_y, float p2_z, float deltaTime)
    {
        if (deltaTime <= 0) return -1;
        float dx = p2_x - p1_x, dz = p2_z - p1_z;
        return MathF.Sqrt(dx * dx + dz * dz) / deltaTime;
    }

    /// <summary>The point <paramref name="reduceDistance"/> before p2 on the segment p1→p2, kept on the segment; p1 when the points are equal.</summary>
    public static Vector3 GetLerp(float p1_x, float p1_y, float p1_z, float p2_x, float p2_y, float p2_z, float reduceDistance)
    {
        var p1 = new Vector3(p1_x, p1_y, p1_z);
        var p2 = new Vector3(p2_x, p2_y, p2_z);
        float d = Vector3.Distance(p1, p2);
        if (d == 0) return p1;
        float t = Math.Clamp((d - reduceDistance) / d, 0f, 1f);
        return Vector3.Lerp(p1, p2, t);
    }
}
