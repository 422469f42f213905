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

    /// <summary>Layer 10 holds the ground that <see cref="GetTerrainHeight"/> measures.</summary>
    const int TerrainLayerMask = 1 << 10;

    /// <summary>
    /// The height of the ground (physics layer 10) under (<paramref name="x"/>, <paramref name="z"/>): a ray
    /// from y = 100 straight down, at most 1000 units; 20 when it hits nothing.
    /// </summary>
    public static float GetTerrainHeight(float x, float z) =>
        Stagehand.Engine.Physics.Physics.Raycast(new Vector3(x, 100, z), -Vector3.UnitY, out var hit, 1000f, TerrainLayerMask) ? hit.point.Y : 20f;
}
