/*
 * Checks the rectangle arithmetic under the UI: anchors, pivots, reparenting, point mapping,
 * canvas scaling, aspect fitting and loading from scene JSON. Most tests build a small tree on an
 * 800x600 canvas whose world origin is the window's bottom-left corner, then compare local
 * rectangles or world corners with values worked out by hand. Rectangle getters are read straight
 * after a change, while the scaler, aspect fitter, window resize and scene tests run a frame
 * first.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Scenes;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UITest
{
    // Parent 400x200 centred on an 800x600 canvas; child given by anchors, pivot, size delta and position.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Rects => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition => local rect, world bottom-left corner
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), Vector2.Zero, new Rect(-50, -25, 100, 50), new(350, 275) },
        { new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(10, 20), new Rect(0, 0, 100, 50), new(210, 220) },
        { new(1, 1), new(1, 1), new(1, 1), new(100, 50), Vector2.Zero, new Rect(-100, -50, 100, 50), new(500, 350) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-200, -100, 400, 200), new(200, 200) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -40), Vector2.Zero, new Rect(-190, -80, 380, 160), new(210, 220) },
        { new(0, 0.5f), new(1, 0.5f), new(0, 1), new(0, 30), new(5, 0), new Rect(0, -30, 400, 30), new(205, 270) },
    };

    /// <summary>
    /// The parent covers x 200 to 600 and y 200 to 400. Size delta is added to the span between the
    /// anchors: in the fifth row 400 - 20 and 200 - 40 give 380x160, inset to (210, 220). In the
    /// last row the anchors meet vertically at y 300, and the top-left pivot sits at (205, 300), so
    /// the 30-high strip starts at y 270.
    /// </summary>
    [Theory, MemberData(nameof(Rects))]
    public void Anchors_pivot_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect rect, Vector2 corner)
    {
        var canvas = NewCanvas();
        var parent = NewUI<Image>("P", canvas, Vector2.Zero, new Vector2(400, 200)).rectTransform;
        var rt = new SceneObject("C").AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.sizeDelta = size; rt.anchoredPosition = pos;
        // The local rectangle is measured from the pivot, so a pivot of (1, 1) gives negative x
        // and y.
        Assert.Equal(rect, rt.rect);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(corner, new Vector2(corners[0].X, corners[0].Y));
        // Adding the local size to a world corner works only because nothing here is scaled or
        // rotated.
        Assert.Equal(corner + rect.size, new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void Stretched_children_follow_a_parent_resize_and_keep_their_anchored_position()
    {
        var canvas = NewCanvas();
        var parent = NewUI<Image>("P", canvas, Vector2.Zero, new Vector2(400, 200)).rectTransform;
        var child = NewUI<Image>("C", parent, Vector2.Zero, Vector2.Zero).rectTransform;
        // A negative size delta on stretched anchors is an inset: after the resize the child is
        // 600 - 10 by 300 - 10.
        child.anchorMin = Vector2.Zero; child.anchorMax = Vector2.One; child.sizeDelta = new Vector2(-10, -10);
        var corner = NewUI<Image>("K", parent, new Vector2(5, 5), new Vector2(20, 20)).rectTransform;
        corner.anchorMin = corner.anchorMax = Vector2.One;
        parent.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(590, 290), child.rect.size);
        Assert.Equal(new Vector2(5, 5), corner.anchoredPosition);
        // The anchor is the parent's top-right corner, half its new size from the centre: (300,
        // 150) plus the kept (5, 5).
        Assert.Equal(new Vector3(305, 155, 0), corner.localPosition);
        corner.localPosition = new Vector3(300, 150, 0);      // a direct move updates the anchored position
        Assert.Equal(Vector2.Zero, corner.anchoredPosition);
        corner.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 70);
        Assert.Equal(70, corner.rect.width);
        corner.offsetMin = new Vector2(-40, -40);
        Assert.Equal(new Vector2(-40, -40), corner.offsetMin);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_position()
    {
        var canvas = NewCanvas();
        var a = NewUI<Image>("A", canvas, new Vector2(-200, 0), new Vector2(100, 100)).rectTransform;
        var b = NewUI<Image>("B", canvas, new Vector2(200, 0), new Vector2(100, 100)).rectTransform;
        var c = NewUI<Image>("C", a, new Vector2(10, 0), new Vector2(10, 10)).rectTransform;
        var world = c.position;
        // Keeping the world position means a new anchored one: C is at x 210 and B's centre at
        // 600, so the offset becomes -390. Passing false below does the opposite, keeping -390 and
        // letting C move.
        c.SetParent(b, true);
        Assert.Equal(world, c.position);
        Assert.Equal(new Vector2(-390, 0), c.anchoredPosition);
        c.SetParent(a, false);
        Assert.Equal(new Vector2(-390, 0), c.anchoredPosition);
        Assert.Equal(new Vector3(400 - 200 - 390, 300, 0), c.position);   // A's centre plus the kept offset
    }

    [Fact]
    public void Screen_points_map_to_local_points_through_scale_and_rotation()
    {
        var canvas = NewCanvas();
        var rt = NewUI<Image>("A", canvas, Vector2.Zero, new Vector2(100, 50)).rectTransform;
        rt.localScale = new Vector3(2, 2, 1);
        rt.localEulerAngles = new Vector3(0, 0, 90);
        // The point is 40 above the centre. Undoing the 90 degree turn gives (40, 0), and undoing
        // the scale of 2 gives (20, 0).
        Assert.True(rt.WorldToLocal(new Vector2(400, 340), out var local));
        Assert.Equal(20, local.X, 3);
        Assert.Equal(0, local.Y, 3);
        Assert.True(rt.ContainsWorldPoint(new Vector2(400, 390)));    // 45 local units along x
        Assert.False(rt.ContainsWorldPoint(new Vector2(460, 300)));   // 30 along -y is outside 25
    }

    /// <summary>
    /// The window is 2 times the reference width and 1 times its height. Matching picks the width
    /// ratio at 0 and the height ratio at 1, and blends them as powers between: 2^0.5 * 1^0.5 = √2.
    /// Expand takes the smaller ratio and Shrink the larger.
    /// </summary>
    public static TheoryData<CanvasScaler.ScaleMode, CanvasScaler.ScreenMatchMode, float, float> Scalers => new()
    {
        // 800x600 window, reference 400x600
        { CanvasScaler.ScaleMode.ConstantPixelSize, default, 0, 1.5f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0, 2f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1, 1f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, MathF.Sqrt(2) },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Expand, 0, 1f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Shrink, 0, 2f },
    };

    [Theory, MemberData(nameof(Scalers))]
    public void Canvas_scaler_sets_the_scale_and_the_root_size(CanvasScaler.ScaleMode mode, CanvasScaler.ScreenMatchMode match, float matchValue, float expected)
    {
        var canvas = NewCanvas();
        var scaler = canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = mode; scaler.screenMatchMode = match; scaler.matchWidthOrHeight = matchValue;
        // Both values are set in every case, so a mode that read the wrong one would give a wrong
        // scale.
        scaler.scaleFactor = 1.5f; scaler.referenceResolution = new Vector2(400, 600);
        Frame();
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The root is measured in canvas units, so it shrinks as the scale grows: at scale 2 the
        // 800x600 window is 400x300.
        Assert.Equal(W / expected, canvas.rectTransform.rect.width, 2);
        Assert.Equal(H / expected, canvas.rectTransform.rect.height, 2);
        // A full-size child covers the window whatever the scale.
        var full = NewUI<Image>("F", canvas, Vector2.Zero, Vector2.Zero).rectTransform;
        // Added after the frame, so its corners must be right without another one.
        full.anchorMin = Vector2.Zero; full.anchorMax = Vector2.One;
        var c = new Vector3[4];
        full.GetWorldCorners(c);
        Assert.Equal(new Vector2(0, 0), new Vector2(c[0].X, c[0].Y), new Vec2Near());
        Assert.Equal(new Vector2(W, H), new Vector2(c[2].X, c[2].Y), new Vec2Near());
    }

    [Fact]
    public void Root_canvas_follows_a_window_resize()
    {
        var canvas = NewCanvas();
        // Settles the canvas at the first window size, so the next frame has to react to a change
        // and not just to a first layout.
        Frame();
        platform.Width = 1000; platform.Height = 500;
        Frame();
        Assert.Equal(new Vector2(1000, 500), canvas.rectTransform.rect.size);
    }

    /// <summary>
    /// In the 400x100 parent, height is the limit for fitting inside (200x100) and width for
    /// covering it (400x200). The first two modes keep one side of the child's own 100x100 and
    /// derive the other.
    /// </summary>
    public static TheoryData<AspectRatioFitter.AspectMode, Vector2> Fitters => new()
    {
        // 2:1 fitter on a 100x100 child of a 400x100 parent
        { AspectRatioFitter.AspectMode.WidthControlsHeight, new(100, 50) },
        { AspectRatioFitter.AspectMode.HeightControlsWidth, new(200, 100) },
        { AspectRatioFitter.AspectMode.FitInParent, new(200, 100) },
        { AspectRatioFitter.AspectMode.EnvelopeParent, new(400, 200) },
        { AspectRatioFitter.AspectMode.None, new(100, 100) },
    };

    [Theory, MemberData(nameof(Fitters))]
    public void Aspect_ratio_fitter_modes(AspectRatioFitter.AspectMode mode, Vector2 size)
    {
        var canvas = NewCanvas();
        var parent = NewUI<Image>("P", canvas, Vector2.Zero, new Vector2(400, 100));
        var child = NewUI<Image>("C", parent, Vector2.Zero, new Vector2(100, 100));
        var f = child.sceneObject.AddComponent<AspectRatioFitter>();
        f.aspectMode = mode; f.aspectRatio = 2;
        Frame();
        Assert.Equal(size, child.rectTransform.rect.size);
    }

    [Fact]
    public void Ui_objects_load_from_scene_json_and_copy_with_shared_assets()
    {
        var tex = new Texture2D(8, 8) { name = "skin" };
        var sprite = Sprite.Create(tex, border: new Vector4(2, 2, 2, 2));
        // The resolver is static, so it is saved here and put back in the finally block; otherwise
        // later tests would load assets through this one.
        var resolver = SceneSerializer.AssetResolver;
        // Answers only for this name and type, so the sprite check below also shows that the
        // loader asked for a Sprite called "skin".
        SceneSerializer.AssetResolver = (t, n) => n == "skin" && t == typeof(Sprite) ? sprite : null;
        try
        {
            var dir = Directory.CreateTempSubdirectory("stagehand-ui-scene-").FullName;
            File.WriteAllText(Path.Combine(dir, "ui.json"), """
                { "objects": [ { "name": "Canvas", "transform": { "type": "RectTransform" },
                    "components": [ { "type": "Canvas", "fields": { "sortingOrder": 3 } },
                                    { "type": "CanvasScaler", "fields": { "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [400, 300] } } ],
                    "children": [ { "name": "Panel",
                        "transform": { "type": "RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [-20, -20] } },
                        "components": [ { "type": "Image", "fields": { "m_Sprite": { "asset": "skin" }, "m_Type": "Sliced", "m_Color": "#FF000080" } } ],
                        "children": [ { "name": "Label",
                            "transform": { "type": "RectTransform", "fields": { "m_AnchoredPosition": [10, 20], "m_SizeDelta": [200, 40] } },
                            "components": [ { "type": "Text", "fields": { "m_Text": "Hi", "m_FontSize": 20, "m_Alignment": "MiddleCenter" } } ] } ] } ] } ] }
                """);
            Scenes.SetBuildList(dir, new[] { "ui.json" });
            Scenes.LoadScene(0);
            Frame();
            var canvas = SceneObject.Find("Canvas").GetComponent<Canvas>();
            // Both ratios, 800/400 and 600/300, are 2, so the scale does not depend on the match
            // setting.
            Assert.Equal((3, 2f), (canvas.sortingOrder, canvas.scaleFactor));
            var panel = SceneObject.Find("Panel").GetComponent<Image>();
            // The last two hex digits of the colour are alpha: 80 is 128 of 255.
            Assert.Equal((Image.Type.Sliced, 128 / 255f), (panel.type, panel.color.a));
            Assert.Same(sprite, panel.sprite);
            // The root is 400x300 canvas units at scale 2, and the stretched panel is 20 smaller
            // each way.
            Assert.Equal(new Vector2(380, 280), panel.rectTransform.rect.size);
            var label = SceneObject.Find("Label").GetComponent<Text>();
            Assert.Equal(("Hi", 20, TextAnchor.MiddleCenter), (label.text, label.fontSize, label.alignment));
            Assert.Equal(new Vector2(10, 20), label.rectTransform.anchoredPosition);

            // The copy goes under the same canvas, so its stretched anchors resolve to the same
            // rectangle. The sprite must be the same object, not a clone.
            var copy = EngineObject.Instantiate(panel.sceneObject, canvas.transform);
            var copied = copy.GetComponent<Image>();
            Assert.Same(sprite, copied.sprite);
            Assert.Equal(panel.rectTransform.rect, copied.rectTransform.rect);
            // Looks under the copy's own transform, because the original scene has a Label of the
            // same name.
            Assert.Equal(new Vector2(10, 20), copy.transform.Find("Label").GetComponent<Text>().rectTransform.anchoredPosition);
            Assert.Empty(errors);
            Directory.Delete(dir, true);
        }
        finally { SceneSerializer.AssetResolver = resolver; }
    }
}

/// <summary>
/// Compares by distance, for corners that pass through a scale such as √2 and come back with
/// rounding error.
/// </summary>
sealed class Vec2Near : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
    /// <summary>
    /// Equal values must have equal hashes, and two nearly equal vectors could hash differently, so
    /// every vector gets the same one.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
