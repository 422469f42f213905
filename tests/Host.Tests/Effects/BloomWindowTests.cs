/*
 * Renders a white cube on a dark background and compares pixels with and without each bloom. The
 * test method only decides whether a window can be opened and hands Draw to a child process, where
 * everything else happens. Draw takes three screenshots of an unchanged scene, plain, with
 * MoblieBloom and with SimpleBloom, and samples the same three world points in each.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.Rendering;
using Stagehand.TestSupport;

namespace Host.Tests.Effects;

/// <summary>The bloom effects in a real window (a child process; skipped without a display).</summary>
public class BloomWindowTests
{
    static string ShotFolder() => Screenshots.Folder("bloom");

    [SkippableFact]
    public void Bloom_brightens_the_pixels_around_a_bright_object()
    {
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        // Draw is passed by name and carries no test attribute, so the runner does not start it by
        // itself.
        WindowProcess.Run(typeof(BloomWindowTests), nameof(Draw));
    }

    static void Draw()
    {
        GameLoop.ResetWorld();
        using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "bloom", Width = 640, Height = 480 }));
        EffectShaders.Register();
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 0, -5);
        var cam = camObj.AddComponent<Stagehand.Engine.Rendering.Camera>();
        cam.backgroundColor = Color.FromBytes(20, 20, 30);
        var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        cube.GetComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Unlit) { color = Color.white };

        var logged = new List<string>();
        // Errors logged while the effects are drawn are collected here and fail the test after the
        // last shot.
        Log.AddSink((level, text) => { if (level == LogLevel.Error) logged.Add(text); });
        Directory.CreateDirectory(ShotFolder());
        Texture2D Shot(string name)
        {
            // Several frames pass before the capture, so a component just added or switched off
            // has taken effect in the picture.
            for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
            string path = Path.Combine(ShotFolder(), name + ".png");
            Assert.True(loop.Platform.Renderer.SaveLastFrame(path), "screenshot not written");
            return ImageCodec.DecodeImage(File.ReadAllBytes(path));
        }
        int Sum(Texture2D shot, Vector3 world)
        {
            // The camera does not move between shots, so one world point maps to the same pixel in
            // all three.
            var s = cam.WorldToScreenPoint(world);
            var (r, g, b, _) = shot.GetPixel((int)s.X, (int)s.Y).ToBytes();
            return r + g + b;
        }

        var plain = Shot("plain");
        var mobile = camObj.AddComponent<MoblieBloom>();
        var withMobile = Shot("mobile-bloom");
        // Switched off first, so that the next shot shows the glow of SimpleBloom alone.
        mobile.enabled = false;
        var simple = camObj.AddComponent<SimpleBloom>();
        simple.shader = Shader.Find("Custom/SimpleBloom");
        simple.bloomFactor = 1f;
        var withSimple = Shot("simple-bloom");
        Assert.Empty(logged);

        var inside = Vector3.Zero;
        var beside = new Vector3(0.58f, 0, -0.5f); // just off the cube's right edge
        var far = new Vector3(1.9f, 1.3f, -0.5f);
        Assert.Equal(3 * 255, Sum(plain, inside));
        // The bare background sums to 20 + 20 + 30 = 70, the base for the glow checks below.
        Assert.Equal(70, Sum(plain, beside));
        foreach (var (name, shot) in new[] { ("mobile", withMobile), ("simple", withSimple) })
        {
            Assert.True(Sum(shot, beside) > Sum(plain, beside) + 30, $"{name}: no glow beside the cube ({Sum(shot, beside)} vs {Sum(plain, beside)})");
            // The glow has to stay local: far from the cube the sum may drift by only 6 from the
            // background's 70.
            Assert.True(Math.Abs(Sum(shot, far) - 70) <= 6, $"{name}: glow far from the cube ({Sum(shot, far)})");
            Assert.True(Sum(shot, inside) >= 3 * 250, $"{name}: the cube dimmed ({Sum(shot, inside)})");
        }
    }
}
