/*
 * Checks the mesh and the settings of PolyganImage. Each DrawPolygon form changes the sides,
 * corner distances or rotation, and the next frame builds one quad for each corner plus a closing
 * one. Corner i lies at i * 360 / sides + rotation + 180 degrees, at its distance times half the
 * size. The helpers turn window vertices back into positions around the centre, so the tests can
 * compare them with plain trigonometry.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace Host.Tests.UI;

/// <summary>A polygon image on a 100x100 rectangle with a centred pivot at the window centre.</summary>
public class PolyganImageTests : WidgetTest
{
    /// <summary>
    /// Must equal the component's log message to the letter, since the tests look it up to tell
    /// whether a list was refused.
    /// </summary>
    const string Mismatch = "PolyganImage_DrawPolygon_顶点边数不符";
    readonly PolyganImage poly;

    public PolyganImageTests() => poly = NewUI<PolyganImage>("Poly", canvas, Vector2.Zero, new Vector2(100, 100));

    /// <summary>The outer corner (second point) of each quad, relative to the centre with y up.</summary>
    List<Vector2> Outer()
    {
        var v = DrawnMeshes().Single().vertices;
        // Four vertices make a quad, and index 1 in each is the outer corner. Window y grows
        // downwards, so it is subtracted to point up.
        return Enumerable.Range(0, v.Length / 4).Select(q => new Vector2(v[q * 4 + 1].X - CentreX, CentreY - v[q * 4 + 1].Y)).ToList();
    }

    static void Near(Vector2 expected, Vector2 actual)
    {
        // Corners come from sine and cosine, so they are compared by distance and not for
        // equality.
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_square_has_its_corners_at_radius_fifty_from_180_degrees_on()
    {
        poly.DrawPolygon(4);
        Frames(1);
        var outer = Outer();
        // Four sides give five quads, and the fifth corner repeats the first to close the shape.
        Assert.Equal(5, outer.Count);
        Vector2[] expected = [new(-50, 0), new(0, -50), new(50, 0), new(0, 50), new(-50, 0)];
        for (int i = 0; i < 5; i++) Near(expected[i], outer[i]);
        // Filled: every quad closes on the centre, and the first starts from it.
        var v = DrawnMeshes().Single().vertices;
        Near(Win(0, 0), v[0]);
        Near(Win(0, 0), v[2]);
        Near(Win(0, 0), v[3]);
        Near(Win(-50, 0), v[4]);
        Assert.Equal(100, poly.size);
    }

    [Fact]
    public void Distances_scale_each_corner_and_rotation_turns_corner_zero()
    {
        poly.DrawPolygon(3, new List<float> { 1, 0.5f, 0.2f }, 90);
        Frames(1);
        // The list gains a fourth entry, a copy of the first, for the closing corner.
        Assert.Equal(new[] { 1, 0.5f, 0.2f, 1 }, poly.VerticesDistances);
        var outer = Outer();
        for (int i = 0; i <= 3; i++)
        {
            // Corner 1, for example, has radius 0.5 * 50 = 25 at 120 + 90 + 180 = 390 degrees, the
            // same as 30.
            float d = poly.VerticesDistances[i] * 50, a = (i * 120 + 90 + 180) * MathF.PI / 180;
            Near(new Vector2(d * MathF.Cos(a), d * MathF.Sin(a)), outer[i]);
        }
    }

    [Fact]
    public void An_outline_band_wider_than_half_the_size_is_limited_to_half()
    {
        poly.fill = false;
        poly.thickness = 80;
        poly.DrawPolygon(4);
        Frames(1);
        // Half of the size 100 is the limit, and the capped value is written back to the field.
        Assert.Equal(50, poly.thickness);
        var v = DrawnMeshes().Single().vertices;
        // Quad i is (previous outer, outer, inner, previous inner); the inner points sit at radius 50 - 50 = 0.
        Near(Win(-50, 0), v[4]);
        Near(Win(0, 0), v[6]);
        poly.thickness = 10;
        poly.DrawPolygon(4);
        Frames(1);
        // Vertex 6 is the inner point of corner 1: radius 50 - 10 = 40, straight down.
        Near(Win(0, -40), DrawnMeshes().Single().vertices[6]);
    }

    /// <summary>
    /// Each row gives the call, then the expected sides, distances, rotation and whether the
    /// mismatch is logged. Null distances mean that the earlier ones are kept. A fitting list is
    /// closed with its first value, while a call with sides alone leaves 0 in the last place.
    /// </summary>
    public static TheoryData<string, Action<PolyganImage>, int, float[], float, bool> Forms => new()
    {
        { "list of another length", p => p.DrawPolygon(new List<float> { 1, 1, 1 }), 5, null, 0, true },
        { "sides then a fitting list", p => p.DrawPolygon(4, new List<float> { 1, 2, 3, 4 }), 4, new[] { 1f, 2, 3, 4, 1 }, 0, false },
        { "sides change even when the list does not fit", p => p.DrawPolygon(4, new List<float> { 1, 2, 3 }, 45), 4, null, 0, true },
        { "rotation only on success", p => p.DrawPolygon(3, new List<float> { 1, 1, 1 }, 45), 3, new[] { 1f, 1, 1, 1 }, 45, false },
        { "sides alone", p => p.DrawPolygon(6), 6, new[] { 1f, 1, 1, 1, 1, 1, 0 }, 0, false },
    };

    [Theory, MemberData(nameof(Forms))]
    public void DrawPolygon_forms(string name, Action<PolyganImage> draw, int sides, float[] distances, float rotation, bool logged)
    {
        // Every case starts from five sides, so the list of three in the first row doesn't fit.
        poly.DrawPolygon(5);
        var before = poly.VerticesDistances.ToArray();
        draw(poly);
        Assert.True(sides == poly.sides, name);
        Assert.Equal(distances ?? before, poly.VerticesDistances);
        Assert.Equal(rotation, poly.rotation);
        Assert.Equal(logged, Logged(Mismatch));
    }

    [Fact]
    public void A_failed_check_does_not_rebuild_and_the_callers_list_is_copied()
    {
        poly.DrawPolygon(4);
        Frames(1);
        // The recorder's upload count shows whether the mesh was built again; after a refused list
        // it must not move.
        int uploads = Platform.Recorder.MeshUploads;
        poly.DrawPolygon(new List<float> { 1, 1 });
        Frames(1);
        Assert.Equal(uploads, Platform.Recorder.MeshUploads);
        var mine = new List<float> { 1, 1, 1, 1 };
        poly.DrawPolygon(mine);
        mine[0] = 9;
        Assert.Equal(new[] { 1f, 1, 1, 1, 1 }, poly.VerticesDistances);
    }

    [Fact]
    public void Every_frame_size_follows_the_smaller_side_and_rotAdapt_forces_270()
    {
        ((RectTransform)poly.transform).sizeDelta = new Vector2(300, 80);
        poly.rotAdapt = true;
        poly.rotation = 10;
        Frames(1);
        Assert.Equal((80f, 270f), (poly.size, poly.rotation));
    }
}
