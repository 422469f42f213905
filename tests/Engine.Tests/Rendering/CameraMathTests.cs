/*
 * Checks how a camera converts between world, viewport and screen points and how it makes rays,
 * for perspective and orthographic views. MakeCamera sizes the headless screen and places a camera
 * on a new scene object. The expected values come from ByHand, which works from the camera's axes
 * and not its matrices, or from numbers simple enough to calculate in the head. Viewport y grows
 * upwards from 0 to 1, while screen y grows downwards in pixels.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.Tests;

public sealed class CameraMathTests : EngineTest
{
    /// <summary>
    /// Needs the headless platform, whose size code can set; the camera's aspect and pixel results
    /// follow from that size. The angles are in degrees.
    /// </summary>
    Camera MakeCamera(int screenW, int screenH, Vector3 position, Vector3 euler)
    {
        var p = (HeadlessPlatform)loop.Platform;
        p.Width = screenW; p.Height = screenH;
        var so = new SceneObject("cam");
        so.transform.position = position;
        so.transform.eulerAngles = euler;
        return so.AddComponent<Camera>();
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    // Independent of the matrices: project onto the camera's own axes with the field-of-view tangents.
    static Vector3 ByHand(Camera c, Vector3 p)
    {
        var t = c.transform;
        var d = p - t.position;
        float x = Vector3.Dot(d, t.right), y = Vector3.Dot(d, t.up), z = Vector3.Dot(d, t.forward);
        // fieldOfView is the full vertical angle in degrees, so half of it in radians is fov x pi
        // / 360. At 90 degrees and distance 10, halfH is 10 x tan 45 = 10. An orthographic view
        // has the same half height at every distance.
        float halfH = c.orthographic ? c.orthographicSize : z * MathF.Tan(c.fieldOfView * MathF.PI / 360f);
        float halfW = halfH * c.aspect;
        // Offsets from -halfW to halfW become 0 to 1, with the view axis at 0.5. The third value
        // is the distance along forward in world units, not a depth-buffer value.
        return new Vector3(0.5f + x / halfW / 2, 0.5f + y / halfH / 2, z);
    }

    public static TheoryData<bool, float, float, float, float, float, float> Poses => new()
    {
        // orthographic, position x, y, z, euler x, y, z
        { false, 0, 0, 0, 0, 0, 0 },
        { false, 3, 4, -10, 20, 35, 0 },
        { false, -2, 1, 5, -10, 200, 15 },
        { true, 0, 0, 0, 0, 0, 0 },
        { true, 1, 2, -10, 30, -45, 10 },
    };

    [Theory, MemberData(nameof(Poses))]
    public void World_to_viewport_matches_the_camera_axes_for_both_projections(bool ortho, float px, float py, float pz, float ex, float ey, float ez)
    {
        var c = MakeCamera(800, 400, new Vector3(px, py, pz), new Vector3(ex, ey, ez));
        c.orthographic = ortho;
        c.fieldOfView = 70;
        var fwd = c.transform.forward;
        // These are offsets along the camera's right, up and forward axes. Their Z stays positive,
        // because ByHand divides by a half height that is zero at the camera itself. Some lie
        // outside the view, which the conversions must handle too.
        foreach (var local in new[] { new Vector3(0, 0, 10), new Vector3(3, -2, 7), new Vector3(-5, 4, 20), new Vector3(1, 1, 1) })
        {
            var world = c.transform.position + c.transform.right * local.X + c.transform.up * local.Y + fwd * local.Z;
            var expected = ByHand(c, world);
            Near(expected, c.WorldToViewportPoint(world));
            // Screen points: pixels of the camera's rectangle, origin top-left.
            Near(new Vector3(expected.X * 800, (1 - expected.Y) * 400, expected.Z), c.WorldToScreenPoint(world), 0.05f);
            Near(world, c.ScreenToWorldPoint(c.WorldToScreenPoint(world)), 0.01f);
        }
    }

    [Fact]
    public void Hand_computed_values_of_a_90_degree_camera()
    {
        var c = MakeCamera(800, 400, Vector3.Zero, Vector3.Zero);
        c.fieldOfView = 90; // tan 45 = 1: at distance 10 the view is 10 up and 20 to the right
        Near(new Vector3(0.5f, 0.5f, 10), c.WorldToViewportPoint(new Vector3(0, 0, 10)));
        // The half height is 10 and, at aspect 2, the half width 20: x = 0.5 + 10 / 20 / 2 = 0.75
        // and y = 0.5 + 10 / 10 / 2 = 1.
        Near(new Vector3(0.75f, 1f, 10), c.WorldToViewportPoint(new Vector3(10, 10, 10)));
        Near(new Vector3(0f, 0.25f, 10), c.WorldToViewportPoint(new Vector3(-20, -5, 10)));
        // Viewport (0.75, 1) on the 800 x 400 screen is x = 0.75 x 800 = 600 and y = (1 - 1) x 400
        // = 0, the top edge.
        Near(new Vector3(600, 0, 10), c.WorldToScreenPoint(new Vector3(10, 10, 10)), 0.01f);
        Assert.True(c.WorldToViewportPoint(new Vector3(0, 0, -5)).Z < 0); // behind the camera
    }

    [Fact]
    public void Off_centre_viewport_maps_into_its_own_rectangle()
    {
        var c = MakeCamera(800, 400, Vector3.Zero, Vector3.Zero);
        c.fieldOfView = 90;
        c.rect = new Rect(0.5f, 0, 0.5f, 0.5f); // right half of the bottom half
        // rect measures y from the bottom and pixelRect from the top, so the lower half starts at
        // pixel row 200.
        Assert.Equal(new Rect(400, 200, 400, 200), c.pixelRect);
        Assert.Equal(2f, c.aspect);
        Near(new Vector3(600, 300, 10), c.WorldToScreenPoint(new Vector3(0, 0, 10)), 0.01f);
        Near(new Vector3(800, 200, 10), c.WorldToScreenPoint(new Vector3(20, 10, 10)), 0.01f); // top-right corner
        Near(new Vector3(-20, -10, 10), c.ScreenToWorldPoint(new Vector3(400, 400, 10)), 0.01f); // bottom-left corner

        c.orthographic = true;
        c.orthographicSize = 5;
        // Size 5 at aspect 2 gives half extents of 10 and 5, so (-10, -5) is the bottom-left
        // corner at any distance.
        Near(new Vector3(400, 400, 3), c.WorldToScreenPoint(new Vector3(-10, -5, 3)), 0.01f);
        Near(new Vector3(10, 5, 3), c.ScreenToWorldPoint(new Vector3(800, 200, 3)), 0.01f);
    }

    [Fact]
    public void Rays_start_on_the_near_plane()
    {
        var c = MakeCamera(400, 400, new Vector3(0, 5, 0), new Vector3(90, 0, 0)); // looking straight down
        c.fieldOfView = 90;
        c.nearClipPlane = 1;
        var centre = c.ScreenPointToRay(new Vector2(200, 200));
        // The camera is at height 5 and looks down with its near plane 1 away, so the ray starts
        // at height 4.
        Near(new Vector3(0, 4, 0), centre.origin);
        Near(-Vector3.UnitY, centre.direction);
        // The top-left corner of the screen: 45 degrees off on both axes.
        var corner = c.ScreenPointToRay(new Vector2(0, 0));
        Near(Vector3.Normalize(c.transform.forward - c.transform.right + c.transform.up), corner.direction);

        c.orthographic = true;
        c.orthographicSize = 2;
        var side = c.ScreenPointToRay(new Vector2(400, 200));
        // Orthographic rays run parallel, so a different screen point moves the origin and not the
        // direction. The right edge is 2 from the centre: size 2 times aspect 1.
        Near(new Vector3(0, 4, 0) + c.transform.right * 2, side.origin);
        Near(-Vector3.UnitY, side.direction);
    }

    [Fact]
    public void Replaced_matrices_stay_until_reset()
    {
        var c = MakeCamera(400, 400, Vector3.Zero, Vector3.Zero);
        var p = new Vector3(2, 0, 10);
        float x = c.WorldToViewportPoint(p).X;
        // System.Numerics multiplies row vectors, so the left matrix acts first: x is negated in
        // camera space before the projection.
        c.projectionMatrix = Matrix4x4.CreateScale(-1, 1, 1) * c.projectionMatrix; // mirrored left to right
        Assert.Equal(1 - x, c.WorldToViewportPoint(p).X, 4);
        c.transform.position = new Vector3(0, 0, -10);
        c.worldToCameraMatrix = Matrix4x4.CreateScale(1, 1, -1); // pinned at the origin
        // The replaced view matrix ignores the move to z = -10, so the distance is still 10. After
        // the reset below it is 10 - (-10) = 20.
        Assert.Equal(10f, c.WorldToViewportPoint(p).Z, 4);
        c.ResetWorldToCameraMatrix();
        Assert.Equal(20f, c.WorldToViewportPoint(p).Z, 4);
        c.ResetProjectionMatrix();
        // With the mirroring gone, a point to the camera's right is in the right half again.
        Assert.True(c.WorldToViewportPoint(p).X > 0.5f);
    }
}
