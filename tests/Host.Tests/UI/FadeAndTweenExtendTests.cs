/*
 * Drives FadeWaper and TweenExtend on live scene objects and samples what they write as simulated
 * time passes. Frames(n, dt) runs n frames of dt seconds, so an expected value is the easing curve
 * worked out at a known time. The fade tests also read the value before the first frame, because
 * the start value is written by the call itself. The TweenExtend tests depend on when the
 * component is enabled: its settings must be in place by then, so they are set on an inactive
 * object or the component is switched off and on again.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Animation;
using Stagehand.Engine.UI;
using Stagehand.Engine.Platform.Headless;

namespace Host.Tests.UI;

public class FadeAndTweenExtendTests : HostTest
{
    readonly Canvas canvas;

    public FadeAndTweenExtendTests() { canvas = new SceneObject("Canvas").AddComponent<Canvas>(); }

    Image Widget(string name)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        return go.AddComponent<Image>();
    }

    FadeWaper Fader() => new SceneObject("fader").AddComponent<FadeWaper>();

    static readonly Color Red = new(1, 0, 0, 0.5f), Blue = new(0, 0, 1, 1);

    [Fact]
    public void Image_fade_starts_on_the_target_colour_and_ends_exactly_on_the_source_with_its_alpha()
    {
        var img = Widget("img");
        var fader = Fader();
        var seen = new List<Color>();
        // The fade runs from the last colour to the one before it: red, green and blue go from
        // Blue to Red, while alpha is taken from Red, 0.5, from the start.
        fader.FadeColorImage(img, 1f, Red, Blue);
        seen.Add(img.color);
        // Sample i is taken at t = i * 0.1. The eleventh frame lies past the end, so the last two
        // samples must both be exactly Red.
        for (int i = 0; i < 11; i++) { Frames(1, 0.1f); seen.Add(img.color); }
        Assert.Equal(new Color(0, 0, 1, 0.5f), seen[0]);
        // smooth step at t = 0.5: half way
        Assert.Equal(0.5f, seen[5].r, 4);
        Assert.Equal(0.5f, seen[5].b, 4);
        Assert.All(seen, c => Assert.Equal(0.5f, c.a));
        Assert.Equal(Red, seen[^1]);
        Assert.Equal(Red, seen[^2]);
        // The expression reduces to 3t² - 2t³ at t = 0.2: 0.12 - 0.016 = 0.104, the share of blue
        // already lost in sample 2.
        Assert.Equal(0.5f + 0.5f * (3 * 0.04f - 2 * 0.008f) * 2 - 0.5f, 1f - seen[2].b, 4);
    }

    [Fact]
    public void Material_fades_to_a_value_stop_short_of_it_and_the_colour_fade_back_ends_on_the_source()
    {
        var m = new Stagehand.Engine.Rendering.Material(Stagehand.Engine.Rendering.BuiltinShaders.Unlit);
        var fader = Fader();
        var floats = new List<float>();
        fader.FadeToFloat(m, "_Amount", 1f, 0f, 1f);
        floats.Add(m.GetFloat("_Amount"));
        // Twelve frames run past the one second duration, yet 1 is never written. The last value
        // is 3 * 0.81 - 2 * 0.729 = 0.972.
        for (int i = 0; i < 12; i++) { Frames(1, 0.1f); floats.Add(m.GetFloat("_Amount")); }
        Assert.Equal(0f, floats[0]);
        Assert.All(floats, f => Assert.True(f < 1f));
        Assert.Equal(0.972f, floats[^1], 3);                 // the value for t = 0.9, written last

        fader.FadeColor(m, "_TintColor", 1f, Red, Blue);
        Assert.Equal(new Color(0, 0, 1, 0.5f), m.GetColor("_TintColor"));
        // FadeToColor runs the other way, from Red towards Blue, and stops short like FadeToFloat,
        // so blue ends between 0.9 and 1 with the alpha of Red. FadeColor above does reach its
        // final colour.
        fader.FadeToColor(m, "_Glow", 1f, Red, Blue);
        Frames(12, 0.1f);
        Assert.Equal(Red, m.GetColor("_TintColor"));
        var glow = m.GetColor("_Glow");
        Assert.True(glow.b < 1f && glow.b > 0.9f && glow.a == 0.5f, glow.ToString());
    }

    [Fact]
    public void A_fade_whose_image_is_destroyed_stops_silently_and_several_fades_run_together()
    {
        var a = Widget("a");
        var b = Widget("b");
        var fader = Fader();
        fader.FadeColorImage(a, 1f, Red, Blue);
        // A duration of zero must still end on Red, and must do so while the longer fade of a is
        // running on the same fader.
        fader.FadeColorImage(b, 0f, Red, Blue);
        Frames(2, 0.1f);
        Assert.Equal(Red, b.color);
        // The fade of a is about 0.2 s into its second here, so the frames that follow would still
        // have written to the destroyed image.
        EngineObject.Destroy(a.sceneObject);
        Frames(12, 0.1f);
        Assert.DoesNotContain(logLines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Press_feedback_shrinks_on_a_touch_and_grows_back_on_release_and_deselect()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var img = Widget("button");
        img.rectTransform.sizeDelta = new Vector2(100, 100);
        var te = img.sceneObject.AddComponent<TweenExtend>();
        te.TransitionDuration = 0.2f;
        var input = ((HeadlessPlatform)loop.Platform).InputSource;
        // The widget keeps its default place at the centre of the canvas, so the middle of the
        // window hits it. The EventSystem created above delivers the touch.
        input.SetTouch(0, new Vector2(loop.Platform.Width / 2f, loop.Platform.Height / 2f));
        // 0.3 s is longer than the 0.2 s transition, so the shrink has finished at the default
        // down scale of 0.8.
        Frames(3, 0.1f);
        Assert.Equal(0.8f, img.transform.localScale.X, 4);
        input.ReleaseTouch(0);
        Frames(1, 0.1f);
        te.OnDeselect(null);                       // a second grow starts on top of the first
        Assert.Equal(2, Tweens.ActiveCount);
        Frames(3, 0.1f);
        Assert.Equal(1f, img.transform.localScale.X, 4);
    }

    [Fact]
    public void Auto_scale_shrinks_once_on_enable_and_ignores_presses()
    {
        var img = Widget("badge");
        // Adding the component to an inactive object delays its enabling until the scales are set.
        // On an active object it would start with the defaults.
        img.sceneObject.SetActive(false);
        var te = img.sceneObject.AddComponent<TweenExtend>();
        te.AutoScale = true;
        te.TransitionScale_Up = 1.2f;
        te.TransitionScale_Down = 0.6f;
        img.sceneObject.SetActive(true);
        // The up scale is written while enabling, before any frame runs; the tween then goes down
        // to 0.6.
        Assert.Equal(1.2f, img.transform.localScale.X);
        Frames(4, 0.1f);
        te.OnPointerUp(null);
        Frames(4, 0.1f);
        Assert.Equal(0.6f, img.transform.localScale.X, 4);
    }

    [Fact]
    public void Colour_loop_goes_back_and_forth_and_restarts_from_the_begin_colour_on_each_enable()
    {
        var img = Widget("glow");
        var child = Widget("child");
        child.transform.SetParent(img.transform, false);
        var te = img.sceneObject.AddComponent<TweenExtend>();   // enabled at once, with the default colours
        te.PressTransitionType = TransitionType.Color;
        te.BeginCol = new Color(0, 0, 0, 1);
        te.EndCol = new Color(1, 1, 1, 1);
        te.ColDuration = 0.5f;
        te.ColLoop = true;
        // Switching the component off and on starts the loop again with the colours and duration
        // set above.
        te.enabled = false;
        te.enabled = true;
        var rs = new List<float>();
        // Half a 0.5 s leg passes per frame, so red reads 0.5, 1, then back through 0.5 to 0, then
        // 0.5 again. The change is linear, unlike the smooth step of the fades.
        for (int i = 0; i < 5; i++) { Frames(1, 0.25f); rs.Add(img.color.r); }
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f, 0.5f }, rs);
        Assert.Equal(0.5f, child.color.r, 4);
        img.sceneObject.SetActive(false);
        img.sceneObject.SetActive(true);
        Assert.Equal(0f, img.color.r);
        Assert.Equal(2, Tweens.ActiveCount);       // the old loops were stopped, one new per graphic
    }

    [Fact]
    public void Anchor_animation_starts_at_its_begin_position_and_loops_back_and_forth()
    {
        var img = Widget("arrow");
        img.sceneObject.SetActive(false);
        var te = img.sceneObject.AddComponent<TweenExtend>();
        te.PressTransitionType = TransitionType.AnchorPos;
        te.BeginAnchorPos = new Vector2(0, 0);
        te.EndAnchorPos = new Vector2(0, 10);
        te.AnchorDuration = 1f;
        te.AnchorLoop = true;
        img.sceneObject.SetActive(true);
        // 1.5 s is one full leg up to 10 and half a leg back, giving 5. Another 0.25 s gives 2.5.
        Frames(6, 0.25f);
        Assert.Equal(5f, img.rectTransform.anchoredPosition.Y, 3);
        Assert.Equal(2.5f, Frames1(0.25f), 3);
        float Frames1(float dt) { Frames(1, dt); return img.rectTransform.anchoredPosition.Y; }
    }
}
