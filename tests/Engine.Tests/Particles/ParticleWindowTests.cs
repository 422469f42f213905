/*
 * Checks particle and trail drawing by reading pixels back from saved frames. The test method
 * skips when no window can be opened, and otherwise hands DrawBurst by name to WindowProcess.
 * DrawBurst sets up three separate effects in one scene, saves a frame before the burst plays and
 * the comet moves, and saves another 15 steps later. It compares the two frames around the burst,
 * then probes single pixels of the second for the background, the missing material and the trail.
 */
using System.Numerics;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Particles;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.Rendering;
using Stagehand.TestSupport;

namespace Stagehand.Engine.Tests;

/// <summary>A particle burst in a real window (Xvfb in CI), in a child process.</summary>
public sealed class ParticleWindowTests
{
    [SkippableFact]
    public void A_burst_lights_up_the_pixels_around_it_a_trail_follows_its_comet_and_a_system_without_material_shows_magenta()
    {
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(ParticleWindowTests), nameof(DrawBurst));
    }

    static void DrawBurst()
    {
        GameLoop.ResetWorld();
        string dir = Directory.CreateTempSubdirectory("stagehand-particles-").FullName;
        try
        {
            // Disposed when the try block ends, so the loop is gone before the finally block
            // deletes the directory and resets the world.
            using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "particle test", Width = 640, Height = 480 }));
            var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
            camObj.transform.position = new Vector3(0, 1, -6);
            camObj.transform.LookAt(new Vector3(0, 1, 0));
            var cam = camObj.AddComponent<Camera>();
            cam.backgroundColor = Color.FromBytes(10, 10, 30);
            var floor = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Plane);
            floor.GetComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Unlit) { color = Color.FromBytes(40, 40, 40) };

            var burst = new SceneObject("burst").AddComponent<ParticleSystem>();
            burst.transform.position = new Vector3(-1, 1.2f, 0);
            // A fixed seed keeps the random speeds, sizes and colours from changing between runs,
            // which the pixel thresholds below depend on.
            burst.useAutoRandomSeed = false;
            burst.randomSeed = 9;
            burst.main.playOnAwake = false;
            burst.main.loop = false;
            // Outlasts the 15 steps (0.25 s) before the second frame, so no particle has expired
            // by then. At speeds 1 to 3 they have moved roughly 0.25 to 0.75 units.
            burst.main.startLifetime = 2f;
            burst.main.startSpeed = new MinMaxCurve(1f, 3f);
            burst.main.startSize = new MinMaxCurve(0.15f, 0.35f);
            burst.main.startColor = new MinMaxGradient(Color.FromBytes(255, 200, 40), Color.FromBytes(255, 90, 20));
            burst.main.gravityModifier = 0.3f;
            burst.shape.shapeType = ParticleSystemShapeType.Sphere;
            burst.shape.radius = 0.1f;
            burst.emission.rateOverTime = 0f;
            burst.emission.SetBursts([new Burst(0f, 300)]);
            burst.renderer.blendMode = BlendMode.Additive;

            var broken = new SceneObject("broken").AddComponent<ParticleSystem>();
            broken.transform.position = new Vector3(1.8f, 1f, 0);
            // With no shape, speed or emission rate, the one particle from Emit stays at the
            // object's position, the point probed for magenta.
            broken.shape.enabled = false;
            broken.main.startSpeed = 0f;
            broken.main.startSize = 0.8f;
            broken.emission.rateOverTime = 0f;
            broken.renderer.material = null;

            var comet = new SceneObject("comet").AddComponent<TrailRenderer>();
            comet.transform.position = new Vector3(-2.5f, 0.4f, -1f);
            comet.time = 1f;
            comet.widthMultiplier = 0.3f;
            comet.colorGradient = new Gradient(new GradientKey(0, Color.FromBytes(80, 200, 255)), new GradientKey(1, new Color(0.3f, 0.8f, 1f, 0f)));

            for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
            string before = Path.Combine(dir, "before.png");
            Assert.True(loop.Platform.Renderer.SaveLastFrame(before));
            burst.Play();
            broken.Emit(1);
            // Takes the comet from x = -2.5 to 2.0. It reaches x = 0.5 on the tenth move, five
            // steps before the end and well within the trail's 1 s, so the trail still covers that
            // point when it is probed.
            for (int i = 0; i < 15; i++) { comet.transform.position += new Vector3(0.3f, 0, 0); loop.Step(1f / 60f); }
            string after = Path.Combine(dir, "after.png");
            Assert.True(loop.Platform.Renderer.SaveLastFrame(after));
            // This copy outlives the temporary directory, so the picture can be looked at after
            // the run; a later run overwrites it.
            File.Copy(after, Path.Combine(Path.GetTempPath(), "stagehand-particles-test.png"), true);

            var a = ImageCodec.DecodeImage(File.ReadAllBytes(before));
            var b = ImageCodec.DecodeImage(File.ReadAllBytes(after));
            var centre = cam.WorldToScreenPoint(burst.transform.position);
            int changed = 0, warm = 0, total = 0;
            // Every second pixel of a 120-pixel square gives 61 x 61 = 3721 samples, so more than
            // 372 must change and more than 186 must be warm.
            for (int y = (int)centre.Y - 60; y <= centre.Y + 60; y += 2)
                for (int x = (int)centre.X - 60; x <= centre.X + 60; x += 2)
                {
                    total++;
                    var pa = a.GetPixel(x, y).ToBytes(); var pb = b.GetPixel(x, y).ToBytes();
                    if (Math.Abs(pa.r - pb.r) + Math.Abs(pa.g - pb.g) + Math.Abs(pa.b - pb.b) > 30) changed++;
                    // Neither the dark blue background nor the grey floor is red enough to count,
                    // and magenta fails because its blue equals its red.
                    if (pb.r > 150 && pb.r > pb.b + 60) warm++;
                }
            Assert.True(changed > total / 10, $"{changed} of {total} pixels changed around the burst");
            Assert.True(warm > total / 20, $"{warm} of {total} pixels glow orange");
            var corner = b.GetPixel(5, 5).ToBytes();
            Assert.Equal((10, 10, 30), ((int)corner.r, (int)corner.g, (int)corner.b));
            var m = cam.WorldToScreenPoint(broken.transform.position);
            var magenta = b.GetPixel((int)m.X, (int)m.Y).ToBytes();
            Assert.Equal((255, 0, 255), ((int)magenta.r, (int)magenta.g, (int)magenta.b));
            var tail = cam.WorldToScreenPoint(new Vector3(0.5f, 0.4f, -1f));
            var blue = b.GetPixel((int)tail.X, (int)tail.Y).ToBytes();
            Assert.True(blue.b > 150 && blue.b > blue.r + 60, $"the trail is blue where the comet passed: {blue}");
        }
        finally { Directory.Delete(dir, true); GameLoop.ResetWorld(); }
    }
}
