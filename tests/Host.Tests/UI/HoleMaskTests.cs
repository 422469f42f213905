/*
 * Checks both sides of HoleMask: the geometry it draws around a target, read from the recorded
 * meshes, and the touches it lets through, counted as clicks on what lies below. The two follow
 * different rules. The drawn hole covers the target with its children and is measured when
 * SetTarget is called, while the touch test uses only the target's own rectangle where it is now.
 * Positions are given from the window centre with y up, and Win turns them into the coordinates of
 * the drawn vertices.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace Host.Tests.UI;

/// <summary>A full-window dark overlay above a 100x60 button at (-200, 100) that has a label sticking out on its right.</summary>
public class HoleMaskTests : WidgetTest
{
    readonly Image button;
    readonly HoleMask hole;
    int clicks;

    public HoleMaskTests()
    {
        button = NewUI<Image>("Button", canvas, new Vector2(-200, 100), new Vector2(100, 60));
        NewUI<Image>("Label", button, new Vector2(60, 0), new Vector2(60, 20)); // x -170 to -110
        EventListenerWaper.SetOnClickListener(button.sceneObject, _ => clicks++);
        // Created after the button, so it is drawn last and meets touches first. Drawn and the
        // TakeLast calls rely on that order.
        hole = NewUI<HoleMask>("Hole", canvas, Vector2.Zero, new Vector2(1280, 720));
        hole.color = new Color(0, 0, 0, 0.7f);
    }

    Vector2[] Drawn() => DrawnMeshes().Last().vertices;

    [Fact]
    public void The_hole_is_cut_around_the_target_and_its_children_with_the_eight_triangles_of_the_frame()
    {
        hole.SetTarget((RectTransform)button.transform);
        Frames(1);
        // The button spans x -250 to -150 and y 70 to 130. The label reaches x -110, so the union
        // is (-250, 70) to (-110, 130).
        Assert.Equal(new Vector3(-250, 70, 0), hole.targetMin);
        Assert.Equal(new Vector3(-110, 130, 0), hole.targetMax);
        var (v, idx) = DrawnMeshes().Last();
        Assert.Equal(new[] { Win(-640, 360), Win(640, 360), Win(640, -360), Win(-640, -360), Win(-250, 130), Win(-110, 130), Win(-110, 70), Win(-250, 70) }, v.TakeLast(8));
        // The mask's eight vertices are the last in the mesh: 0 to 3 are the outer corners, 4 to 7
        // the hole. Subtracting b makes the indices relative to them, with two triangles for each
        // side of the frame.
        int b = v.Length - 8;
        Assert.Equal(new[] { 4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4 }, idx.TakeLast(24).Select(i => i - b));
    }

    [Theory]
    [InlineData(-220, 100, 1)]   // inside the button: passes through
    [InlineData(-140, 100, 0)]   // on the label: inside the cut hole but outside the target's own rectangle, caught
    [InlineData(100, -100, 0)]   // anywhere else: caught by the overlay
    public void Only_touches_inside_the_target_pass_through(float x, float y, int expected)
    {
        hole.SetTarget((RectTransform)button.transform);
        Tap(x, y);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void No_target_after_a_target_makes_a_plain_rectangle_that_blocks_every_touch()
    {
        hole.SetTarget((RectTransform)button.transform);
        Tap(-220, 100);
        hole.SetTarget(null);
        // The same point clicked through a moment ago, so the count staying at 1 shows that the
        // overlay now catches it.
        Tap(-220, 100);
        Assert.Equal(1, clicks);
        Frames(1);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (hole.targetMin, hole.targetMax));
        Assert.Equal(new[] { Win(-640, -360), Win(-640, 360), Win(640, 360), Win(640, -360) }, Drawn().TakeLast(4));
    }

    [Fact]
    public void A_moved_target_keeps_the_drawn_hole_while_the_pass_through_follows_it()
    {
        hole.SetTarget((RectTransform)button.transform);
        Frames(1);
        var before = Drawn();
        ((RectTransform)button.transform).anchoredPosition = new Vector2(200, -100);
        // The overlay is still drawn solid here, yet the tap reaches the button because the touch
        // test reads its current rectangle.
        Tap(200, -100);
        Assert.Equal(1, clicks);
        Tap(-220, 100);
        Assert.Equal(1, clicks);
        Assert.Equal(before.TakeLast(8), Drawn().TakeLast(8));
    }

    [Fact]
    public void A_target_that_fills_the_mask_leaves_a_frame_of_zero_width_and_touches_pass()
    {
        var full = NewUI<Image>("Full", canvas, Vector2.Zero, new Vector2(1280, 720));
        // Moves the new image below the overlay, which stays last in the drawing order and first
        // to be asked about touches.
        full.transform.SetSiblingIndex(0);
        int fullClicks = 0;
        EventListenerWaper.SetOnClickListener(full.sceneObject, _ => fullClicks++);
        hole.SetTarget((RectTransform)full.transform);
        Tap(300, 300);
        Assert.Equal(1, fullClicks);
        var v = Drawn().TakeLast(8).ToArray();
        // Both rings are sorted before comparing, so only the corner positions count: the hole's
        // four corners equal the outer four.
        Assert.Equal(v[..4].OrderBy(p => p.X).ThenBy(p => p.Y), v[4..].OrderBy(p => p.X).ThenBy(p => p.Y));
    }

    [Fact]
    public void A_hole_beyond_the_mask_is_drawn_unclamped()
    {
        var wide = NewUI<Image>("Wide", canvas, new Vector2(600, 0), new Vector2(200, 100)); // x 500-700, past the right edge at 640
        wide.transform.SetSiblingIndex(0);
        hole.SetTarget((RectTransform)wide.transform);
        Frames(1);
        Assert.Equal(new[] { Win(500, 50), Win(700, 50), Win(700, -50), Win(500, -50) }, Drawn().TakeLast(4));
    }
}
