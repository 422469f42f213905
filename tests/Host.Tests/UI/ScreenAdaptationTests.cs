/*
 * Tests UIAdapter, which compares the screen's shape with a reference resolution and sets up a
 * CanvasScaler and an AspectRatioFitter to match. A screen wider than the reference gets match 1
 * and a width that follows the height; other screens get match 0 and the reverse. This happens
 * when the component is created, so each test sets the headless screen size before adding it or
 * loading it. Later size changes count only after Initial_Variable and Set_Adapt are called again.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.UI;

namespace Host.Tests.UI;

public class ScreenAdaptationTests : HostTest
{
    HeadlessPlatform Screen => (HeadlessPlatform)loop.Platform;

    /// <summary>
    /// The reference 1334 / 750 is about 1.779. 2436 / 1125 is about 2.165 and counts as wider,
    /// 1024 / 768 is about 1.333, and the last two rows equal the reference and fall on the width
    /// side.
    /// </summary>
    public static TheoryData<int, int, float, AspectRatioFitter.AspectMode> Screens => new()
    {
        { 2436, 1125, 1, AspectRatioFitter.AspectMode.HeightControlsWidth },   // wider than the reference
        { 1024, 768, 0, AspectRatioFitter.AspectMode.WidthControlsHeight },    // narrower
        { 1334, 750, 0, AspectRatioFitter.AspectMode.WidthControlsHeight },    // exactly the reference ratio
        { 2668, 1500, 0, AspectRatioFitter.AspectMode.WidthControlsHeight },
    };

    [Theory, MemberData(nameof(Screens))]
    public void Adapter_sets_scaler_and_fitter_for_the_screen_shape(int w, int h, float match, AspectRatioFitter.AspectMode mode)
    {
        (Screen.Width, Screen.Height) = (w, h);
        var go = new SceneObject("Canvas");
        go.AddComponent<Canvas>();
        var a = go.AddComponent<UIAdapter>();
        Assert.Equal(new Vector2(1334, 750), a.target_resolution);
        Assert.Equal(1334f / 750f, a._target_screen_ratio, 6);
        Assert.Same(go, a._myGameObj);
        // The canvas was given neither a scaler nor a fitter, so the adapter has added both
        // itself.
        Assert.Same(go.GetComponent<CanvasScaler>(), a._canvas_scaler);
        Assert.Same(go.GetComponent<AspectRatioFitter>(), a._aspect_ratio_fitter);
        Assert.Equal(CanvasScaler.ScaleMode.ScaleWithScreenSize, a._canvas_scaler.uiScaleMode);
        Assert.Equal(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, a._canvas_scaler.screenMatchMode);
        Assert.Equal(new Vector2(1334, 750), a._canvas_scaler.referenceResolution);
        Assert.Equal(match, a._canvas_scaler.matchWidthOrHeight);
        Assert.Equal((1334f / 750f, mode), (a._aspect_ratio_fitter.aspectRatio, a._aspect_ratio_fitter.aspectMode));

        // The canvas becomes the reference area, whole on screen.
        Frames(1);
        var r = go.GetComponent<Canvas>().rectTransform;
        var c = new Vector3[4];
        r.GetWorldCorners(c);
        Assert.Equal(1334f / 750f, r.rect.width / r.rect.height, 3);
        // Corner 0 is the lower left and corner 2 the upper right. Half a pixel is allowed for
        // rounding.
        Assert.True(c[0].X >= -0.5f && c[0].Y >= -0.5f && c[2].X <= w + 0.5f && c[2].Y <= h + 0.5f, $"canvas {c[0]}..{c[2]} leaves the {w}x{h} screen");
    }

    [Fact]
    public void Adapter_keeps_a_scaler_already_there_and_its_own_resolution_and_stays_put_when_the_screen_changes()
    {
        (Screen.Width, Screen.Height) = (1280, 1024);
        var go = new SceneObject("Canvas");
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        var a = go.AddComponent<UIAdapter>();
        // An existing scaler is reused, not doubled. 1280 / 1024 = 1.25 is narrower than the
        // reference, hence match 0.
        Assert.Same(scaler, a._canvas_scaler);
        Assert.Equal(0, scaler.matchWidthOrHeight);
        (Screen.Width, Screen.Height) = (2560, 1080);
        Frames(1);
        Assert.Equal(0, scaler.matchWidthOrHeight);    // creation only
        a.target_resolution = new Vector2(1000, 1000);
        a.Initial_Variable();
        // The ratio is now 1000 / 1000 = 1, and 2560 / 1080, about 2.37, lies above it, so match
        // turns to 1.
        a.Set_Adapt();
        Assert.Equal((1f, 1, new Vector2(1000, 1000)), (a._target_screen_ratio, scaler.matchWidthOrHeight, scaler.referenceResolution));
    }

    [Fact]
    public void Scripts_adapt_a_canvas_and_read_an_empty_keyboard_area()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        (Screen.Width, Screen.Height) = (2436, 1125);
        // The script reads the adapter's own field, so the binding must expose _canvas_scaler. The
        // headless platform has no keyboard on screen, and its area starts at 0, 0.
        rt.DoString("""
            local go = host.SceneObject("Canvas")
            go:AddComponent("Canvas")
            local a = go:AddComponent("UIAdapter")
            match = a._canvas_scaler.matchWidthOrHeight
            local k = host.ScreenWaper.GetKeyBoardRect()
            kx, ky = k.x, k.y
            """);
        Assert.Equal(1, rt.GetNumber("match").Value);
        Assert.Equal((0d, 0d), (rt.GetNumber("kx").Value, rt.GetNumber("ky").Value));
    }

    [Fact]
    public void An_adapted_canvas_that_does_not_change_rebuilds_nothing_per_frame()
    {
        (Screen.Width, Screen.Height) = (2436, 1125);
        var go = new SceneObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<UIAdapter>();
        var child = new SceneObject("Panel").AddComponent<RectTransform>();
        child.SetParent(canvas.transform, false);
        // Stretched over the whole canvas, the panel depends on the canvas rectangle and would
        // show a change there as well.
        child.anchorMin = Vector2.Zero; child.anchorMax = Vector2.One; child.sizeDelta = Vector2.Zero;
        // Two frames let the layout settle before the version counters are noted; three more must
        // leave them alone.
        Frames(2);
        int root = canvas.rectTransform.rectVersion, panel = child.rectVersion;
        Frames(3);
        Assert.Equal((root, panel), (canvas.rectTransform.rectVersion, child.rectVersion));
    }

    [Fact]
    public void Adapter_in_a_scene_file_uses_the_resolution_the_file_gives()
    {
        (Screen.Width, Screen.Height) = (1280, 720);
        var dir = Directory.CreateTempSubdirectory("stagehand-adapter-scene-").FullName;
        try
        {
            // 1280 / 720, about 1.778, is just below the default reference of about 1.779 and
            // would give match 0. Match 1 therefore proves that the file's 1000 by 1000 was in
            // place when the adapter did its work.
            File.WriteAllText(Path.Combine(dir, "ui.json"), """
                { "objects": [ { "name": "Canvas", "transform": { "type": "RectTransform" },
                    "components": [ { "type": "Canvas" }, { "type": "UIAdapter", "fields": { "target_resolution": [1000, 1000] } } ] } ] }
                """);
            Stagehand.Engine.Scenes.Scenes.SetBuildList(dir, new[] { "ui.json" });
            Stagehand.Engine.Scenes.Scenes.LoadScene(0);
            Frames(1);
            var a = SceneObject.Find("Canvas").GetComponent<UIAdapter>();
            Assert.Equal((1f, 1f), (a._target_screen_ratio, a._canvas_scaler.matchWidthOrHeight));
            Assert.Equal(new Vector2(1000, 1000), a._canvas_scaler.referenceResolution);
        }
        finally { Directory.Delete(dir, true); }
    }
}
