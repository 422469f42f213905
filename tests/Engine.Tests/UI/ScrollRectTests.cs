/*
 * Tests how a scroll rect moves its content by drag, inertia, wheel and normalized position, and
 * how it treats the edges. The constructor pins a 1000-high list to the top of a 200-high view, so
 * the content's Y runs from 0 at the top to 1000 - 200 = 800 at the bottom and grows as the list
 * moves up. Tests feed touches or wheel steps, run a frame for each so that the scroll rect can
 * react, and read the result through Y and velocity.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 200x200 view at the screen centre (x 300-500, y 200-400) over a 200x1000 list pinned to its top.</summary>
public class ScrollRectTests : UITest
{
    readonly ScrollRect scroll;
    readonly RectTransform content;

    public ScrollRectTests()
    {
        var canvas = NewCanvas();
        NewEventSystem();
        var view = NewUI<Image>("View", canvas, Vector2.Zero, new Vector2(200, 200));
        scroll = view.sceneObject.AddComponent<ScrollRect>();
        var list = NewUI<Image>("List", view, Vector2.Zero, Vector2.Zero);
        content = (RectTransform)list.transform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        scroll.horizontal = false;
    }

    float Y => content.anchoredPosition.Y;

    // Finger 0 down at (400, fromY), then one frame per step of dy, released after the last step.
    void Drag(float fromY, float dy, int steps)
    {
        TouchDown(0, 400, fromY);
        Frame();
        // Calling TouchDown again for the same finger moves it; the frame after each step gives
        // the scroll rect a series of moves to take its speed from.
        for (int i = 1; i <= steps; i++) { TouchDown(0, 400, fromY + dy * i); Frame(); }
        TouchUp(0);
        Frame();
    }

    [Fact]
    public void Drag_moves_the_content_with_the_pointer_on_its_axis_only()
    {
        scroll.inertia = false;
        TouchDown(0, 400, 250);
        Frame();
        TouchDown(0, 430, 270);   // past the threshold: the drag begins here
        Frame();
        TouchDown(0, 480, 330);
        Frame();
        // Movement counts from where the drag began, not from the press: 330 - 270 = 60. The
        // sideways move from 430 to 480 is ignored because horizontal is off.
        Assert.Equal(60, Y, 3);
        Assert.Equal(0, content.anchoredPosition.X);
        Assert.True(scroll.isDragging);
        TouchUp(0);
        Frame(5);
        Assert.False(scroll.isDragging);
        Assert.Equal(60, Y, 3);
        Assert.Empty(errors);
    }

    [Fact]
    public void Inertia_keeps_the_content_gliding_ever_slower_until_it_stops()
    {
        Drag(220, 20, 6);
        float released = Y;
        Assert.True(scroll.velocity.Y > 100, $"velocity {scroll.velocity.Y}");
        var speeds = new List<float>();
        float last = Y;
        // The loop ends when velocity is exactly zero; the limit of 300 frames makes a glide that
        // never ends fail on the next check and not hang.
        for (int i = 0; i < 300 && scroll.velocity != Vector2.Zero; i++)
        {
            Frame();
            speeds.Add(Y - last);
            last = Y;
        }
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.True(Y > released + 50, $"glided from {released} to {Y}");
        // Each frame's step may be no longer than the one before, with a little room for rounding.
        for (int i = 1; i < speeds.Count; i++) Assert.True(speeds[i] <= speeds[i - 1] + 1e-4f, $"frame {i}: {speeds[i]} after {speeds[i - 1]}");
        float stopped = Y;
        // More frames after the stop catch content that still creeps while velocity reads zero.
        Frame(10);
        Assert.Equal(stopped, Y);
    }

    [Fact]
    public void Without_inertia_released_content_stays_put()
    {
        scroll.inertia = false;
        Drag(220, 20, 6);
        float released = Y;
        Frame(10);
        Assert.Equal(released, Y);
    }

    public static TheoryData<ScrollRect.MovementType> Types => new() { ScrollRect.MovementType.Elastic, ScrollRect.MovementType.Clamped };

    [Theory, MemberData(nameof(Types))]
    public void Past_the_top_edge_elastic_stretches_and_springs_back_and_clamped_never_passes(ScrollRect.MovementType type)
    {
        scroll.movementType = type;
        // Pull the list down by 150 from its top position.
        var seen = new List<float>();
        TouchDown(0, 400, 380);
        Frame();
        for (int i = 1; i <= 10; i++) { TouchDown(0, 400, 380 - 16 * i); Frame(); seen.Add(Y); }
        float pulled = Y;
        TouchUp(0);
        // Leaves 120 frames for the spring to settle, and keeps recording so that an overshoot on
        // the way back is seen too.
        for (int i = 0; i < 120; i++) { Frame(); seen.Add(Y); }
        if (type == ScrollRect.MovementType.Clamped) Assert.All(seen, y => Assert.True(y >= 0, $"passed the edge: {y}"));
        else
        {
            Assert.InRange(pulled, -150f, -20f);       // follows the pull, but less than the pointer
            // Together with the range above, the pull must end between -110 and -20: the list
            // stretches, but clearly lags behind the finger.
            Assert.True(pulled > -150 + 40, $"no rubber band: {pulled}");
            Assert.All(seen, y => Assert.True(y <= 1e-3f, $"overshot: {y}"));
        }
        Assert.Equal(0, Y, 2);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Clamped_flick_towards_the_end_stops_at_the_bottom_edge()
    {
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Four drags move the list by at most 4 * 180 = 720, short of 800, so the glide has to
        // cover the rest and run into the edge.
        for (int k = 0; k < 4; k++) Drag(210, 30, 6);
        var seen = new List<float>();
        for (int i = 0; i < 200; i++) { Frame(); seen.Add(Y); }
        Assert.All(seen, y => Assert.True(y <= 800 + 1e-3f, $"passed the end: {y}"));
        Assert.Equal(800, Y, 2);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
    }

    /// <summary>
    /// 1 is the top and 0 the bottom, so Y = (1 - normalized) * 800; 0.25 gives 600.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 800f)]
    [InlineData(0.25f, 600f)]
    public void Normalized_position_places_the_content_and_reads_back(float normalized, float y)
    {
        // Runs a frame before listening, so that whatever the first frame raises is not counted.
        Frame();
        var heard = new List<Vector2>();
        scroll.onValueChanged.AddListener(heard.Add);
        scroll.verticalNormalizedPosition = normalized;
        Assert.Equal(y, Y, 3);
        Assert.Equal(normalized, scroll.verticalNormalizedPosition, 4);
        // The content moves as soon as the value is set, but the event is counted after a frame:
        // one call for a move, and no repeats in the frames that follow.
        Frame();
        Assert.Equal(y == 0 ? 0 : 1, heard.Count);   // nothing moved when it already sat at the top
        if (heard.Count > 0) Assert.Equal(normalized, heard[0].Y, 4);
        Frame(3);
        Assert.Equal(y == 0 ? 0 : 1, heard.Count);
    }

    [Fact]
    public void Wheel_over_the_view_scrolls_and_stops_at_the_edges()
    {
        MouseAt(400, 300);
        input.Scroll(-2);
        Frame();
        // Two wheel steps move 40, so one step is 20 units. The next scroll asks for 100 back but
        // stops at 0, and -100 asks for 2000 but stops at 800.
        Assert.Equal(40, Y, 3);
        input.Scroll(5);
        Frame();
        Assert.Equal(0, Y, 3);
        input.Scroll(-100);
        Frame();
        Assert.Equal(800, Y, 3);
        // This point is outside the view; over it, the three steps would have moved the list to
        // 740.
        MouseAt(100, 100);
        input.Scroll(3);
        Frame();
        Assert.Equal(800, Y, 3);
    }

    [Fact]
    public void Content_smaller_than_the_view_rests_at_its_pivot()
    {
        // The list now covers only y 350-400, so the press at y 300 lands on the view's own image.
        // Dragged up by 100, the list must come back to the view's top, where its pivot holds it.
        content.sizeDelta = new Vector2(0, 50);
        Drag(300, 20, 5);
        Frame(60);
        Assert.Equal(0, Y, 2);
        Assert.Empty(errors);
    }
}
