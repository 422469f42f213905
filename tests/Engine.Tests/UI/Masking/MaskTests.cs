using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A round 200x200 mask at the screen centre (x 300-500, y 200-400 in UI space) over a list of rows.</summary>
public class MaskTests : UITest
{
    readonly Canvas canvas;
    readonly Image back, round, after;
    readonly Mask mask;
    readonly Image[] rows = new Image[3];

    /// <summary>An opaque disc on a transparent square.</summary>
    internal static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size) { name = "disc" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if ((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r) <= r * r) t.SetPixel(x, y, Color.white);
        t.Apply();
        return t;
    }

    public MaskTests()
    {
        canvas = NewCanvas();
        NewEventSystem();
        back = NewUI<Image>("Back", canvas, Vector2.Zero, new Vector2(800, 600));
        round = NewUI<Image>("Round", canvas, Vector2.Zero, new Vector2(200, 200));
        round.sprite = Sprite.Create(Disc(64));
        mask = round.sceneObject.AddComponent<Mask>();
        for (int i = 0; i < rows.Length; i++) rows[i] = NewUI<Image>($"Row{i}", round, new Vector2(0, 80 - i * 80), new Vector2(300, 60));
        after = NewUI<Image>("After", canvas, new Vector2(0, 250), new Vector2(100, 50));
    }

    /// <summary>
    /// The last frame's commands: "mesh", "shape" (a mesh drawn with the mask shader), "text" (glyphs) and
    /// stencil states. A label whose glyphs sit on two pages of the shared atlas draws once per page; its
    /// draws count as one "text", so the order does not hang on what earlier tests put in the atlas.
    /// </summary>
    string Commands()
    {
        var names = platform.Recorder.LastFrame.Select(c => c.Kind switch
        {
            DrawKind.Stencil => c.Stencil.ToString(),
            DrawKind.Mesh when c.Shader?.name == "Hidden/UI/MaskShape" => "shape",
            DrawKind.Mesh when c.Texture?.name?.StartsWith("glyphs-", StringComparison.Ordinal) == true => "text",
            DrawKind.PushClip => "clip",
            DrawKind.PopClip => "pop",
            _ => c.Kind.ToString().ToLowerInvariant(),
        }).ToList();
        return string.Join(" | ", names.Where((n, i) => n != "text" || i == 0 || names[i - 1] != "text"));
    }

    [Theory]
    [InlineData(true, "stencil write 1")]
    [InlineData(false, "stencil write 1 no colour")]
    public void Masked_rows_draw_where_the_shape_wrote_the_stencil_and_the_shape_is_erased_after(bool show, string write)
    {
        mask.showMaskGraphic = show;
        Frame();
        // The three rows share one batch; the graphics outside the mask draw without a stencil test.
        Assert.Equal($"mesh | {write} | shape | stencil test 1 | mesh | stencil erase 1 no colour | shape | stencil off | mesh", Commands());
        var states = platform.Recorder.DrawStencils.Select(s => s.ToString());
        Assert.Equal(["stencil off", write, "stencil test 1", "stencil erase 1 no colour", "stencil off"], states);
        Assert.Empty(errors);
    }

    [Fact]
    public void Nested_masks_count_levels_and_a_sibling_after_the_inner_mask_tests_the_outer_level()
    {
        var inner = NewUI<Image>("Inner", rows[0], Vector2.Zero, new Vector2(100, 40));
        inner.sceneObject.AddComponent<Mask>();
        NewUI<Image>("InnerChild", inner, Vector2.Zero, new Vector2(500, 500));
        var text = NewUI<Text>("Label", round, Vector2.Zero, new Vector2(100, 30));
        text.text = "masked";
        Frame();
        // Row0 (in the outer mask), the inner mask's shape, its child, then Row1 and Row2 and the label back at level 1.
        Assert.Equal("mesh | stencil write 1 | shape | stencil test 1 | mesh | stencil write 2 | shape | stencil test 2 | mesh"
            + " | stencil erase 2 no colour | shape | stencil test 1 | mesh | text | stencil erase 1 no colour | shape | stencil off | mesh", Commands());
    }

    [Fact]
    public void Inside_a_rectangle_mask_the_shape_is_erased_under_the_same_clip_it_was_written_in()
    {
        var view = NewUI<Image>("View", canvas, Vector2.Zero, new Vector2(150, 150));
        view.color = Color.clear;
        view.sceneObject.AddComponent<RectMask>();
        round.transform.SetParent(view.transform, false);
        Frame();
        // The view comes last now: the background and After batch together before it.
        Assert.Equal("mesh | clip | stencil write 1 | shape | stencil test 1 | mesh | stencil erase 1 no colour | shape | stencil off | pop", Commands());
        Assert.Equal(3, platform.Recorder.DrawScissors.Count(r => r != null));
    }

    [Fact]
    public void A_disabled_mask_or_one_without_a_graphic_clips_nothing()
    {
        mask.enabled = false;
        Frame();
        Assert.DoesNotContain("stencil", Commands());
        mask.enabled = true;
        round.enabled = false;
        Frame();
        Assert.DoesNotContain("stencil", Commands());
        Assert.Equal("Row0", UIRaycast.RaycastFirst(new Vector2(540, 380)).sceneObject?.name);
    }

    [Theory]
    [InlineData(400, 380, "Row0")]    // inside the disc
    [InlineData(310, 380, "Back")]    // the row's part in the mask's transparent corner
    [InlineData(600, 380, "Back")]    // the row's part outside the mask's rectangle
    [InlineData(305, 205, "Back")]    // the mask's own transparent corner lets the pointer through
    [InlineData(400, 220, "Row2")]
    [InlineData(400, 550, "After")]
    public void Pointers_reach_masked_graphics_only_inside_the_shape(float x, float y, string hit)
    {
        Frame();
        Assert.Equal(hit, UIRaycast.RaycastFirst(new Vector2(x, y)).sceneObject?.name);
    }

    [Fact]
    public void A_click_on_a_clipped_part_reaches_nothing_under_the_mask()
    {
        var clicks = rows[0].sceneObject.AddComponent<ClickOnly>();
        TouchDown(0, 310, 380); TouchUp(0);
        Frame(2);
        Assert.Equal(0, clicks.clicks);
        TouchDown(0, 400, 380); TouchUp(0);
        Frame(2);
        Assert.Equal(1, clicks.clicks);
    }

    /// <summary>A triangle over the left half of its rectangle, untextured.</summary>
    sealed class Wedge : QuadGraphic
    {
        protected override void BuildQuads(VertexHelper vh)
        {
            var r = rectTransform.rect;
            Span<Vector2> p = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.center.X, r.center.Y), new(r.center.X, r.center.Y)];
            Span<Vector2> uv = [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero];
            AddQuad(vh, p, uv);
        }
    }

    [Theory]
    [InlineData(320, 300, "Row1")]   // inside the wedge
    [InlineData(450, 300, "Back")]   // inside the rectangle, outside the wedge
    public void A_mesh_shaped_mask_clips_pointers_to_its_triangles(float x, float y, string hit)
    {
        round.enabled = false;
        EngineObject.DestroyImmediate(mask);
        var wedge = NewUI<Wedge>("Wedge", canvas, Vector2.Zero, new Vector2(200, 200));
        wedge.sceneObject.AddComponent<Mask>();
        foreach (var r in rows) r.transform.SetParent(wedge.transform, false);
        Frame();
        Assert.Equal(hit, UIRaycast.RaycastFirst(new Vector2(x, y)).sceneObject?.name);
    }
}
