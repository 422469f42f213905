using System.Numerics;
using Stagehand.Engine;

/// <summary>General script utilities; this part draws debug lines and circles.</summary>
public static partial class UtilsWaper
{
    /// <summary>Draws a debug line from start to end in the colour (0..1 components) for <paramref name="duration"/> seconds.</summary>
    public static void DrawLine(float sx, float sy, float sz, float ex, float ey, float ez, float color_r, float color_g, float color_b, float color_a, float duration) =>
        DebugDraw.Line(new Vector3(sx, sy, sz), new Vector3(ex, ey, ez), new Color(color_r, color_g, color_b, color_a), duration);

    /// <summary>Draws a debug circle of <paramref name="radius"/> around the point in the horizontal plane, as segments 0.01 radians long.</summary>
    public static void DrawCircle(float p_x, float p_y, float p_z, float radius, float color_r, float color_g, float color_b, float color_a, float duration)
    {
        var color = new Color(color_r, color_g, color_b, color_a);
        var p = new Vector3(p_x, p_y, p_z);
        Vector3 previous = default;
        bool first = true;
        for (float a = 0; a < 6.2831855f; a += 0.01f)
        {
            var point = p + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            if (!first) DebugDraw.Line(previous, point, color, duration);
            previous = point;
            first = false;
        }
    }
}
