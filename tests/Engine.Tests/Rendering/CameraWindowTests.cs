/*
 * Renders small scenes in a real window and checks colours in the saved screenshot. Each public
 * test first asks whether a window can open, then passes the name of a private static method to
 * WindowProcess.Run, which runs it in a child process. That method resets the world, builds the
 * scene, steps the loop three times, saves the last frame as a PNG and decodes it. Its local At
 * function projects a world point through a camera to find the pixel to compare. The finally block
 * removes the temporary folder and resets the world even when an assertion fails.
 */
using System.Numerics;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.Rendering;
using Stagehand.TestSupport;

namespace Stagehand.Engine.Tests;

/// <summary>A perspective camera over lit primitives in a real window (Xvfb in CI); each window in a child process.</summary>
public sealed class CameraWindowTests
{
    /// <summary>
    /// Background of the cameras in both scenes. The assertions repeat it as the literal (30, 40,
    /// 70), so change them together.
    /// </summary>
    static readonly Color Sky = Color.FromBytes(30, 40, 70);

    /// <summary>
    /// Only the skip decision is made here; the scene and its assertions are in DrawLitPrimitives.
    /// Without a display the test counts as skipped, not failed.
    /// </summary>
    [SkippableFact]
    public void A_perspective_camera_draws_lit_primitives_with_depth_and_a_magenta_fallback()
    {
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(CameraWindowTests), nameof(DrawLitPrimitives));
    }

    static void DrawLitPrimitives()
    {
        GameLoop.ResetWorld();
        string dir = Directory.CreateTempSubdirectory("stagehand-camera-").FullName;
        try
        {
            // Declared inside the try, so the loop is disposed before the finally block deletes
            // the folder and resets the world.
            using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "camera test", Width = 640, Height = 480 }));
            var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
            camObj.transform.position = new Vector3(0, 2.5f, -6);
            camObj.transform.LookAt(new Vector3(0, 0.5f, 0));
            var cam = camObj.AddComponent<Camera>();
            cam.backgroundColor = Sky;

            var sun = new SceneObject("Sun");
            sun.transform.eulerAngles = new Vector3(60, 20, 0); // shining down and forward
            sun.AddComponent<Light>().intensity = 1f;
            Light.ambientLight = new Color(0.15f, 0.15f, 0.15f, 1);

            Material Lit(Color c) => new(BuiltinShaders.Lit) { color = c };
            var floor = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Plane);
            floor.GetComponent<MeshRenderer>().sharedMaterial = Lit(Color.gray);
            var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = new Vector3(-1.6f, 0.5f, 0);
            cube.transform.eulerAngles = new Vector3(0, 30, 0);
            cube.GetComponent<MeshRenderer>().sharedMaterial = Lit(Color.red);
            var sphere = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere);
            sphere.transform.position = new Vector3(1.4f, 0.7f, 0);
            sphere.transform.localScale = new Vector3(1.4f, 1.4f, 1.4f);
            sphere.GetComponent<MeshRenderer>().sharedMaterial = Lit(Color.green);
            var capsule = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Capsule);
            capsule.transform.position = new Vector3(0, 1, 2.5f);
            // The source is deliberately invalid GLSL, which forces the fallback to the error
            // shader that the magenta check below relies on.
            capsule.GetComponent<MeshRenderer>().sharedMaterial = new Material(new Shader("Test/Broken", null, "#version 330\nnot glsl at all\n"));
            var cylinder = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cylinder);
            cylinder.transform.position = new Vector3(0, 1, -1.5f); // in front of the capsule: hides its lower half
            cylinder.transform.localScale = new Vector3(0.6f, 1, 0.6f);
            cylinder.GetComponent<MeshRenderer>().sharedMaterial = Lit(Color.FromBytes(60, 120, 255));

            var logged = new List<string>();
            // Must be added before the first step: the compile error is expected while frames are
            // drawn, and a sink added later would miss it.
            Log.AddSink((level, text) => { if (level == LogLevel.Error) logged.Add(text); });
            for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
            Assert.Contains(logged, e => e.Contains("shader \"Test/Broken\" did not compile; drawing with the error shader (magenta)"));
            string path = Path.Combine(dir, "camera.png");
            Assert.True(loop.Platform.Renderer.SaveLastFrame(path));
            // Keeps a copy outside the folder that is deleted at the end, so the picture can still
            // be looked at after a failure. A later run overwrites it.
            File.Copy(path, Path.Combine(Path.GetTempPath(), "stagehand-camera-test.png"), true);
            var shot = ImageCodec.DecodeImage(File.ReadAllBytes(path));

            (int r, int g, int b) At(Vector3 world)
            {
                // The projected point is cut to whole pixels and used as image coordinates without
                // flipping y. What is read is the nearest surface drawn there, which need not be
                // the object whose position was passed in.
                var s = cam.WorldToScreenPoint(world);
                var c = shot.GetPixel((int)s.X, (int)s.Y).ToBytes();
                return (c.r, c.g, c.b);
            }
            var sky = shot.GetPixel(5, 5).ToBytes();
            Assert.Equal((30, 40, 70), ((int)sky.r, (int)sky.g, (int)sky.b));
            // Half a unit back along the cube's forward axis is the middle of the face turned
            // towards the camera, whatever the cube's rotation.
            var cubeFront = At(cube.transform.position - cube.transform.forward * 0.5f);
            Assert.True(cubeFront.r > 60 && cubeFront.g < 20 && cubeFront.b < 20, $"cube {cubeFront}");
            // The sphere has a radius of 0.7. The two offsets are about 0.63 and 0.67 long, so
            // both points lie just inside the surface and project onto the sphere. The upper one
            // faces the sun; the lower one faces away and is left with ambient light.
            var top = At(sphere.transform.position + new Vector3(0, 0.6f, -0.2f));
            var bottom = At(sphere.transform.position + new Vector3(0, -0.45f, -0.5f));
            Assert.True(top.g > bottom.g + 40 && top.r < 60, $"lit top {top}, shaded bottom {bottom}");
            // The point is at y = 1.8, near the top of the capsule. The line of sight from the
            // camera at y = 2.5 passes the cylinder at a height of about 2.13, just over its top
            // at 2, so the capsule is visible here.
            var magenta = At(capsule.transform.position + new Vector3(0, 0.8f, 0));
            // An exact match is possible because the error colour is not shaded by the sun.
            Assert.Equal((255, 0, 255), magenta);
            var front = At(cylinder.transform.position);
            Assert.True(front.b > front.r && front.b > 100, $"the nearer cylinder covers the capsule: {front}");
        }
        finally { Directory.Delete(dir, true); GameLoop.ResetWorld(); }
    }

    /// <summary>
    /// Two cameras share the window, one with the effect and one without, so the same frame shows
    /// both that the effect works and that it stays within its own viewport.
    /// </summary>
    [SkippableFact]
    public void An_image_effect_greys_one_camera_s_viewport_and_leaves_the_other()
    {
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(CameraWindowTests), nameof(GreyOneViewport));
    }

    /// <summary>
    /// Mixes each pixel towards its weighted brightness: an amount of 0 keeps the colour and 1
    /// gives pure grey. The weights add up to 1, so white stays white. Alpha is forced to 1.
    /// </summary>
    const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _LuminosityAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(l), _LuminosityAmount), 1.0);
        }
        """;

    sealed class Grey : Behaviour, IImageEffect
    {
        // Pass 0 fills red: the grey picture shows that the blit drew with pass 1.
        public readonly Material material = new(new Shader("Test/Grey", [(null, "#version 330\nout vec4 c;\nvoid main(){ c = vec4(1.0, 0.0, 0.0, 1.0); }"), (null, GreyFragment)]));
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            material.SetFloat("_LuminosityAmount", 1f);
            Graphics.Blit(source, destination, material, 1);
        }
    }

    static void GreyOneViewport()
    {
        GameLoop.ResetWorld();
        string dir = Directory.CreateTempSubdirectory("stagehand-camera-").FullName;
        try
        {
            using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "effect test", Width = 640, Height = 480 }));
            // Both cameras get the same position and direction and differ only in viewport half
            // and depth, so a world point looks the same in each apart from the effect.
            Stagehand.Engine.Rendering.Camera Eye(string name, float x, float depth)
            {
                var o = new SceneObject(name);
                o.transform.position = new Vector3(0, 1, -4);
                o.transform.LookAt(new Vector3(0, 0.5f, 0));
                var c = o.AddComponent<Stagehand.Engine.Rendering.Camera>();
                c.rect = new Rect(x, 0, 0.5f, 1);
                c.depth = depth;
                c.backgroundColor = Sky;
                return c;
            }
            var left = Eye("left", 0, 0);
            left.sceneObject.AddComponent<Grey>();
            var right = Eye("right", 0.5f, 1);
            var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = new Vector3(0, 0.5f, 0);
            // Unlit, so the cube is exactly (255, 0, 0) before the effect and the expected grey
            // can be worked out: 0.299 * 255 = 76.2.
            cube.GetComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Unlit) { color = Color.red };

            for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
            string path = Path.Combine(dir, "effect.png");
            Assert.True(loop.Platform.Renderer.SaveLastFrame(path));
            File.Copy(path, Path.Combine(Path.GetTempPath(), "stagehand-effect-test.png"), true);
            var shot = ImageCodec.DecodeImage(File.ReadAllBytes(path));
            (int r, int g, int b) At(Stagehand.Engine.Rendering.Camera c, Vector3 world)
            {
                var s = c.WorldToScreenPoint(world);
                var px = shot.GetPixel((int)s.X, (int)s.Y).ToBytes();
                return (px.r, px.g, px.b);
            }
            var centre = cube.transform.position;
            Assert.Equal((255, 0, 0), At(right, centre));
            var grey = At(left, centre);
            Assert.True(Math.Abs(grey.r - 76) <= 2 && grey.r == grey.g && grey.g == grey.b, $"grey cube {grey}"); // 0.299 of red
            // Seen from the camera at y = 1, the line to this point passes over the cube at about
            // y = 1.9, above its top at 1, so it hits background. The clear colour must go through
            // the effect as well: (30, 40, 70) becomes a grey of about 40.
            var sky = At(left, new Vector3(0, 3, 5));
            Assert.True(sky.r == sky.g && sky.g == sky.b, $"grey sky {sky}");
            Assert.Equal((30, 40, 70), At(right, new Vector3(0, 3, 5)));
        }
        finally { Directory.Delete(dir, true); GameLoop.ResetWorld(); }
    }
}
