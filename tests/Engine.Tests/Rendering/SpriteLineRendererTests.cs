/*
 * Builds scenes with sprites, lines and cubes, runs frames on the headless platform and inspects
 * the passes, commands and meshes that the recording device kept. Each camera yields a pass named
 * after it, with a second one suffixed "transparent" that holds sprites and lines; opaque cubes
 * land in the first. The sprite, line and material tests share a camera made in the constructor,
 * which some of them move or join with another. The last class checks which clear the frame's own
 * first pass keeps, depending on how the cameras cover the screen.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Tests;

/// <summary>Sprite and line renderers, materials of renderers and their sorting, checked through the recording device.</summary>
public sealed class SpriteLineRendererTests : EngineTest
{
    RecordingDevice Device => (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;
    readonly Camera cam;

    /// <summary>
    /// Runs before each test. From z = -10 the camera looks along +Z, so a larger z is farther away
    /// and surfaces must face -Z to be seen.
    /// </summary>
    public SpriteLineRendererTests()
    {
        var p = (HeadlessPlatform)loop.Platform;
        p.Width = 800; p.Height = 600;
        cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// The default rect covers half the 128x64 texture each way, so its texture coordinates run
    /// from 0 to 0.5 on both axes.
    /// </summary>
    static Sprite NewSprite(int w = 64, int h = 32) =>
        Sprite.Create(new Texture2D(128, 64) { name = "atlas" }, new Rect(0, 0, w, h), new Vector2(0.5f, 0), 32);

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so each lookup also checks that the
    /// camera made exactly one such pass.
    /// </summary>
    RecordedPass Pass(string name) => Device.LastPasses.Single(p => p.Name == name);

    [Fact]
    public void A_sprite_draws_a_quad_of_its_rect_over_pixels_per_unit_with_its_texture_colour_and_flips()
    {
        var sr = new SceneObject("hero").AddComponent<SpriteRenderer>();
        sr.sprite = NewSprite();
        sr.color = new Color(1, 0.5f, 0, 1);
        sr.transform.position = new Vector3(1, 0, 0);
        Frames(1);
        var c = Assert.Single(Pass("camera cam transparent").Commands);
        Assert.Equal(("Sprites/Default", "atlas"), (c.Shader.name, c.TextureName));
        var v = c.Mesh.Vertices3D.ToArray();
        // 64 x 32 pixels at 32 per unit, pivot at the bottom middle: x -1..1, y 0..1.
        Assert.Equal(Bounds.FromMinMax(new Vector3(0, 0, 0), new Vector3(2, 1, 0)), sr.bounds);
        Assert.All(v, x => Assert.Equal(new Color(1, 0.5f, 0, 1), x.color));
        var bottomLeft = v.Single(x => x.position == new Vector3(-1, 0, 0));
        Assert.Equal(new Vector2(0, 0.5f), bottomLeft.uv); // texture rows run top first: the bottom of a 32-pixel rect is v = 0.5
        var t = v[c.Mesh.Indices[0]].position; var b = v[c.Mesh.Indices[1]].position; var d = v[c.Mesh.Indices[2]].position;
        // The cross product of two edges of the first triangle gives its normal; a negative Z
        // points back at the camera.
        Assert.True(Vector3.Cross(b - t, d - t).Z < 0, "wound to face the camera (-Z)");

        // Flipping leaves the corner positions alone and swaps texture coordinates: the
        // bottom-left corner goes from (0, 0.5) to (0.5, 0).
        sr.flipX = true; sr.flipY = true;
        Frames(1);
        var flipped = Pass("camera cam transparent").Commands[0].Mesh.Vertices3D.ToArray().Single(x => x.position == new Vector3(-1, 0, 0));
        Assert.Equal(new Vector2(0.5f, 0), flipped.uv);
    }

    [Fact]
    public void Sorting_layers_then_orders_decide_which_sprite_draws_last_and_unknown_layers_warn()
    {
        int front = SortingLayer.Add("Front");
        var made = new List<SpriteRenderer>();
        SpriteRenderer Make(string name, string layer, int order, float z)
        {
            var r = new SceneObject(name).AddComponent<SpriteRenderer>();
            r.sprite = NewSprite();
            r.sortingLayerName = layer;
            r.sortingOrder = order;
            // Count is read before the sprite is added, so x equals its index in made. The final
            // assertion turns x back into that index to name each draw.
            r.transform.position = new Vector3(made.Count, 0, z); // x tells the draws apart
            made.Add(r);
            return r;
        }
        // The lowest order but the later layer: it must still draw last, since layers are compared
        // before orders.
        var a = Make("a", "Front", 0, 5);
        Make("b", "Default", 9, 0);
        Make("c", "Default", 1, 0);
        Make("far", "Default", 1, 8);
        var warned = new List<string>();
        // Added before "d" is made, because setting the unknown layer name is what logs the
        // warning.
        Log.AddSink((l, t) => { if (l == LogLevel.Warning) warned.Add(t); });
        // The unknown name leaves the sprite on layer 0, the default one, where order 3 puts it
        // between "c" with 1 and "b" with 9.
        var d = Make("d", "Nowhere", 3, 0);
        Assert.Contains("sorting layer \"Nowhere\" is not defined", warned);
        Assert.Equal((front, 0, "Front"), (a.sortingLayerID, d.sortingLayerID, a.sortingLayerName));
        Frames(1);
        // Same layer and order: the farther one first.
        Assert.Equal(["far", "c", "d", "b", "a"], Pass("camera cam transparent").Commands.Select(x => made[(int)x.Model.Translation.X].name));
    }

    [Fact]
    public void A_line_faces_the_camera_with_widths_and_colours_from_start_to_end()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)]);
        line.startWidth = 1; line.endWidth = 0.2f;
        line.startColor = Color.red; line.endColor = Color.blue;
        Frames(1);
        var c = Assert.Single(Pass("camera cam transparent").Commands);
        var v = c.Mesh.Vertices3D.ToArray();
        // Each point gives two vertices, 2i and 2i + 1, so three points make 6. Each of the two
        // segments is two triangles, so 12 indices.
        Assert.Equal((6, 12), (v.Length, c.IndexCount));
        // Seen down +Z, the strip spreads along Y: width 1 at the start, 0.6 in the middle, 0.2 at the end.
        Assert.Equal(1f, MathF.Abs(v[0].position.Y - v[1].position.Y), 4);
        Assert.Equal(0.6f, MathF.Abs(v[2].position.Y - v[3].position.Y), 4);
        Assert.Equal(0.2f, MathF.Abs(v[4].position.Y - v[5].position.Y), 4);
        Assert.All(v, x => Assert.Equal(0f, x.position.Z, 4));
        // Colours blend like widths: the middle point lies halfway along the line and gets the
        // even mix of red and blue.
        Assert.Equal((Color.red, Color.Lerp(Color.red, Color.blue, 0.5f), Color.blue), (v[0].color, v[2].color, v[5].color));
        // The box of the points, x from -2 to 2, grown by half the larger width, 0.5, on each
        // axis. Z grows too, although this strip is flat, because the direction it spreads in
        // depends on the camera.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-2.5f, -0.5f, -0.5f), new Vector3(2.5f, 0.5f, 0.5f)), line.bounds);

        // A camera above looks down -Y: the strip turns to spread along Z.
        cam.transform.position = new Vector3(0, 10, 0);
        cam.transform.LookAt(Vector3.Zero);
        // The line itself has not changed; the new frame must rebuild the strip for the moved
        // camera.
        Frames(1);
        var top = Pass("camera cam transparent").Commands[0].Mesh.Vertices3D.ToArray();
        Assert.Equal(1f, MathF.Abs(top[0].position.Z - top[1].position.Z), 4);
        Assert.Equal(0f, top[0].position.Y, 4);
    }

    [Fact]
    public void A_line_in_local_space_moves_with_its_object_and_each_camera_gets_its_own_strip()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);
        line.transform.position = new Vector3(0, 3, 0);
        var other = new SceneObject("other").AddComponent<Camera>();
        // On the far side of the line, looking back along -Z at the same height as the object.
        other.transform.position = new Vector3(0, 3, 10);
        other.transform.LookAt(new Vector3(0, 3, 0));
        Frames(1);
        var a = Pass("camera cam transparent").Commands[0];
        var b = Pass("camera other transparent").Commands[0];
        // A strip is turned towards one camera, so two cameras cannot share a mesh within a frame.
        Assert.NotSame(a.Mesh, b.Mesh);
        // The points have y = 0 and the object stands at y = 3, so vertices around 3 show that the
        // transform is already applied to the strip.
        Assert.All(a.Mesh.Vertices3D.ToArray(), v => Assert.InRange(v.position.Y, 2.4f, 3.6f));
        // Two points allow indexes 0 and 1; SetPosition does not grow the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        // One point spans no segment, so nothing is drawn, and a camera without transparent
        // commands records no transparent pass at all.
        line.positionCount = 1;
        Frames(1);
        Assert.DoesNotContain(Device.LastPasses, p => p.Name == "camera cam transparent");
    }

    [Fact]
    public void Shared_and_own_materials_and_every_material_of_the_array_draw_in_order()
    {
        var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.position = new Vector3(0, 0, 5);
        var r = cube.GetComponent<MeshRenderer>();
        var shared = new Material(BuiltinShaders.Lit) { name = "stone" };
        var outline = new Material(BuiltinShaders.Unlit) { name = "outline" };
        r.sharedMaterials = [shared, outline];
        var other = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>();
        other.transform.position = new Vector3(3, 0, 5);
        other.sharedMaterial = shared;
        Frames(1);
        // The first cube draws once per material in array order, then the second cube draws with
        // the shared one.
        Assert.Equal(["stone", "outline", "stone"], Pass("camera cam").Commands.Select(c => c.Material.name));

        // Reading materials replaces the renderer's shared ones with copies named "(Instance)".
        // From then on material and sharedMaterial both return the first copy, and no further copy
        // is made.
        var own = r.materials;
        Assert.Equal(["stone (Instance)", "outline (Instance)"], own.Select(m => m.name));
        Assert.Same(own[0], r.material);
        Assert.Same(own[0], r.sharedMaterial);
        own[0].color = Color.green;
        Assert.Equal(Color.white, shared.color); // the shared one, and the other cube, are untouched
        Assert.Same(shared, other.sharedMaterial);
        r.sharedMaterials[1] = null; // a copy: the renderer keeps its array
        Assert.NotNull(r.sharedMaterials[1]);
        var given = new Material(BuiltinShaders.Unlit);
        other.material = given;
        Assert.Same(given, other.material); // a set material is the renderer's own: no copy
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Culling_comes_from_the_shader_unless_the_material_sets_it_and_mirrored_passes_say_so(bool mirrored, bool expectInverted)
    {
        var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>();
        cube.transform.position = new Vector3(0, 0, 5);
        var front = new Material(BuiltinShaders.Unlit) { cullMode = CullMode.Front };
        // One material per case: the default takes Back from its shader, the second overrides its
        // shader with Front, and the sprite shader gives Off and draws in the transparent pass.
        cube.sharedMaterials = [PrimitiveMeshes.DefaultMaterial, front, new Material(BuiltinShaders.Sprite)];
        // The event is static, so the handler must come off even when the frame throws. Removing
        // it when it was never added does nothing, which lets one finally block serve both rows.
        if (mirrored) Camera.onPreRender += Mirror;
        try { Frames(1); }
        finally { Camera.onPreRender -= Mirror; }
        Assert.Equal([CullMode.Back, CullMode.Front], Pass("camera cam").Commands.Select(c => c.Material.cullMode));
        Assert.Equal(CullMode.Off, Pass("camera cam transparent").Commands[0].Material.cullMode);
        // The copy constructor carries over a cull mode set on the material.
        Assert.Equal(CullMode.Front, new Material(front).cullMode);
        Assert.Equal(expectInverted, Pass("camera cam").InvertCulling);
        Assert.False(GL.invertCulling); // cleared after each camera
    }

    /// <summary>
    /// Runs before the camera renders; the flag set here is what the recorded pass reports as
    /// InvertCulling.
    /// </summary>
    static void Mirror(Camera c) => GL.invertCulling = true;
}

/// <summary>The frame's own clear of the screen, spared when the first camera paints every pixel.</summary>
public sealed class ScreenClearTests : EngineTest
{
    RecordingDevice Device => (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;

    /// <summary>
    /// A camera over the full width that clears to a colour makes the frame's own clear needless.
    /// One that clears only depth does so just when an image effect repaints the screen. A camera
    /// starting at x = 0.5 leaves the left half unpainted, so the full clear stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, CameraClearFlags.SolidColor, false, false, ClearFlags.None)]
    [InlineData(0f, 1f, CameraClearFlags.Depth, true, false, ClearFlags.None)]   // an image effect fills the screen
    [InlineData(0f, 1f, CameraClearFlags.Depth, true, true, ClearFlags.Depth)]   // ... and a later camera tests against the screen's depth
    [InlineData(0f, 1f, CameraClearFlags.Depth, false, false, ClearFlags.All)]   // draws over what is there
    [InlineData(0.5f, 0.5f, CameraClearFlags.SolidColor, false, false, ClearFlags.All)] // a corner only
    public void The_screen_keeps_its_clear_unless_the_first_camera_covers_it(float x, float w, CameraClearFlags clear, bool effect, bool laterUncleared, ClearFlags expected)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.rect = new Rect(x, 0, w, 1);
        cam.clearFlags = clear;
        if (effect) cam.sceneObject.AddComponent<GreyEffect>();
        if (laterUncleared)
        {
            var over = new SceneObject("over").AddComponent<Camera>();
            // The higher depth makes this camera draw second. Clearing nothing, it relies on the
            // screen's depth, so that part of the frame's clear has to remain.
            over.depth = 1;
            over.clearFlags = CameraClearFlags.Nothing;
        }
        Frames(1);
        // The first recorded pass is the frame's own screen pass, not a camera's.
        Assert.Equal(expected, Device.LastPasses[0].Clear);
    }
}
