/*
 * Checks choosing an image's sprite by name, and setting an angle on several renderers that share
 * a material. The sprite tests compare both the answer and the sprite shown, since a failed lookup
 * must leave the image alone. The angle test reads the recorded draws of the last frame, which
 * show the material each renderer really used.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Host.Tests.UI;

public class SpriteMapTests : WidgetTest
{
    /// <summary>
    /// Makes a new sprite on each call, so two with the same name can still be told apart by
    /// reference.
    /// </summary>
    static Sprite Named(string name) { var s = Sprite.Create(new Texture2D(4, 4)); s.name = name; return s; }

    /// <summary>
    /// An empty name is a valid request that clears the image and answers true; an unknown name
    /// answers false and keeps "start".
    /// </summary>
    [Theory]
    [InlineData("b", true, "b")]
    [InlineData("missing", false, "start")]
    [InlineData("", true, null)]
    [InlineData("B", false, "start")]    // names match exactly
    public void SetSpriteByID_picks_by_name_and_answers_whether_it_did(string name, bool answer, string shown)
    {
        var img = NewUI<Image>("Pic", canvas, Vector2.Zero, new Vector2(10, 10));
        img.sprite = Named("start");
        var map = img.sceneObject.AddComponent<SpriteMap>();
        var b = Named("b");
        // The null entry comes before both "b" sprites, so the search has to step over it. The
        // first "b" wins.
        map.Sprites = new[] { Named("a"), null, b, Named("b") };
        Assert.Equal(answer, map.SetSpriteByID(name));
        Assert.Equal(shown, img.sprite?.name);
        if (name == "b") Assert.Same(b, img.sprite);
    }

    [Fact]
    public void No_sprites_or_no_image_answers_false_and_lookups_find_the_first_match()
    {
        var img = NewUI<Image>("Pic", canvas, Vector2.Zero, new Vector2(10, 10));
        var map = img.sceneObject.AddComponent<SpriteMap>();
        // Sprites has not been assigned yet.
        Assert.False(map.SetSpriteByID("a"));
        var bare = new SceneObject("Bare").AddComponent<SpriteMap>();
        var a = Named("a");
        bare.Sprites = new[] { a, Named("a") };
        // The name matches, but there is no image to show it on. The plain lookup below needs none
        // and still finds it.
        Assert.False(bare.SetSpriteByID("a"));
        Assert.Same(a, bare.GetSpriteByName("a"));
        Assert.Null(bare.GetSpriteByName("z"));
    }

    [Fact]
    public void The_angle_indicator_sets_Angle_on_each_renderers_own_material()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -5);
        cam.AddComponent<Stagehand.Engine.Rendering.Camera>();
        // Both cubes start with this one material, so an angle written straight to it would show
        // up in the draws as the shared instance.
        var shared = new Material(BuiltinShaders.Unlit) { name = "shared" };
        var cubes = Enumerable.Range(0, 2).Select(i =>
        {
            var c = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>();
            c.sharedMaterial = shared;
            c.transform.position = new Vector3(i * 2 - 1, 0, 0);
            return c;
        }).ToArray();
        var indicator = new SceneObject("Indicator").AddComponent<IndicatorAngle>();
        Assert.Equal(24, indicator.angle);
        indicator.renders = cubes;
        indicator.setAngle(75);
        Frames(1);
        Assert.Equal(75, indicator.angle);
        // The copies keep the name as a prefix, which picks the two cubes out from the frame's
        // other draws.
        var draws = Platform.Recorder.LastFrame.Where(c => c.Material != null && c.Material.name.StartsWith("shared")).ToList();
        Assert.Equal(2, draws.Count);
        Assert.All(draws, d => Assert.Equal(75f, d.MaterialFloat("_Angle")));
        Assert.NotSame(draws[0].Material, draws[1].Material);
        Assert.DoesNotContain(draws, d => d.Material == shared);
    }
}
