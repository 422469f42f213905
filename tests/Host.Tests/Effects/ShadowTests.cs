/*
 * Checks the shadow components on the headless platform, through their settings and through the
 * passes the recording device kept. Blob builds a shadow object whose camera, projector and own
 * texture can be left out, and SetPara carries the FastShadow fields over to whatever is there.
 * The later tests run frames to see the shadow drawn before the main camera and laid on the right
 * receivers, and to see ShadowMapCaster publish its depth map, matrix and bias as shader globals.
 * The last one covers the shader sources themselves.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;
using Cam = Stagehand.Engine.Rendering.Camera;

namespace Host.Tests.Effects;

/// <summary>Blob shadows, the depth-map caster and the projector, checked headless through the recording device.</summary>
public class ShadowTests : HostTest
{
    RecordingDevice Device => (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;

    /// <summary>
    /// The layer decides the box's part: 8 is drawn by the blob camera and 9 receives the
    /// projector.
    /// </summary>
    static MeshRenderer Box(string name, int layer, Vector3 at, PrimitiveType type = PrimitiveType.Cube)
    {
        var so = PrimitiveMeshes.CreatePrimitive(type);
        so.name = name;
        so.layer = layer;
        so.transform.position = at;
        return so.GetComponent<MeshRenderer>();
    }

    /// <summary>
    /// Leaves SetPara to the caller, so a test can look at the object before and after. The object
    /// hangs at height 10 and looks straight down at the origin.
    /// </summary>
    FastShadow Blob(bool withCamera, bool withProjector, Texture own = null)
    {
        LayerMask.SetLayerName(8, "Casters");
        LayerMask.SetLayerName(9, "Ground");
        var so = new SceneObject("shadow");
        so.transform.position = new Vector3(0, 10, 0);
        so.transform.LookAt(Vector3.Zero);
        // Repeat and Point are the opposite of what SetPara should leave, so the checks for Clamp
        // and Bilinear prove that it changed them.
        if (withCamera) so.AddComponent<Cam>().targetTexture = new RenderTexture(128, 128) { name = "blob", wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Point };
        if (withProjector) so.AddComponent<Projector>().material = new Material(EffectShaders.Find("Custom/ShadowProjector"));
        var fs = so.AddComponent<FastShadow>();
        fs.Size = 3; fs.Depth = 20; fs.orthographic = true; fs.shadowTexture = own;
        fs.CameraLayerMask = new LayerMask(LayerMask.GetMask("Casters"));
        fs.ProjectorLayerMask = new LayerMask(LayerMask.GetMask("Ground"));
        fs.ShadowColor = new Color(0, 0, 0, 0.6f);
        return fs;
    }

    [Fact]
    public void SetPara_configures_the_shadow_camera_texture_and_projector()
    {
        var fs = Blob(true, true);
        fs.SetPara();
        var cam = fs.sCamera;
        // The clear colour has zero alpha, so the parts of the texture where no caster was drawn
        // stay transparent.
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0, 0, 0, 0), LayerMask.GetMask("Casters")), (cam.clearFlags, cam.backgroundColor, cam.cullingMask));
        Assert.Equal((true, 3f, 0.01f, 20f, -10f, new Rect(0, 0, 1, 1)), (cam.orthographic, cam.orthographicSize, cam.nearClipPlane, cam.farClipPlane, cam.depth, cam.rect));
        Assert.Equal((RenderingPath.Forward, false, false), (cam.renderingPath, cam.useOcclusionCulling, cam.allowHDR));
        var tex = Assert.IsType<RenderTexture>(fs.sRenderTexture);
        Assert.Equal(("blob", TextureWrapMode.Clamp, FilterMode.Bilinear, 0), (tex.name, tex.wrapMode, tex.filterMode, tex.anisoLevel));
        var p = fs.sProjector;
        Assert.Equal((true, 3f, 0.01f, 20f, 1f), (p.orthographic, p.orthographicSize, p.nearClipPlane, p.farClipPlane, p.aspectRatio));
        // The projector's mask names the layers to skip, so the wanted layers go in inverted.
        Assert.Equal(~LayerMask.GetMask("Ground"), p.ignoreLayers);
        Assert.Equal((new Color(0, 0, 0, 0.6f), (Texture)tex), (fs.sMaterial.GetColor("_Color"), fs.sMaterial.mainTexture));
    }

    [Fact]
    public void SetPara_prefers_its_own_texture_works_without_a_camera_and_stops_without_any_texture()
    {
        var own = new Texture2D(8, 8) { name = "painted" };
        // With a texture of its own the shadow needs no camera, and the projector is still set up
        // from the fields.
        var noCamera = Blob(false, true, own);
        noCamera.SetPara();
        Assert.Same(own, noCamera.sProjector.material.mainTexture);
        Assert.Equal(3f, noCamera.sProjector.orthographicSize);
        // Clears the first shadow object away before the second case is built.
        GameLoop.ResetWorld();

        var nothing = Blob(false, true);
        var untouched = nothing.GetComponent<Projector>();
        nothing.SetPara();
        // With neither a camera target nor a texture, SetPara must stop before it touches the
        // projector: size 10 and perspective are the values it had, not the 3 and orthographic
        // asked for.
        Assert.Equal((10f, false, 0), (untouched.orthographicSize, untouched.orthographic, untouched.ignoreLayers));
        Assert.Null(untouched.material.mainTexture);
    }

    [Fact]
    public void The_blob_camera_draws_first_and_the_projector_covers_only_receivers_inside_it()
    {
        var fs = Blob(true, true);
        fs.SetPara();
        var main = new SceneObject("main") { tag = "MainCamera" }.AddComponent<Cam>();
        main.transform.position = new Vector3(0, 5, -10);
        main.transform.LookAt(Vector3.Zero);
        Box("caster", 8, new Vector3(0, 1, 0));
        var ground = Box("ground", 9, Vector3.Zero, PrimitiveType.Plane);
        Box("far ground", 9, new Vector3(40, 0, 0), PrimitiveType.Plane); // outside the projector's 3-unit half-size
        // The second frame is the one examined, so the shadow must still be drawn after FastShadow
        // has switched itself off.
        Frames(2);
        Assert.False(fs.enabled); // off after its first frame

        var passes = Device.LastPasses.Select(p => p.Name).ToList();
        // The projector reads the blob texture in the main camera's passes, so it must be filled
        // by then. IndexOf gives -1 for a missing name, and it is the Single lookup below that
        // insists on the shadow pass being there.
        Assert.True(passes.IndexOf("camera shadow") < passes.IndexOf("camera main"), string.Join(", ", passes));
        var shadowPass = Device.LastPasses.Single(p => p.Name == "camera shadow");
        Assert.Equal("blob", shadowPass.Target.name);
        Assert.Single(shadowPass.Commands); // the caster only
        var projected = Device.LastPasses.Single(p => p.Name == "camera main projectors");
        // The projected picture is tested against the ground already drawn and blended over it,
        // without writing depth.
        Assert.Equal((DepthMode.TestOnly, BlendMode.Alpha), (projected.Depth, projected.Blend));
        // Two objects are on the receiving layer, so a single command shows that the distant one
        // was left out.
        var c = Assert.Single(projected.Commands);
        Assert.Equal((ground.transform.position, "Custom/ShadowProjector", "blob"), (c.Model.Translation, c.Shader.name, c.TextureName));
        // This matrix takes a world point straight to the projector's clip space, so it already
        // includes the projector's place and direction.
        var m = c.MaterialProperties.Single(p => p.name == "_Projector").matrix;
        Assert.Equal(fs.sProjector.projectionMatrix, m);
        // The projector looks straight down: the ground's centre lands in the middle of its picture.
        var clip = Vector4.Transform(new Vector4(0, 0, 0, 1), m);
        Assert.Equal((0f, 0f), (MathF.Round(clip.X / clip.W, 4), MathF.Round(clip.Y / clip.W, 4)));
    }

    [Fact]
    public void The_caster_makes_one_depth_map_of_at_least_16_texels_and_publishes_its_matrix()
    {
        var so = new SceneObject("light view");
        so.transform.position = new Vector3(2, 8, -3);
        so.transform.LookAt(Vector3.Zero);
        var cam = so.AddComponent<Cam>();
        cam.orthographic = true;
        var caster = so.AddComponent<ShadowMapCaster>();
        // The target is there as soon as the component is added, before Apply or a frame has run.
        // The camera is pointed at it with depth -1000, far ahead of a camera left at its default.
        var first = caster.depthTarget;
        Assert.Equal((512, -1000f, first), (first.Width, cam.depth, cam.targetTexture));
        caster.Apply();
        Assert.Same(first, caster.depthTarget); // same size: nothing new
        // Below the minimum, so 8 is raised to 16. The size has changed, so this time Apply makes
        // a new target.
        caster.targetSize = 8;
        caster.Apply();
        Assert.Equal((16, 16, RenderTextureFormat.Depth, 16), (caster.depthTarget.Width, caster.depthTarget.Height, caster.depthTarget.format, caster.depthTarget.depthBits));

        caster.shadowBias = 0.01f;
        Box("box", 0, Vector3.Zero);
        new SceneObject("main").AddComponent<Cam>().transform.position = new Vector3(0, 0, -10);
        Frames(1);
        // Skips the leading screen pass and cuts the seven characters of "camera " from the name.
        Assert.Equal("light view", Device.LastPasses.Select(p => p.Name).Skip(1).First()[7..]); // draws first
        var depthPass = Device.LastPasses.Single(p => p.Name == "camera light view");
        // The box has its own material, yet the depth pass must draw it with the caster's shader.
        Assert.All(depthPass.Commands, c => Assert.Equal("Custom/DepthMapCaster", c.Shader.name));
        // World to 0-1: view, projection, then x, y, z halved and moved by half.
        var expected = cam.worldToCameraMatrix * cam.projectionMatrix * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        var published = Shader.GetGlobalMatrix("_ShadowMatrix");
        // Clip coordinates run from -1 to 1 and texture coordinates from 0 to 1, so -1 becomes 0,
        // 0 becomes 0.5 and 1 stays 1. The light looks at the origin, which must therefore land at
        // 0.5.
        var p = Vector4.Transform(new Vector4(0, 0, 0, 1), published);
        var q = Vector4.Transform(new Vector4(0, 0, 0, 1), expected);
        Assert.Equal(q, p);
        Assert.InRange(p.X / p.W, 0.49f, 0.51f); // the box at the view's centre
        // The published texture must be the 16-texel target made last, not the first one of 512.
        Assert.Same(caster.depthTarget, Shader.GetGlobalTexture("_ShadowTex"));
        Assert.Equal(0.01f, Shader.GetGlobalFloat("_ShadowBias"));
    }

    [Fact]
    public void Shipped_shadow_shaders_parse_with_their_vertex_stages_and_culling()
    {
        var projector = EffectShaders.Find("Custom/ShadowProjector");
        Assert.True(projector.HasProperty("_Projector") && projector.HasProperty("_Color"));
        // The projector's matrix is used in the vertex stage, so the name must appear in that
        // source and not just in the property list.
        Assert.Contains("_Projector", projector.VertexSource);
        var lit = EffectShaders.Find("Custom/ShadowMapLit");
        Assert.Equal(CullMode.Back, lit.cull);
        Assert.True(lit.HasProperty("_ShadowMatrix") && lit.HasProperty("_ShadowTex") && lit.HasProperty("_ShadowBias"));
        // An unknown culling word must be refused with an exception and not quietly replaced by a
        // default.
        Assert.Throws<FormatException>(() => EffectShaders.Parse("Custom/Odd", "//#cull Sideways\n//#pass\nvoid main(){}\n"));
    }
}
