/*
 * Checks what particle systems send to the graphics device: passes, meshes, materials and uploads.
 * The constructor sets up a window and a main camera, Burst makes a repeatable system that emits
 * once, and Frames runs the loop that the base class owns. The tests then read the passes and
 * draws that RecordingDevice kept from the last frame, so a frame has to run before there is
 * anything to inspect.
 */
using System.Numerics;
using Engine.Tests.Core;
using Stagehand.Engine.Particles;
using Stagehand.Engine.Platform.Headless;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;
using Stagehand.Engine.UI;

namespace Stagehand.Engine.Tests;

public sealed class ParticleRenderingTests : EngineTest
{
    /// <summary>
    /// The casts hold because the loop of these tests runs on the headless platform, whose device
    /// records instead of drawing.
    /// </summary>
    RecordingDevice Device => (RecordingDevice)((HeadlessPlatform)loop.Platform).Device;
    readonly Camera cam;

    public ParticleRenderingTests()
    {
        var p = (HeadlessPlatform)loop.Platform;
        // The size is fixed because the canvas test expects its centre at (400, 300).
        p.Width = 800; p.Height = 600;
        var so = new SceneObject("Main Camera") { tag = "MainCamera" };
        // The camera looks at the origin from an angle. A quad lying in the XY plane would miss
        // the facing check, with a dot product near 0.91 instead of 1.
        so.transform.position = new Vector3(2, 3, -8);
        so.transform.LookAt(Vector3.Zero);
        cam = so.AddComponent<Camera>();
    }

