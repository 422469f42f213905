using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A 200x200 view at the screen centre (x 300-500, y 200-400) over a 1000-high list pinned to its top,
/// with a vertical bar beside it (x 510-530, y 200-400) whose handle stretches across the bar.
/// </summary>
public class ScrollbarTests : UITest
{
    readonly ScrollRect scroll;
    readonly RectTransform content, handle;
    readonly Scrollbar bar;

    public ScrollbarTests()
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
        scroll.content = content;
        scroll.horizontal = false;
        scroll.inertia = false;

        var track = NewUI<Image>("Bar", canvas, new Vector2(120, 0), new Vector2(20, 200));
        bar = track.sceneObject.AddComponent<Scrollbar>();
        handle = (RectTransform)NewUI<Image>("Handle", track, Vector2.Zero, Vector2.Zero).transform;
        bar.handleRect = handle;
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;
    }

    float Y => content.anchoredPosition.Y;

    (float bottom, float top) HandleSpan()
    {
        var c = new Vector3[4];
        handle.GetWorldCorners(c);
        return (c[0].Y, c[1].Y);
    }

    [Fact]
    public void Handle_length_is_the_view_share_and_its_place_follows_the_content()
    {
        Frame();
        Assert.Equal(0.2f, bar.size, 4);
        Assert.Equal(1f, bar.value, 4);
        var (bottom, top) = HandleSpan();
        Assert.Equal(360, bottom, 2);
        Assert.Equal(400, top, 2);

        scroll.verticalNormalizedPosition = 0.25f;
        Frame();
        Assert.Equal(0.25f, bar.value, 4);
        Assert.Equal(240, HandleSpan().bottom, 2);

        // Shorter content springs back from past the bottom edge; the handle grows to its new share.
        content.sizeDelta = new Vector2(0, 400);
        Frame();
        Assert.True(bar.size < 0.5f, $"size {bar.size} while stretched");
        Frame(60);
        Assert.Equal(0.5f, bar.size, 4);
        Assert.Equal(0f, bar.value, 4);
        Assert.Empty(errors);
    }

    [Fact]
    public void Dragging_the_handle_scrolls_the_content_with_it()
    {
        Frame();
        TouchDown(0, 520, 380);
        Frame();
        for (int i = 1; i <= 4; i++) { TouchDown(0, 520, 380 - 20 * i); Frame(); }
        // The handle moved 80 of its 160 units of room: half way.
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(400, Y, 2);
        Assert.False(scroll.isDragging);
        TouchUp(0);
        Frame();
        Assert.Equal(400, Y, 2);
        Assert.Equal(280, HandleSpan().bottom, 2);   // grabbed 20 above its bottom, now at 300
    }

    [Theory]
    [InlineData(250f, 0.8f)]   // below the handle: one page down
    [InlineData(390f, 1f)]     // on the handle: no step
    public void A_press_on_the_track_steps_one_handle_length_towards_the_pointer(float y, float value)
    {
        Frame();
        TouchDown(0, 520, y);
        Frame();
        TouchUp(0);
        Frame();
        Assert.Equal(value, bar.value, 4);
        Assert.Equal((1 - value) * 800, Y, 2);
    }

    [Fact]
    public void Auto_hidden_bar_shows_only_while_the_content_overflows_the_view()
    {
        scroll.verticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHide;
        Frame();
        Assert.True(bar.sceneObject.activeSelf);
        content.sizeDelta = new Vector2(0, 150);
        Frame();
        Assert.False(bar.sceneObject.activeSelf);
        content.sizeDelta = new Vector2(0, 600);
        Frame();
        Assert.True(bar.sceneObject.activeSelf);
        Assert.Equal(1 / 3f, bar.size, 4);
    }
}

/// <summary>
/// A horizontal page view (x 200-600, y 200-400) whose 1200-wide content holds a vertical list view
/// (x 300-500) over a 1000-high list: drags start on the list.
/// </summary>
public class NestedScrollTests : UITest
{
    readonly ScrollRect outer, inner;
    readonly RectTransform pages, list;

    public NestedScrollTests()
    {
        var canvas = NewCanvas();
        NewEventSystem();
        var pageView = NewUI<Image>("Pages", canvas, Vector2.Zero, new Vector2(400, 200));
        outer = pageView.sceneObject.AddComponent<ScrollRect>();
        pages = (RectTransform)NewUI<Image>("PageContent", pageView, new Vector2(400, 0), new Vector2(1200, 200)).transform;
        outer.content = pages;
        outer.vertical = false;
        outer.inertia = false;

        var listView = NewUI<Image>("ListView", pages, new Vector2(-400, 0), new Vector2(200, 200));
        inner = listView.sceneObject.AddComponent<ScrollRect>();
        list = (RectTransform)NewUI<Image>("List", listView, Vector2.Zero, Vector2.Zero).transform;
        list.anchorMin = new Vector2(0, 1);
        list.anchorMax = new Vector2(1, 1);
        list.pivot = new Vector2(0.5f, 1);
        list.sizeDelta = new Vector2(0, 1000);
        inner.content = list;
        inner.horizontal = false;
        inner.inertia = false;
    }

    [Theory]
    [InlineData(-20f, 3f, true)]    // mostly sideways: the page view takes the whole drag
    [InlineData(4f, 20f, false)]    // mostly along the list: the list scrolls
    public void A_drag_across_the_inner_axis_goes_to_the_parent_view(float dx, float dy, bool toParent)
    {
        Frame();
        float pagesX = pages.anchoredPosition.X, listY = list.anchoredPosition.Y;
        TouchDown(0, 400, 250);
        Frame();
        bool outerDragged = false, innerDragged = false;
        for (int i = 1; i <= 5; i++)
        {
            TouchDown(0, 400 + dx * i, 250 + dy * i);
            Frame();
            outerDragged |= outer.isDragging;
            innerDragged |= inner.isDragging;
        }
        TouchUp(0);
        Frame();
        Assert.Equal(toParent, outerDragged);
        Assert.Equal(!toParent, innerDragged);
        Assert.False(outer.isDragging || inner.isDragging);
        // Movement counts from where the drag began (past the 10-pixel threshold).
        if (toParent)
        {
            Assert.True(pages.anchoredPosition.X < pagesX - 50, $"pages at {pages.anchoredPosition.X}");
            Assert.Equal(listY, list.anchoredPosition.Y);
        }
        else
        {
            Assert.True(list.anchoredPosition.Y > listY + 50, $"list at {list.anchoredPosition.Y}");
            Assert.Equal(pagesX, pages.anchoredPosition.X);
        }
        Assert.Empty(errors);
    }
}
