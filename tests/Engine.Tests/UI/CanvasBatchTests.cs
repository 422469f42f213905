/*
 * Checks which canvas meshes are sent to the device again after a change, and in what order they
 * are drawn. Each test builds images on one canvas, runs a frame, then compares the texture order
 * and the upload counter of the recording platform before and after a change. Changes take effect
 * only when Frame runs, so each assertion follows a frame. The step tables are cumulative: each
 * row starts from the state the row before it left.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Canvas batches are kept between frames: baked again and re-sent only where something changed.</summary>
public class CanvasBatchTests : UITest
{
    /// <summary>
    /// Two distinct textures split the images into separate batches; the names are what Order
    /// prints.
    /// </summary>
    static readonly Texture2D A = new(8, 8) { name = "a" }, B = new(8, 8) { name = "b" };
    readonly Canvas canvas;

    public CanvasBatchTests() { canvas = NewCanvas(); }

    Image Add(string name, Texture2D tex, float x)
    {
        var img = NewUI<Image>(name, canvas, new Vector2(x, 0), new Vector2(20, 20));
        img.sprite = Sprite.Create(tex);
        return img;
    }

    /// <summary>
    /// Six vertices make one quad, so "a2,b1" reads as a batch of two quads with texture a drawn
    /// before one quad with texture b.
    /// </summary>
    string Order() => string.Join(",", Meshes().Select(m => $"{m.tex.name}{m.tris.Length / 6}"));

    [Fact]
    public void A_still_canvas_is_not_sent_again_and_a_moved_image_re_sends_only_its_batch()
    {
        var a1 = Add("a1", A, -100);
        Add("a2", A, -50);
        var b = Add("b", B, 50);
        Frame();
        Assert.Equal("a2,b1", Order());
        int uploads = platform.Recorder.MeshUploads;
        Assert.Equal(2, uploads);

        Frame(3);
        Assert.Equal(uploads, platform.Recorder.MeshUploads);

        // Only a1 moves, and it shares its batch with a2, so one upload is expected while b's
        // batch stays as it was sent.
        a1.rectTransform.anchoredPosition = new Vector2(-200, 0);
        Frame();
        Assert.Equal(uploads + 1, platform.Recorder.MeshUploads);
        // The canvas centre is at x 400; the image sits 200 to the left and is 20 wide, so its
        // left edge is at 190.
        Assert.Equal(400 - 200 - 10, Meshes()[0].tris.Min(v => v.position.X));

        b.sprite = Sprite.Create(A); // same texture as its neighbours: one batch
        Frame();
        Assert.Equal("a3", Order());
        Assert.Equal(1, platform.Recorder.DrawCalls); // one draw for the whole canvas
    }

    [Fact]
    public void Draw_order_follows_hierarchy_changes_made_after_the_first_frame()
    {
        var x = Add("x", A, -50);
        var y = Add("y", B, 50);
        Frame();
        Assert.Equal("a1,b1", Order());

        var steps = new (Action change, string order)[]
        {
            (() => y.transform.SetAsFirstSibling(), "b1,a1"),
            (() => x.sceneObject.SetActive(false), "b1"),
            (() => x.sceneObject.SetActive(true), "b1,a1"),
            (() => y.transform.SetParent(x.transform, false), "a1,b1"),
            (() => y.enabled = false, "a1"),
            (() => y.enabled = true, "a1,b1"),
            (() => y.color = Color.clear, "a1"),
            (() => y.color = Color.white, "a1,b1"),
            (() => EngineObject.Destroy(x.sceneObject), ""),
        };
        foreach (var (change, order) in steps)
        {
            change();
            Frame(2); // destruction happens at the end of a frame
            Assert.Equal(order, Order());
        }
    }

    [Fact]
    public void Changes_after_the_first_frame_rebuild_what_is_drawn()
    {
        var panel = NewUI<Image>("panel", canvas, Vector2.Zero, new Vector2(200, 100));
        panel.sprite = Sprite.Create(A);
        var child = NewUI<Image>("child", panel, Vector2.Zero, Vector2.Zero);
        child.sprite = Sprite.Create(B);
        // With anchors at opposite corners and a zero size, the child takes its width from the
        // panel, so resizing the panel must rebuild the child too.
        child.rectTransform.anchorMin = Vector2.Zero;
        child.rectTransform.anchorMax = Vector2.One;   // stretched over the panel
        Frame();

        // Single also requires that exactly one batch carries the texture, so a split or missing
        // batch fails here.
        float Width(string tex) { var m = Meshes().Single(x => x.tex.name == tex).tris; return m.Max(v => v.position.X) - m.Min(v => v.position.X); }
        // Widths follow from the earlier rows: the child is 300 wide, loses 100 on the right, is
        // half filled to 100, then the scale factor doubles that to 200.
        var steps = new (Action change, Func<bool> drawn)[]
        {
            (() => panel.rectTransform.sizeDelta = new Vector2(300, 100), () => Width("a") == 300 && Width("b") == 300),
            (() => child.rectTransform.offsetMax = new Vector2(-100, 0), () => Width("b") == 200),
            (() => child.color = Color.red, () => Meshes().Single(x => x.tex.name == "b").tris.All(v => v.color == Color.red)),
            (() => { child.type = Image.Type.Filled; child.fillMethod = Image.FillMethod.Horizontal; child.fillAmount = 0.5f; }, () => Width("b") == 100),
            (() => canvas.scaleFactor = 2, () => Width("a") == 600 && Width("b") == 200),
        };
        foreach (var (change, drawn) in steps)
        {
            change();
            Frame();
            Assert.True(drawn(), Order());
        }
    }
}