    /// <summary>
    /// Emits n particles at time 0 and none after that, so vertex counts can be worked out from n.
    /// The fixed seed repeats the same directions and rotations, and the 10 second lifetime keeps
    /// the particles alive through the few frames a test runs.
    /// </summary>
    static ParticleSystem Burst(string name, int n, Vector3 at)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.transform.position = at;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 5;
        ps.main.startLifetime = 10f;
        ps.main.startSpeed = 1f;
        ps.main.startSize = 0.5f;
        ps.main.startRotation = new MinMaxCurve(0f, 360f);
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts([new Stagehand.Engine.Particles.Burst(0f, n)]);
        return ps;
    }

    /// <summary>
    /// Reads the last frame only; the result is empty when no system was drawn in a pass of its
    /// own.
    /// </summary>
    RecordedPass[] ParticlePasses() => Device.LastPasses.Where(p => p.Name == "particles").ToArray();

    [Fact]
    public void A_system_draws_as_one_mesh_of_camera_facing_quads_after_the_camera_s_pass()
    {
        var ps = Burst("sparks", 30, new Vector3(0, 1, 0));
        Frames(3);
        var passes = Device.LastPasses;
        int at = passes.ToList().FindIndex(p => p.Name == "particles");
        // The pass must come directly after the camera's, not just somewhere later.
        Assert.Equal("camera Main Camera", passes[at - 1].Name);
        var pass = passes[at];
        // Particles are tested against the scene's depth without writing their own, and nothing is
        // cleared, so the camera's picture stays underneath.
        Assert.Equal((DepthMode.TestOnly, BlendMode.Alpha, ClearFlags.None), (pass.Depth, pass.Blend, pass.Clear));
        Assert.Equal((cam.worldToCameraMatrix, cam.projectionMatrix), (pass.View, pass.Projection));
        var draw = Assert.Single(pass.Commands);
        Assert.Same(ParticleMaterials.Default, draw.Material);
        // Each quad is 4 vertices and two triangles of 3 indices.
        Assert.Equal((30 * 4, 30 * 6), (draw.VertexCount, draw.IndexCount));

        var particles = new Particle[30];
        ps.GetParticles(particles);
        var v = draw.Mesh.Vertices3D;
        var forward = cam.transform.forward;
        for (int q = 0; q < 30; q++)
        {
            var a = v[q * 4].position; var b = v[q * 4 + 1].position; var c = v[q * 4 + 2].position;
            // Corners 0 and 2 are opposite each other, so their midpoint is the particle's centre
            // whatever its rotation.
            var centre = (a + c) / 2;
            // Particle positions are local here and the mesh is in world space, hence the
            // transform. Quads are also expected in the order GetParticles returns.
            Assert.True(Vector3.Distance(centre, ps.transform.TransformPoint(particles[q].position)) < 1e-3f);
            Assert.Equal(0.5f, Vector3.Distance(a, b), 3);                                   // its size
            // The absolute value accepts either winding; only the plane of the quad matters.
            Assert.Equal(1f, MathF.Abs(Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - b)), forward)), 3); // faces the camera
        }
    }

    [Fact]
    public void The_mesh_is_kept_and_sent_again_only_when_the_particles_changed()
    {
        var ps = Burst("sparks", 20, Vector3.Zero);
        Frames(2);
        var mesh = ParticlePasses()[0].Commands[0].Mesh;
        // The counter runs on from frame to frame, so the test compares differences from this
        // point.
        int uploads = Device.MeshUploads;
        Frames(3);
        Assert.Equal(3, Device.MeshUploads - uploads);       // moving particles: once a frame
        Assert.Same(mesh, ParticlePasses()[0].Commands[0].Mesh);
        ps.Pause();
        uploads = Device.MeshUploads;
        Frames(3);
        // A paused system uploads nothing yet is still drawn, from the mesh that was sent before.
        Assert.Equal(0, Device.MeshUploads - uploads);
        Assert.Single(ParticlePasses()[0].Commands);
    }

    [Fact]
    public void Blend_modes_get_passes_of_their_own_and_hidden_layers_stay_undrawn()
    {
        // Placed farther from the camera than "glow"; its alpha pass is expected first.
        var soft = Burst("soft", 5, new Vector3(0, 0, 4));
        var glow = Burst("glow", 5, Vector3.Zero);
        glow.renderer.blendMode = BlendMode.Additive;
        var hidden = Burst("hidden", 5, Vector3.Zero);
        hidden.sceneObject.layer = 9;
        // Clears bit 9 and keeps every other layer, so only "hidden" drops out.
        cam.cullingMask = ~(1 << 9);
        Frames(2);
        var passes = ParticlePasses();
        Assert.Equal([BlendMode.Alpha, BlendMode.Additive], passes.Select(p => p.Blend));
        Assert.Equal([1, 1], passes.Select(p => p.Commands.Count));
        Assert.Equal(20, passes[1].Commands[0].VertexCount);
    }

    [Fact]
    public void A_missing_material_is_logged_once_and_drawn_magenta()
    {
        var ps = Burst("broken", 4, Vector3.Zero);
        ps.renderer.material = null;
        // Several frames are run so that a message repeated per frame would fail the Single below.
        Frames(4);
        Assert.Single(errors, e => e == "ParticleSystem on 'broken' has no material; drawing it with the error shader (magenta)");
        var draw = ParticlePasses()[0].Commands[0];
        Assert.Same(BuiltinShaders.Error, draw.Shader);
        Assert.Equal(16, draw.VertexCount);
    }

    [Fact]
    public void A_texture_sheet_gives_each_particle_the_tile_of_its_age()
    {
        var ps = Burst("sheet", 1, Vector3.Zero);
        ps.main.startLifetime = 1f;
        ps.main.startRotation = 0f;
        ps.textureSheetAnimation.enabled = true;
        ps.textureSheetAnimation.numTilesX = 2;
        ps.textureSheetAnimation.numTilesY = 2;
        var tiles = new List<Vector2>();
        // The particle is born in the first frame, so the frames see ages 0, 0.26, 0.52 and 0.78
        // of a 1 second life. Times four tiles that is 0, 1.04, 2.08 and 3.12, giving tiles 0 to
        // 3: along the first row, then the second. Steps of 0.26 keep clear of the tile borders.
        for (int i = 0; i < 4; i++)
        {
            Frames(1, 0.26f);
            var v = ParticlePasses()[0].Commands[0].Mesh.Vertices3D;
            tiles.Add(v[3].uv);                               // the quad's top-left corner
        }
        Assert.Equal([new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f)], tiles);
    }

    [Fact]
    public void Under_a_canvas_particles_draw_with_the_canvas_and_not_in_the_camera_s_pass()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var item = new SceneObject("item");
        var rt = item.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(100, 100);
        var ps = item.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.main.startLifetime = 5f;
        ps.main.startSpeed = 0f;
        ps.main.startSize = 10f;
        // With no shape and no speed the three particles stay on the item's origin, which makes
        // their corners predictable.
        ps.shape.enabled = false;
        ps.emission.rateOverTime = 0f;
        item.AddComponent<UIParticleSystem>();
        ps.Emit(3);
        Frames(2);
        Assert.Empty(ParticlePasses());
        // The canvas draw is recognised by its texture, since it has no pass named "particles".
        var quads = Device.LastFrame.Where(c => c.Kind == DrawKind.Mesh && c.Texture == ParticleMaterials.Default.mainTexture).ToList();
        var draw = Assert.Single(quads);
        Assert.Equal(12, draw.VertexCount);
        // A size of 10 reaches 5 pixels to each side of the centre, so opposite corners lie at 395
        // and 405 across and 305 and 295 down.
        var v = draw.Mesh.Vertices;
        // Three 10-unit squares at the canvas centre (400, 300 in window pixels).
        Assert.Equal(new Vector2(395, 305), v[0].position);
        Assert.Equal(new Vector2(405, 295), v[2].position);
        ps.Clear();
        Frames(1);
        // With no particles left there must be no draw at all, not one with an empty mesh.
        Assert.DoesNotContain(Device.LastFrame, c => c.Texture == ParticleMaterials.Default.mainTexture);
    }
}
