/*
 * Checks the triangles that images and custom graphics produce: position, colour, texture
 * coordinates, fill shapes, batching and when they are rebuilt. Each test sets up graphics on a
 * canvas, runs a frame and reads the drawn vertices from Meshes, three to a triangle. Graphics are
 * placed from the canvas centre with y up, whereas the vertices are in window pixels with y down,
 * centre (400, 300). Area and Covers judge a shape without depending on how it was cut into
 * triangles.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;
using Stagehand.Engine.Rendering;

namespace Engine.Tests.UI;

public class GraphicTests : UITest
{
    readonly Canvas canvas;
    static readonly Texture2D Tex = new(40, 20) { name = "tex" };

    public GraphicTests() { canvas = NewCanvas(); }

    /// <summary>
    /// Sums half the absolute cross product of two sides per triangle, so winding does not matter.
    /// Overlapping triangles count twice, which lets a comparison with the expected area reveal
    /// overlaps as well as gaps.
    /// </summary>
    static float Area(Vertex[] tris)
    {
        float a = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var p = tris[i].position; var q = tris[i + 1].position; var r = tris[i + 2].position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    /// <summary>
    /// A point is inside a triangle when its cross products with the three sides do not have mixed
    /// signs. This works for either winding, and a point exactly on an edge counts as covered.
    /// </summary>
    static bool Covers(Vertex[] tris, Vector2 p)
    {
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = tris[i].position; var b = tris[i + 1].position; var c = tris[i + 2].position;
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
        static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
    }

    [Fact]
    public void Simple_image_is_one_quad_in_screen_pixels_with_tint_and_sprite_uvs()
    {
        var img = NewUI<Image>("A", canvas, new Vector2(-300, 200), new Vector2(100, 50));
        // The rectangle is half of the 40 by 20 texture in each direction and starts at x 10, so u
        // runs from 10/40 = 0.25 to 30/40 = 0.75 and v from 0 to 10/20 = 0.5.
        img.sprite = Sprite.Create(Tex, new Rect(10, 0, 20, 10));
        img.color = new Color(1, 0, 0, 0.5f);
        Frame();
        var (tex, tris) = Assert.Single(Meshes());
        Assert.Same(Tex, tex);
        Assert.Equal(6, tris.Length);
        // Centre (100, 500) in UI space is (100, 100) in window pixels (y down).
        Assert.Equal(new Vector2(50, 75), new Vector2(tris.Min(v => v.position.X), tris.Min(v => v.position.Y)));
        Assert.Equal(new Vector2(150, 125), new Vector2(tris.Max(v => v.position.X), tris.Max(v => v.position.Y)));
        Assert.All(tris, v => Assert.Equal(new Color(1, 0, 0, 0.5f), v.color));
        var topLeft = tris.First(v => v.position == new Vector2(50, 75));
        Assert.Equal(new Vector2(0.25f, 0f), topLeft.uv);
        var bottomRight = tris.First(v => v.position == new Vector2(150, 125));
        Assert.Equal(new Vector2(0.75f, 0.5f), bottomRight.uv);
    }

    [Fact]
    public void Sliced_image_keeps_borders_and_can_skip_the_centre()
    {
        var img = NewUI<Image>("A", canvas, Vector2.Zero, new Vector2(200, 100));
        // The border order is left, bottom, right, top, as the vertex positions below show: 4
        // pixels at the left, 8 at the right, 2 at the top and 6 at the bottom.
        img.sprite = Sprite.Create(Tex, border: new Vector4(4, 6, 8, 2));
        img.type = Image.Type.Sliced;
        Frame();
        var tris = Meshes().Single().tris;
        // Three columns by three rows give nine quads of six vertices each.
        Assert.Equal(9 * 6, tris.Length);
        // The total equals the full 200 by 100 rectangle, so the nine pieces neither overlap nor
        // leave gaps.
        Assert.Equal(200 * 100, Area(tris), 1);
        var xs = tris.Select(v => v.position.X).Distinct().OrderBy(x => x).ToArray();
        var ys = tris.Select(v => v.position.Y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(new[] { 300f, 304, 492, 500 }, xs);
        Assert.Equal(new[] { 250f, 252, 344, 350 }, ys);      // top border 2, bottom border 6 (y down)
        img.fillCenter = false;
        Frame();
        Assert.Equal(8 * 6, Meshes().Single().tris.Length);
    }

    // Image 100x100 centred at (400, 300): window rect x 350..450, y 250..350 (y down).
    public static TheoryData<Image.FillMethod, int, bool, float, float, float[], float[]> Fills => new()
    {
        // method, origin, clockwise, amount, area fraction, a UI point inside, a UI point outside
        { Image.FillMethod.Horizontal, 0, true, 0.3f, 0.3f, [360, 300], [390, 300] },
        { Image.FillMethod.Horizontal, 1, true, 0.3f, 0.3f, [440, 300], [410, 300] },
        { Image.FillMethod.Vertical, 0, true, 0.25f, 0.25f, [400, 255], [400, 290] },
        { Image.FillMethod.Radial360, 0, true, 0.25f, 0.25f, [380, 280], [420, 280] },
        { Image.FillMethod.Radial360, 0, false, 0.25f, 0.25f, [420, 280], [380, 280] },
        { Image.FillMethod.Radial360, 2, true, 0.5f, 0.5f, [440, 300], [360, 300] },
        { Image.FillMethod.Radial360, 1, true, 0.125f, 0.125f, [445, 290], [445, 310] },
        { Image.FillMethod.Radial360, 0, true, 0.75f, 0.75f, [420, 320], [420, 280] },
        { Image.FillMethod.Radial180, 0, true, 0.5f, 0.5f, [370, 320], [430, 320] },
        { Image.FillMethod.Radial90, 0, true, 0.5f, 0.5f, [360, 340], [440, 260] },
        { Image.FillMethod.Radial90, 2, false, 0.5f, 0.5f, [360, 340], [440, 260] },
        { Image.FillMethod.Radial360, 0, true, 1f, 1f, [351, 349], [] },
    };

    /// <summary>
    /// In the first row 0.3 of the width is filled from the left, x 350 to 380, so 360 is inside
    /// and 390 outside. Radial360 with origin 0 starts at the bottom: clockwise, a quarter covers
    /// the lower left, and counterclockwise the lower right.
    /// </summary>
    [Theory, MemberData(nameof(Fills))]
    public void Filled_image_covers_the_filled_part(Image.FillMethod method, int origin, bool clockwise, float amount, float fraction, float[] inside, float[] outside)
    {
        var img = NewUI<Image>("A", canvas, Vector2.Zero, new Vector2(100, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = method; img.fillOrigin = origin; img.fillClockwise = clockwise; img.fillAmount = amount;
        Frame();
        var tris = Meshes().Single().tris;
        // The image has 10000 square pixels, so a fraction of 0.25 must give 2500, compared after
        // rounding to whole numbers.
        Assert.Equal(fraction * 100 * 100, Area(tris), 0);
        // The points in the table have y up, so Win converts them to window pixels before they are
        // compared with the vertices.
        Assert.True(Covers(tris, Win(inside[0], inside[1])), "inside point not covered");
        // The fully filled row gives an empty array, as no point of the image is left outside.
        if (outside.Length == 2) Assert.False(Covers(tris, Win(outside[0], outside[1])), "outside point covered");
    }

    [Fact]
    public void Zero_fill_draws_nothing_and_amount_is_clamped()
    {
        var img = NewUI<Image>("A", canvas, Vector2.Zero, new Vector2(100, 100));
        img.type = Image.Type.Filled;
        // A negative amount is held at 0, and then the image adds no mesh at all rather than an
        // empty one.
        img.fillAmount = -3;
        Frame();
        Assert.Empty(Meshes());
        img.fillAmount = 7;
        // The clamped value is readable straight after the assignment, without a frame.
        Assert.Equal(1f, img.fillAmount);
    }

    [Fact]
    public void Graphics_draw_in_hierarchy_order_and_batch_by_texture()
    {
        var other = new Texture2D(4, 4) { name = "other" };
        var a = NewUI<Image>("A", canvas, Vector2.Zero, new Vector2(10, 10));
        var b = NewUI<Image>("B", canvas, Vector2.Zero, new Vector2(10, 10));
        var c = NewUI<RawImage>("C", canvas, Vector2.Zero, new Vector2(10, 10));
        c.texture = other;
        Frame();
        var meshes = Meshes();
        // An image without a sprite draws with the texture named "white", so A and B can share a
        // batch while C's own texture needs another.
        Assert.Equal(new[] { "white", "other" }, meshes.Select(m => m.tex.name));
        Assert.Equal(12, meshes[0].tris.Length);          // A and B share one command
        c.transform.SetAsFirstSibling();
        Frame();
        Assert.Equal(new[] { "other", "white" }, Meshes().Select(m => m.tex.name));
        b.enabled = false;
        Frame();
        // Only A is left in the white batch, which is now second because C was moved to the front
        // of the order.
        Assert.Equal(6, Meshes()[1].tris.Length);
        var top = NewCanvas("Top", -1);
        NewUI<Image>("T", top, Vector2.Zero, new Vector2(10, 10)).color = Color.green;
        Frame();
        Assert.Equal(Color.green, Meshes()[0].tris[0].color);  // lower order draws first
    }

    public class Diamond : QuadGraphic
    {
        protected override void BuildQuads(VertexHelper vh)
        {
            var r = rectTransform.rect;
            // Corners are the midpoints of the rectangle's sides, starting at yMin; the texture
            // coordinates below must keep the same order because AddQuad pairs them by index.
            Span<Vector2> p = stackalloc Vector2[] { new(r.center.X, r.yMin), new(r.xMin, r.center.Y), new(r.center.X, r.yMax), new(r.xMax, r.center.Y) };
            Span<Vector2> uv = stackalloc Vector2[] { SpriteUV(0.5f, 0), SpriteUV(0, 0.5f), SpriteUV(0.5f, 1), SpriteUV(1, 0.5f) };
            AddQuad(vh, p, uv);
        }
    }

    [Fact]
    public void Quad_graphic_builds_its_mesh_from_quads_in_its_colour()
    {
        var d = NewUI<Diamond>("D", canvas, Vector2.Zero, new Vector2(100, 100));
        d.color = Color.blue;
        Frame();
        var tris = Meshes().Single().tris;
        // A diamond through the midpoints covers half of its 100 by 100 rectangle.
        Assert.Equal(5000, Area(tris), 1);
        Assert.All(tris, v => Assert.Equal(Color.blue, v.color));
        // The corner at yMin is the lowest in the window, y 350, and the sprite's v of 0 there
        // comes out as 1 in the texture, where v runs down.
        Assert.Contains(tris, v => v.position == new Vector2(400, 350) && v.uv == new Vector2(0.5f, 1));
    }

    [Fact]
    public void Mesh_rebuilds_only_when_something_changed()
    {
        var counting = NewUI<CountingGraphic>("G", canvas, Vector2.Zero, new Vector2(10, 10));
        Frame(3);
        Assert.Equal(1, counting.builds);
        counting.rectTransform.anchoredPosition = new Vector2(50, 0);   // a move does not change the local mesh
        Frame();
        Assert.Equal(1, counting.builds);
        // Size, colour and an explicit dirty mark each get a frame of their own, so each must add
        // one build: 1 + 3 = 4.
        counting.rectTransform.sizeDelta = new Vector2(20, 20);
        Frame();
        counting.color = Color.red;
        Frame();
        counting.SetVerticesDirty();
        Frame();
        Assert.Equal(4, counting.builds);
    }

    /// <summary>
    /// Counts the rebuilds and then leaves the mesh to the base class, so the graphic still draws
    /// normally.
    /// </summary>
    public class CountingGraphic : Graphic
    {
        public int builds;
        protected override void OnPopulateMesh(VertexHelper vh) { builds++; base.OnPopulateMesh(vh); }
    }
}

