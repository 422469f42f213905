/*
 * Checks CatmullRomSpline from the outside: its length, and the points and tangents it returns for
 * a fraction from 0 to 1 of that length. One test uses unevenly spaced points on a line, where the
 * expected values are simple to work out, and another a path with corners, which it samples
 * densely. The rest cover paths without length and input that the constructor refuses.
 */
using System.Numerics;
using Stagehand.Engine.Splines;

namespace Engine.Tests.Splines;

public class SplineTests
{
    /// <summary>
    /// A result holding NaN fails as well, since its distance compares false with any tolerance.
    /// </summary>
    static void Near(Vector3 e, Vector3 a, float tol = 1e-3f) => Assert.True(Vector3.Distance(e, a) <= tol, $"expected {e}, got {a}");

    [Fact]
    public void Passes_through_its_points_with_uniform_speed_along_a_line()
    {
        // Gaps of 1, 3 and 6 tell length from segments: fraction 0.4 is 4 units along, while
        // counting by segment would give a point in the second gap.
        var s = new CatmullRomSpline([new(0, 0, 0), new(1, 0, 0), new(4, 0, 0), new(10, 0, 0)]);
        Assert.Equal(10f, s.length, 3);
        Near(new(0, 0, 0), s.GetPoint(0));
        Near(new(10, 0, 0), s.GetPoint(1));
        Near(new(4, 0, 0), s.GetPoint(0.4f), 0.02f); // a fraction of the length, not of the segments
        Near(new(2.5f, 0, 0), s.GetPoint(0.25f), 0.02f);
        Near(Vector3.UnitX, s.GetTangent(0.5f));
        Near(new(0, 0, 0), s.GetPoint(-3)); // clamped
        Near(new(10, 0, 0), s.GetPoint(float.PositiveInfinity));
    }

    [Fact]
    public void A_curve_through_a_corner_is_smooth_and_reaches_every_point()
    {
        var pts = new Vector3[] { new(0, 0, 0), new(5, 0, 0), new(5, 0, 5), new(0, 0, 5) };
        var s = new CatmullRomSpline(pts);
        Assert.InRange(s.length, 14f, 17f); // about the polyline's 15
        foreach (var p in pts)
        {
            float best = float.MaxValue;
            // Samples lie about 0.015 apart on a curve some 15 long, so the nearest one can miss a
            // point by about half that; the limit of 0.03 leaves room.
            for (int i = 0; i <= 1000; i++) best = MathF.Min(best, Vector3.Distance(p, s.GetPoint(i / 1000f)));
            Assert.True(best < 0.03f, $"the curve passes {p} at {best}");
        }
        for (int i = 1; i < 100; i++)
            Assert.True(Vector3.Dot(s.GetTangent((i - 1) / 100f), s.GetTangent(i / 100f)) > 0.9f, "tangent turns smoothly");
        // Equal steps of the fraction are equal distances.
        float step = Vector3.Distance(s.GetPoint(0.10f), s.GetPoint(0.11f));
        Assert.Equal(step, Vector3.Distance(s.GetPoint(0.60f), s.GetPoint(0.61f)), 2);
    }

    /// <summary>
    /// Both paths have zero length, where a fraction of the length or a normalised direction would
    /// mean dividing by zero.
    /// </summary>
    public static TheoryData<Vector3[]> Degenerate => new()
    {
        new Vector3[] { new(2, 3, 4) },
        new Vector3[] { new(2, 3, 4), new(2, 3, 4), new(2, 3, 4) },
    };

    [Theory, MemberData(nameof(Degenerate))]
    public void One_point_or_coinciding_points_give_that_point_and_no_direction(Vector3[] pts)
    {
        var s = new CatmullRomSpline(pts);
        Assert.Equal(0f, s.length);
        Assert.Equal(new Vector3(2, 3, 4), s.GetPoint(0.5f));
        Assert.Equal(Vector3.Zero, s.GetTangent(0.5f));
    }

    [Fact]
    public void No_points_or_bad_points_are_refused()
    {
        Assert.Contains("at least one point", Assert.Throws<ArgumentException>(() => new CatmullRomSpline([])).Message);
        // One bad coordinate among valid points is enough for the constructor to throw.
        Assert.Contains("not a finite", Assert.Throws<ArgumentException>(() => new CatmullRomSpline([Vector3.Zero, new(float.NaN, 0, 0)])).Message);
    }
}
