/*
 * Drives cameras, image effects, view culling and object copying without a window, then compares
 * what was recorded with what should have been drawn. Each camera test builds a small scene, calls
 * Frames to run the loop and reads Device.LastPasses, where index 0 is the screen pass and the
 * camera passes follow in depth order. NewMesh registers its renderers in made, so that Names can
 * turn recorded commands back into object names. GreyEffect logs to a static list, which the test
 * constructor empties first. CameraCopyTests runs no frame: it compares the fields of copied
 * objects with their sources.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;

namespace Stagehand.Engine.Tests;

/// <summary>Fills its destination through a grey-scale material, as a camera image effect.</summary>
public sealed class GreyEffect : Behaviour, IImageEffect, ICameraCallbacks
{
    /// <summary>
    /// Static, so two effects on one camera write into a single list and their relative order can
    /// be checked.
    /// </summary>
    public static readonly List<string> Steps = new();
    public readonly Material material = new(new Shader("Test/Grey", null, "#version 330\nuniform sampler2D texture0;\nuniform float _LuminosityAmount;\nout vec4 c;\nvoid main(){ c = vec4(_LuminosityAmount); }"));
    public float amount = 1;
    public Matrix4x4? projection;

    /// <summary>
    /// With projection left null the camera keeps the matrix it has, so a second effect without one
    /// does not undo what the first has set.
    /// </summary>
    public void OnPreCull() { Steps.Add("pre-cull"); if (projection is { } p) GetComponent<Camera>().projectionMatrix = p; }
    public void OnPreRender() => Steps.Add("pre-render");
    public void OnPostRender() => Steps.Add("post-render");

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        // A null destination means the screen; the last effect of a chain receives it.
        Steps.Add($"image {source.Width}x{source.Height} -> {destination?.name ?? "screen"}");
        material.SetFloat("_LuminosityAmount", amount);
        Graphics.Blit(source, destination, material, 0);
    }
}

public sealed class CameraRenderingTests : EngineTest
{
    RecordingDevice Device => (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;

    public CameraRenderingTests()
    {
        // Sized before the first frame because camera rects are fractions of the screen: a width
        // of 0.25 becomes 200 of these 800 pixels.
        var p = (HeadlessPlatform)loop.Platform;
        p.Width = 800; p.Height = 600;
        GreyEffect.Steps.Clear();
    }

    static Camera NewCamera(string name, float depth)
    {
        var so = new SceneObject(name);
        var c = so.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    /// <summary>
    /// Places the mesh 5 units along +Z, in front of a camera that has not been moved, and adds it
    /// to made. Names looks only there and throws if a drawn command matches no entry, so give each
    /// renderer its own pair of mesh and material.
    /// </summary>
    MeshRenderer NewMesh(string name, int layer, Material material, PrimitiveType type = PrimitiveType.Cube)
    {
        var so = PrimitiveMeshes.CreatePrimitive(type);
        so.name = name;
        so.layer = layer;
        so.transform.position = new Vector3(0, 0, 5);
        var r = so.GetComponent<MeshRenderer>();
        r.sharedMaterial = material;
        made.Add(r);
        return r;
    }

    /// <summary>
    /// The cameras are created with depths 1, -1 and 5, so the expected pass order can only come
    /// from sorting by depth. The second frame checks that renaming, moving a viewport off the
    /// screen and deactivating a camera all take effect on passes that were drawn before.
    /// </summary>
    [Fact]
    public void Cameras_draw_in_depth_order_with_their_layers_viewports_and_clears()
    {
        LayerMask.SetLayerName(8, "Props");
        var lit = new Material(BuiltinShaders.Lit);
        var glass = new Material(BuiltinShaders.UnlitTransparent);
        NewMesh("floor", 0, lit, PrimitiveType.Plane);
        NewMesh("crate", LayerMask.NameToLayer("Props"), new Material(lit));
        NewMesh("window", 0, glass, PrimitiveType.Quad);
        var world = NewCamera("world", 1);
        world.sceneObject.tag = "MainCamera";
        var props = NewCamera("props", -1);
        props.cullingMask = LayerMask.GetMask("Props");
        props.clearFlags = CameraClearFlags.Depth;
        // The rect is measured from the bottom left but the recorded viewport from the top left: x
        // = 800 * 0.75 = 600 and y = 600 * (1 - 0.75 - 0.25) = 0, with a size of 200 by 150.
        props.rect = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        var minimap = new RenderTexture(128, 128) { name = "minimap" };
        var top = NewCamera("top", 5);
        top.targetTexture = minimap;
        top.cullingMask = ~LayerMask.GetMask("Props");
        Frames(1);

        var passes = Device.LastPasses;
        // Props has no transparent pass, since its mask leaves out layer 0, where the window is
        // the only transparent mesh.
        Assert.Equal(["screen", "camera props", "camera world", "camera world transparent", "camera top", "camera top transparent"], passes.Select(p => p.Name));
        Assert.Same(world, Camera.main);
        var p1 = passes[1];
        Assert.Equal((ClearFlags.Depth, DepthMode.TestAndWrite, new Rect(600, 0, 200, 150)), (p1.Clear, p1.Depth, p1.Viewport));
        Assert.Equal(["crate"], Names(p1));
        var p2 = passes[2];
        Assert.Equal((ClearFlags.All, world.backgroundColor, new Rect(0, 0, 800, 600)), (p2.Clear, p2.ClearColor, p2.Viewport));
        Assert.Equal(world.worldToCameraMatrix, p2.View);
        Assert.Equal(world.projectionMatrix, p2.Projection);
        // Sorted by name, which leaves the draw order inside the opaque pass open.
        Assert.Equal(["crate", "floor"], Names(p2).Order());
        Assert.Equal((BlendMode.Alpha, DepthMode.TestOnly), (passes[3].Blend, passes[3].Depth));
        Assert.Equal(["window"], Names(passes[3]));
        Assert.Same(minimap, passes[4].Target);
        Assert.Equal(new Rect(0, 0, 128, 128), passes[4].Viewport);
        Assert.Equal(["floor"], Names(passes[4]));

        top.sceneObject.name = "overhead";
        props.rect = new Rect(1.2f, 0, 0.5f, 1); // wholly off the screen: draws nothing
        // This object carries the only MainCamera tag, so once it is inactive Camera.main has
        // nothing to return.
        world.sceneObject.SetActive(false);
        Frames(1);
        Assert.DoesNotContain(Device.LastPasses, p => p.Name == "camera props");
        Assert.Contains(Device.LastPasses, p => p.Name == "camera overhead");
        Assert.DoesNotContain(Device.LastPasses, p => p.Name == "camera world");
        Assert.Null(Camera.main);
    }

    readonly List<MeshRenderer> made = new();

    // Which of the test's renderers each command drew: the same mesh and material.
    IEnumerable<string> Names(RecordedPass p) =>
        p.Commands.Select(c => made.First(r => r.sceneObject.GetComponent<MeshFilter>().sharedMesh == c.Mesh && r.sharedMaterial == c.Material).sceneObject.name);

    /// <summary>
    /// Two effects on a half-width camera form a chain: the camera draws into a temporary picture,
    /// the first effect blits that into a second temporary texture, and the second effect blits the
    /// result to the screen.
    /// </summary>
    [Fact]
    public void Image_effects_turn_the_picture_into_blits_in_component_order()
    {
        var cam = NewCamera("cam", 0);
        cam.rect = new Rect(0, 0, 0.5f, 1);
        var first = cam.sceneObject.AddComponent<GreyEffect>();
        var second = cam.sceneObject.AddComponent<GreyEffect>();
        first.amount = 0.25f;
        second.amount = 0.75f;
        // System.Numerics multiplies row vectors from the left, so x is flipped in view space
        // before the projection applies.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * cam.projectionMatrix;
        first.projection = mirrored;
        NewMesh("crate", 0, new Material(BuiltinShaders.Lit));
        Frames(1);

        Assert.Equal(["pre-cull", "pre-cull", "pre-render", "pre-render", "post-render", "post-render", "image 400x600 -> temporary 400x600", "image 400x600 -> screen"], GreyEffect.Steps);
        var passes = Device.LastPasses;
        Assert.Equal(["screen", "camera cam", "blit", "blit"], passes.Select(p => p.Name));
        var picture = passes[1].Target;
        Assert.True(picture.isTemporary);
        Assert.Equal(mirrored, passes[1].Projection); // replaced before culling
        Assert.Equal(picture, passes[2].Commands[0].Texture);
        Assert.Equal((0.25f, 0), (passes[2].Commands[0].MaterialFloat("_LuminosityAmount"), passes[2].Commands[0].Pass));
        // The last blit covers the camera's own rect, 400 of the 800 pixels, and not the whole
        // screen.
        Assert.Equal((0.75f, (RenderTexture)null, new Rect(0, 0, 400, 600)), (passes[3].Commands[0].MaterialFloat("_LuminosityAmount"), passes[3].Target, passes[3].Viewport));
        Assert.Same(passes[2].Target, passes[3].Commands[0].Texture);

        Frames(30);
        Assert.Equal(2, RenderTexture.TemporaryCount); // the pool hands the same two textures out every frame

        // With one effect left the chain needs no texture in between, so its single blit goes
        // straight to the screen.
        second.enabled = false;
        GreyEffect.Steps.Clear();
        Frames(1);
        Assert.Equal(["camera cam", "blit"], Device.LastPasses.Skip(1).Select(p => p.Name));
        Assert.Null(Device.LastPasses[2].Target);
    }

    /// <summary>
    /// The cube is 1 unit wide. At x = -3.2 its centre lies outside the view but its right side
    /// reaches -2.7, within the 2.89 limit, so testing centres alone would wrongly drop it.
    /// </summary>
    [Theory]
    [InlineData("ahead", 0, 0, 5, true)]
    [InlineData("behind", 0, 0, -5, false)]
    [InlineData("far to the side", 50, 0, 5, false)]
    [InlineData("straddling the left edge", -3.2f, 0, 5, true)]
    [InlineData("past the far plane", 0, 0, 1100, false)]
    public void Meshes_outside_the_view_are_not_drawn(string what, float x, float y, float z, bool drawn)
    {
        var p = (HeadlessPlatform)loop.Platform;
        p.Width = 600; p.Height = 600; // 60 degrees: at 5 ahead the view reaches 2.89 each way
        NewCamera("cam", 0);
        var r = NewMesh(what, 0, new Material(BuiltinShaders.Lit));
        r.transform.position = new Vector3(x, y, z);
        Frames(1);
        // The camera's pass is recorded at index 1 even when it is empty, so a culled mesh shows
        // up as zero commands.
        Assert.Equal(drawn ? 1 : 0, Device.LastPasses[1].Commands.Count);
    }

    /// <summary>
    /// The failing camera has the lower depth and renders first, so its exception must be caught
    /// before the good camera has its turn.
    /// </summary>
    [Fact]
    public void A_failing_effect_is_logged_and_the_other_cameras_still_draw()
    {
        var bad = NewCamera("bad", 0);
        bad.sceneObject.AddComponent<ThrowingEffect>();
        NewCamera("good", 1);
        Frames(1);
        Assert.Contains(errors, e => e.Contains("ThrowingEffect") && e.Contains("bad"));
        Assert.Contains(Device.LastPasses, p => p.Name == "camera good");
    }
}

public sealed class ThrowingEffect : Behaviour, IImageEffect
{
    public void OnRenderImage(RenderTexture source, RenderTexture destination) => throw new InvalidOperationException("effect broke");
}

public sealed class CameraCopyTests : EngineTest
{
    /// <summary>
    /// Plain values such as the rect are compared by value, while texture, material and mesh are
    /// compared by reference: a copied object must point to the same assets and not duplicate them.
    /// </summary>
    [Fact]
    public void Copies_of_a_camera_and_a_renderer_share_their_assets()
    {
        var target = new RenderTexture(32, 32);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.targetTexture = target;
        cam.fieldOfView = 40;
        cam.rect = new Rect(0.1f, 0.2f, 0.3f, 0.4f);
        var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        cube.layer = 7;
        var mat = new Material(BuiltinShaders.Unlit);
        cube.GetComponent<MeshRenderer>().sharedMaterial = mat;

        var camCopy = EngineObject.Instantiate(cam.sceneObject).GetComponent<Camera>();
        Assert.Equal((40f, new Rect(0.1f, 0.2f, 0.3f, 0.4f)), (camCopy.fieldOfView, camCopy.rect));
        Assert.Same(target, camCopy.targetTexture);
        var cubeCopy = EngineObject.Instantiate(cube);
        Assert.Equal(7, cubeCopy.layer);
        Assert.Same(mat, cubeCopy.GetComponent<MeshRenderer>().sharedMaterial);
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Cube), cubeCopy.GetComponent<MeshFilter>().sharedMesh);
    }
}
