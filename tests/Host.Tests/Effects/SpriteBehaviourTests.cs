/*
 * Checks three rendering components by adding each to a scene object beside the renderer it
 * drives, setting its fields and running frames. The first frame starts the component, so the
 * fields it reads at start must be set before it. Later frames or a direct draw call then change
 * the renderer, whose state the tests read back.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Host.Tests.Effects;

public class SpriteBehaviourTests : HostTest
{
    [Theory]
    [InlineData(false, new[] { 1, 2, 2, 2, 2 })]   // held on the last sprite for good
    [InlineData(true, new[] { 1, 2, 0, 1, 2 })]
    public void A_sprite_animation_shows_the_next_sprite_each_frame_time(bool loop, int[] shown)
    {
        var tex = new Texture2D(4, 4);
        var sprites = Enumerable.Range(0, 3).Select(_ => Sprite.Create(tex)).ToArray();
        var so = new SceneObject("flag");
        var sr = so.AddComponent<SpriteRenderer>();
        var anim = so.AddComponent<SpriteAnimation>();
        anim.sprites = sprites;
        anim.loop = loop;
        // A frame of zero length starts the animation without moving its timer, so the steps below
        // count from 0.
        Frames(1, 0f);
        Assert.Same(sr, anim.spriteRender);
        var seen = new List<int>();
        for (int i = 0; i < shown.Length; i++)
        {
            Frames(1, 0.2f);                               // not yet due
            Assert.NotEqual(0f, anim.currentFrameTime);
            Frames(1, 0.2f);                               // 0.4 ≥ 0.3: the next sprite; the 0.1 over is dropped
            // The timer returns to 0 on the held last sprite too; a carried 0.1 would fail here.
            Assert.Equal(0f, anim.currentFrameTime);
            seen.Add(Array.IndexOf(sprites, sr.sprite));
        }
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void A_renderer_handle_sets_its_renderer_s_sorting_layer_and_order_at_start()
    {
        SortingLayer.Add("Foreground");
        var so = new SceneObject("front");
        var sr = so.AddComponent<SpriteRenderer>();
        var h = so.AddComponent<RendererHandle>();
        h.layerName = "Foreground";
        h.order = 7;
        Frames(1);
        Assert.Equal(("Foreground", 7), (sr.sortingLayerName, sr.sortingOrder));
    }

    [Fact]
    public void The_arc_is_laid_into_the_line_renderer_of_its_object()
    {
        var go = new SceneObject("arc");
        var line = go.AddComponent<LineRenderer>();
        var p = go.AddComponent<ParabolaObj>();
        p.maxCount = 10;
        Frames(1);
        Assert.Same(line, p.line);
        Assert.Equal(10, line.positionCount);
        p.DrawParabolaObj(Vector3.Zero, new Vector3(10, 0, 0));
        for (int k = 0; k < 10; k++) Assert.Equal(p.GetPosition(k), line.GetPosition(k));
        // Index 9 is the last of 10 points, so the arc must end on its target's X, to 3 decimals.
        Assert.Equal(10f, line.GetPosition(9).X, 3);
    }
}
