/*
 * Renders a skinned column in a real window and judges from pixel colours whether its clip has
 * bent it. The fact first checks that a window can be opened, then hands BendAndShoot by name to
 * WindowProcess. That method builds camera, light and model, steps the loop, takes one shot near 0
 * s and one near 1 s, and projects the same world points into both. Sky colour at a point means
 * the column is not there.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.Rendering;
using Stagehand.TestSupport;

namespace Engine.Tests.Animation;

/// <summary>The glTF column bending under its clip in a real window (Xvfb in CI), shot at 0 s and at 1 s.</summary>
public sealed class SkinnedWindowTests
{
    /// <summary>
    /// IsSky repeats these three channel values as literals, so the two must change together.
    /// </summary>
    static readonly Color Sky = Color.FromBytes(30, 40, 70);

    [SkippableFact]
    public void A_gltf_clip_bends_the_skinned_column_between_two_shots()
    {
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(SkinnedWindowTests), nameof(BendAndShoot));
    }

    static void BendAndShoot()
    {
        GameLoop.ResetWorld();
        string dir = Directory.CreateTempSubdirectory("stagehand-skinned-").FullName;
        try
        {
            // Being scoped to the try block, the loop is disposed before the finally block deletes
            // the folder and resets the world.
            using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "skinned test", Width = 480, Height = 480 }));
            var camObj = new SceneObject("Main Camera");
            camObj.transform.position = new Vector3(0.5f, 1.2f, -5);
            camObj.transform.LookAt(new Vector3(0.5f, 1.2f, 0));
            var cam = camObj.AddComponent<Camera>();
            cam.backgroundColor = Sky;
            var sun = new SceneObject("Sun");
            sun.transform.eulerAngles = new Vector3(30, 30, 0);
            sun.AddComponent<Light>().intensity = 1f;
            Light.ambientLight = new Color(0.3f, 0.3f, 0.3f, 1);

            var model = SkinnedModels.Load(SkinnedBox.Write(dir), new Material(BuiltinShaders.Lit) { color = Color.FromBytes(230, 160, 40) });
            var errors = new List<string>();
            Log.AddSink((level, text) => { if (level == LogLevel.Error) errors.Add(text); });

            // Reads back the last frame drawn, so a Step must come first. The copy in the temp
            // folder outlives the deletion of dir and can be looked at after a failure.
            Texture2D Shot(string name)
            {
                string path = Path.Combine(dir, name);
                Assert.True(loop.Platform.Renderer.SaveLastFrame(path));
                File.Copy(path, Path.Combine(Path.GetTempPath(), "stagehand-" + name), true);
                return ImageCodec.DecodeImage(File.ReadAllBytes(path));
            }
            // A tiny step draws a frame while the clip is still practically at its start; the four
            // steps of 0.25 s then bring it to about 1 s.
            loop.Step(0.0001f);
            var straight = Shot("skinned-0s.png");
            for (int i = 0; i < 4; i++) loop.Step(0.25f);
            var bent = Shot("skinned-1s.png");
            Assert.Empty(errors);

            // Sums the channel differences from the sky at the pixel under a world point. The
            // unshaded column colour (230, 160, 40) gives 200 + 120 + 30 = 350, far above the
            // limit of 12.
            bool IsSky(Texture2D img, Vector3 world)
            {
                var s = cam.WorldToScreenPoint(world);
                var c = img.GetPixel((int)s.X, (int)s.Y).ToBytes();
                return Math.Abs(c.r - 30) + Math.Abs(c.g - 40) + Math.Abs(c.b - 70) < 12;
            }
            var upperColumn = new Vector3(0, 1.8f, -0.25f);   // the top of the straight column
            var bentArm = new Vector3(0.8f, 1.1f, -0.25f);     // where the top lies after 90°
            var lower = new Vector3(0, 0.4f, -0.25f);          // the part that does not move
            Assert.False(IsSky(straight, upperColumn));
            Assert.True(IsSky(bent, upperColumn));
            Assert.True(IsSky(straight, bentArm));
            Assert.False(IsSky(bent, bentArm));
            Assert.False(IsSky(straight, lower));
            Assert.False(IsSky(bent, lower));
        }
        finally { Directory.Delete(dir, true); GameLoop.ResetWorld(); }
    }
}
