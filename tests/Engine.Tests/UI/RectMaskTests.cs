/*
 * Checks that a rectangle mask limits both what is drawn and what the pointer can hit. The
 * constructor builds one small scene: a back that fills the screen, a masked panel with a child
 * wider than itself, and a graphic outside the mask. Tests run frames, then compare the recorded
 * draw commands through Kinds and Scissors, or use raycasts and a click counter. UI space has y
 * going up, while recorded clips count rows down from the top of the 600-high window, so a top
 * edge at y becomes row 600 - y.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 200x200 mask at the screen centre (x 300-500, y 200-400 in UI space) over a wide child.</summary>
public class RectMaskTests : UITest
{
    readonly Canvas canvas;
    readonly Image back, panel, wide, outside;
    readonly RectMask mask;

    public RectMaskTests()
    {
        canvas = NewCanvas();
        NewEventSystem();
        back = NewUI<Image>("Back", canvas, Vector2.Zero, new Vector2(800, 600));
        panel = NewUI<Image>("Panel", canvas, Vector2.Zero, new Vector2(200, 200));
        mask = panel.sceneObject.AddComponent<RectMask>();
        wide = NewUI<Image>("Wide", panel, new Vector2(100, 0), new Vector2(400, 50));   // x 300-700
        // Created last and lying at y 525-575, clear of the mask, so it draws after the clip is
        // popped.
        outside = NewUI<Image>("Outside", canvas, new Vector2(0, 250), new Vector2(100, 50));
        back.color = new Color(0.2f, 0.2f, 0.2f, 1);
    }

    // The clip of each draw as recorded, null when unclipped.
    string Scissors() => string.Join(" | ", platform.Recorder.DrawScissors.Select(r => r is { } x ? $"{x.x},{x.y},{x.width},{x.height}" : "-"));

    /// <summary>
    /// Quads without a texture are dropped before naming, so plain fills do not show up in the
    /// expected strings.
    /// </summary>
    string Kinds() => string.Join(" ", platform.Recorder.LastFrame.Where(c => c.Kind != DrawKind.Quad || c.Texture != null).Select(c => c.Kind switch
    {
        DrawKind.PushClip => $"clip({c.Dest.x},{c.Dest.y},{c.Dest.width},{c.Dest.height})",
        DrawKind.PopClip => "pop",
        _ => c.Kind.ToString().ToLowerInvariant(),
    }));

    [Fact]
    public void Masked_graphics_draw_inside_the_mask_and_the_rest_outside_any_clip()
    {
        Frame();
        // Window pixels: the mask's top edge y 400 is row 200.
        Assert.Equal("mesh clip(300,200,200,200) mesh pop mesh", Kinds());
        Assert.Equal("- | 300,200,200,200 | -", Scissors());
        Assert.Empty(errors);
    }

    /// <summary>
    /// The first inner mask spans x 450-550 and y 250-350; the panel ends at x 500, which leaves 50
    /// by 100. Without any overlap the width becomes 0, not negative, and x stays at the inner
    /// mask's left edge, 675.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, string> Nested => new()
    {
        // inner mask position and size inside the 200x200 panel -> the overlap in window pixels
        { "overlapping the right edge", new Vector2(100, 0), new Vector2(100, 100), "450,250,50,100" },
        { "inside", new Vector2(0, 0), new Vector2(50, 50), "375,275,50,50" },
        { "outside altogether", new Vector2(300, 0), new Vector2(50, 50), "675,275,0,50" },
    };

    [Theory, MemberData(nameof(Nested))]
    public void Nested_masks_clip_to_the_overlap(string name, Vector2 pos, Vector2 size, string expected)
    {
        var inner = NewUI<Image>("Inner", panel, pos, size);
        inner.sceneObject.AddComponent<RectMask>();
        NewUI<Image>("InnerChild", inner, Vector2.Zero, new Vector2(500, 500));
        Frame();
        var clips = platform.Recorder.LastFrame.Where(c => c.Kind == DrawKind.PushClip).Select(c => $"{c.Dest.x},{c.Dest.y},{c.Dest.width},{c.Dest.height}").ToList();
        Assert.True(clips.Count == 2 && clips[0] == "300,200,200,200" && clips[1] == expected, $"{name}: {string.Join(" ", clips)}");
    }

    [Theory]
    [InlineData(450, 300, "Wide")]    // the child inside the mask
    [InlineData(600, 300, "Back")]    // the child's clipped part lets the pointer through
    [InlineData(350, 380, "Panel")]
    [InlineData(400, 550, "Outside")]
    public void Pointers_reach_masked_graphics_only_inside_the_mask(float x, float y, string hit)
    {
        Frame();
        Assert.Equal(hit, UIRaycast.RaycastFirst(new Vector2(x, y)).sceneObject?.name);
    }

    /// <summary>
    /// The tap at x 600 is inside Wide, which reaches x 700, but past the mask's edge at 500.
    /// Repeating it with the mask off shows that only the mask held the click back.
    /// </summary>
    [Fact]
    public void Clipped_part_gets_no_click_and_a_disabled_mask_clips_nothing()
    {
        var clicks = wide.sceneObject.AddComponent<ClickOnly>();
        TouchDown(0, 600, 300); TouchUp(0);
        Frame(2);
        Assert.Equal(0, clicks.clicks);
        mask.enabled = false;
        TouchDown(0, 600, 300); TouchUp(0);
        Frame(2);
        Assert.Equal(1, clicks.clicks);
        Assert.Equal("mesh", Kinds());
        Assert.DoesNotContain(platform.Recorder.DrawScissors, s => s != null);
    }

    [Fact]
    public void The_clip_follows_a_moving_mask()
    {
        // Draws once at the old place first, so a clip kept from that frame would fail below. The
        // panel moves to x 200-400, y 250-450, which puts its top edge at row 600 - 450 = 150.
        Frame();
        ((RectTransform)panel.transform).anchoredPosition = new Vector2(-100, 50);
        Frame();
        Assert.Equal("mesh clip(200,150,200,200) mesh pop mesh", Kinds());
    }
}
