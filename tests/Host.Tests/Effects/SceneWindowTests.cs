/*
 * Draws the test scene in a real window and judges it by the pixels of saved screenshots. The test
 * method starts Draw in a child process; Draw builds the scene, then goes through one effect at a
 * time, taking a shot and comparing colours at known world points. Most comparisons go back to an
 * earlier shot, so a stage is switched off before the next one is measured. Scene.Build is shared
 * with the headless chain test, so a change to its objects, shaders or layers also changes the
 * passes and command counts expected there.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;
using Stagehand.TestSupport;
using Cam = Stagehand.Engine.Rendering.Camera;

namespace Host.Tests.Effects;

/// <summary>
/// One 3-D test scene in a real window (a child process; skipped without a display): a perspective
/// camera over lit meshes from a .glb file and primitives, a sprite, a line, blob and depth-map
/// shadows, culled quads, then bloom, the gray screen and the mirrored camera. Screenshots go to
/// out/screenshots/scene.
/// </summary>
public class SceneWindowTests
{
    /// <summary>
    /// The canvas check's fixed pixel (70, 420) and the mirrored column in At both depend on this
    /// size.
    /// </summary>
    const int W = 640, H = 480;

    static string ShotFolder() => Screenshots.Folder("scene");

    [SkippableFact]
    public void The_scene_draws_shadows_culling_bloom_gray_and_mirror_as_screenshots_show()
    {
        // Asked before the child process is started, so a machine without a display reports a skip
        // and its reason.
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");
        WindowProcess.Run(typeof(SceneWindowTests), nameof(Draw));
    }

    // A square pyramid, 1.6 across and 1.6 high, base on y = 0, written as .gltf and re-saved as .glb.
    internal static string WritePyramid(string dir)
    {
        // Corners 0 to 3 are the base and 4 is the tip; the index list counts on this order.
        var p = new[] { (-0.8f, 0f, -0.8f), (0.8f, 0f, -0.8f), (0.8f, 0f, 0.8f), (-0.8f, 0f, 0.8f), (0f, 1.6f, 0f) };
        var bytes = new List<byte>();
        // Three 4-byte floats for each of five corners make 60 bytes, which is the length of the
        // first buffer view and the offset of the second.
        foreach (var (x, y, z) in p) { bytes.AddRange(BitConverter.GetBytes(x)); bytes.AddRange(BitConverter.GetBytes(y)); bytes.AddRange(BitConverter.GetBytes(z)); }
        // Counter-clockwise seen from outside (glTF's front faces).
        ushort[] idx = [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0, 0, 2, 3, 0, 1, 2];
        // Eighteen indices of 2 bytes add 36, so the buffer ends at 96 bytes: four side triangles
        // and two for the base.
        foreach (var i in idx) bytes.AddRange(BitConverter.GetBytes(i));
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stay as text. Component type 5126 is float and 5123 is unsigned short, matching the
        // bytes written above. The min and max repeat the corners' extent and must change with
        // them.
        string json = $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"pyramid","mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
             "buffers":[{"byteLength":{{bytes.Count}},"uri":"data:application/octet-stream;base64,{{Convert.ToBase64String(bytes.ToArray())}}"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":60},{"buffer":0,"byteOffset":60,"byteLength":{{idx.Length * 2}}}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":5,"type":"VEC3","min":[-0.8,0,-0.8],"max":[0.8,1.6,0.8]},
                          {"bufferView":1,"componentType":5123,"count":{{idx.Length}},"type":"SCALAR"}]}
            """;
        string gltf = Path.Combine(dir, "pyramid.gltf"), glb = Path.Combine(dir, "pyramid.glb");
        File.WriteAllText(gltf, json);
        SharpGLTF.Schema2.ModelRoot.Load(gltf).SaveGLB(glb);
        // The .gltf was just a step on the way; the .glb is what the caller loads.
        File.Delete(gltf);
        return glb;
    }

    /// <summary>The scene's objects, shared with the headless check of the same chain.</summary>
    internal sealed class Scene
    {
        public Cam cam;
        public SceneObject cube, sphere, pyramid, ground, blob, lightView, front, back;
        public SpriteRenderer sprite;
        public LineRenderer line;

        /// <summary>
        /// Builds the objects in the current world and writes the pyramid's file into dir, which
        /// the caller owns and deletes. The blob shadow comes last because it is placed from the
        /// cube's position.
        /// </summary>
        public static Scene Build(string dir)
        {
            // Goes before the Find calls below, which look effect shaders up by name.
            EffectShaders.Register();
            // The names must be set before GetMask asks for them further down. The cube is put on
            // layer 8 and the ground on layer 9, which separates what casts the blob shadow from
            // what receives it.
            LayerMask.SetLayerName(8, "Casters");
            LayerMask.SetLayerName(9, "Ground");
            var s = new Scene();
            var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
            // The camera stands at negative z and looks towards the origin, so a smaller z is
            // nearer to it. The sample points in Draw rely on this.
            camObj.transform.position = new Vector3(0, 4, -8);
            camObj.transform.LookAt(new Vector3(0, 0.5f, 0));
            s.cam = camObj.AddComponent<Cam>();
            s.cam.backgroundColor = Color.FromBytes(30, 40, 70);
            var sun = new SceneObject("Sun");
            sun.transform.eulerAngles = new Vector3(50, -30, 0);
            sun.AddComponent<Light>().intensity = 0.9f;
            Light.ambientLight = new Color(0.25f, 0.25f, 0.25f, 1);
            Material Lit(Color c) => new(BuiltinShaders.Lit) { color = c };

            s.ground = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Plane);
            s.ground.name = "ground";
            s.ground.layer = 9;
            s.ground.GetComponent<MeshRenderer>().sharedMaterial = Lit(Color.FromBytes(200, 200, 200));
            s.cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
            s.cube.name = "cube";
            s.cube.layer = 8;
            s.cube.transform.position = new Vector3(1.5f, 2, 0); // floating: its shadow falls clear of it
            s.cube.GetComponent<MeshRenderer>().sharedMaterial = Lit(Color.red);
            s.pyramid = GltfMeshes.CreateObject(WritePyramid(dir), Lit(Color.FromBytes(230, 200, 40)));
            s.pyramid.name = "pyramid";
            s.pyramid.transform.position = new Vector3(-2, 0, 0.5f);
            s.sphere = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere);
            s.sphere.name = "lamp";
            s.sphere.transform.position = new Vector3(-0.3f, 2.6f, 1.5f);
            // Unlit white stays at full brightness whatever the sun does, which gives bloom a
            // bright source.
            s.sphere.GetComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Unlit) { color = Color.white };

            // Two blue quads high on the left: the one turned away is culled.
            Material Blue(CullMode cull) => new(BuiltinShaders.Unlit) { color = Color.FromBytes(40, 90, 255), cullMode = cull };
            s.front = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad);
            s.front.name = "front quad";
            s.front.transform.position = new Vector3(-3.4f, 3.2f, 1);
            s.front.GetComponent<MeshRenderer>().sharedMaterial = Blue(CullMode.Back);
            s.back = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad);
            s.back.name = "back quad";
            s.back.transform.position = new Vector3(-2.1f, 3.2f, 1);
            // Half a turn about y is what sets this quad apart from the front one, besides its
            // place, so a difference in the picture comes from culling.
            s.back.transform.eulerAngles = new Vector3(0, 180, 0);
            s.back.GetComponent<MeshRenderer>().sharedMaterial = Blue(CullMode.Back);

            var green = new Texture2D(16, 16) { name = "green" };
            for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) green.SetPixel(x, y, Color.FromBytes(30, 220, 60));
            green.Apply();
            s.sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
            s.sprite.sprite = Sprite.Create(green, null, null, 16);
            s.sprite.transform.position = new Vector3(3.3f, 3, 1);
            s.line = new SceneObject("line").AddComponent<LineRenderer>();
            // Raised 0.05 above the ground so that the plane does not cover it.
            s.line.SetPositions([new Vector3(-3, 0.05f, -3), new Vector3(3, 0.05f, -3)]);
            s.line.startWidth = s.line.endWidth = 0.25f;
            s.line.startColor = s.line.endColor = Color.FromBytes(255, 230, 0);

            // Blob shadow: a camera and a projector above, slanted, seeing the casters.
            s.blob = new SceneObject("blob shadow");
            // Starting from the cube, this puts the light at (4.5, 8, 3), so its rays run along
            // (-3, -6, -3) and the shadow lands beside the cube instead of beneath it.
            s.blob.transform.position = s.cube.transform.position + new Vector3(3, 6, 3);
            s.blob.transform.LookAt(s.cube.transform.position);
            // SetPara takes this camera's target as the shadow texture and hands it to the
            // projector's material, so camera, target and projector are in place before it is
            // called.
            s.blob.AddComponent<Cam>().targetTexture = new RenderTexture(128, 128) { name = "blob" };
            s.blob.AddComponent<Projector>().material = new Material(EffectShaders.Find("Custom/ShadowProjector"));
            var fs = s.blob.AddComponent<FastShadow>();
            fs.Size = 2; fs.Depth = 30; fs.orthographic = true;
            // The shadow camera sees the casters and the projector covers the ground. Were the
            // cube in the projector's mask too, its own shadow would be laid over it.
            fs.CameraLayerMask = new LayerMask(LayerMask.GetMask("Casters"));
            fs.ProjectorLayerMask = new LayerMask(LayerMask.GetMask("Ground"));
            fs.ShadowColor = new Color(0, 0, 0, 0.7f);
            // Called after the fields are filled, because it copies them into the camera, the
            // projector and the material.
            fs.SetPara();
            return s;
        }

        /// <summary>Where the slanted light's ray through the cube's centre meets the ground.</summary>
        public Vector3 ShadowPoint
        {
            get
            {
                var c = cube.transform.position;
                var dir = c - (blob.transform.position);
                // Follows the ray until y is 0. From the cube at (1.5, 2, 0) with direction (-3,
                // -6, -3) the factor is -2 / -6 = 1/3, which gives (0.5, 0, -1). The light must
                // not be level with the cube, or dir.Y would be zero.
                return c + dir * (-c.Y / dir.Y);
            }
        }
    }

    /// <summary>
    /// Runs in the child process. The order of the stages matters: the plain shot is the reference
    /// for later ones, and an effect left on would show up in the comparisons that follow.
    /// </summary>
    static void Draw()
    {
        GameLoop.ResetWorld();
        string dir = Directory.CreateTempSubdirectory("stagehand-scene-").FullName;
        try
        {
            using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "scene", Width = W, Height = H }));
            var s = Scene.Build(dir);
            var logged = new List<string>();
            // Gathers errors logged from here on; the last check wants none, so a stage that draws
            // correctly but logs an error still fails the test.
            Log.AddSink((level, text) => { if (level == LogLevel.Error) logged.Add(text); });
            Directory.CreateDirectory(ShotFolder());
            Texture2D Shot(string name)
            {
                // Three frames go by before the picture is saved, so that changes made just before
                // the call are in it.
                for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
                string path = Path.Combine(ShotFolder(), name + ".png");
                Assert.True(loop.Platform.Renderer.SaveLastFrame(path), "screenshot not written");
                // The picture is read back from the written file, so the checks judge the same
                // image a person would open.
                return ImageCodec.DecodeImage(File.ReadAllBytes(path));
            }
            (int r, int g, int b) At(Texture2D shot, Vector3 world, bool mirrored = false)
            {
                // The point is used without flipping y, so screen points and picture rows must
                // count y in the same direction.
                var p = s.cam.WorldToScreenPoint(world);
                // Column x lands at W - 1 - x in a mirrored picture: 70 becomes 569. The flip is
                // made here, so WorldToScreenPoint must go on giving the unmirrored column while
                // MirrorCamera is on.
                int x = mirrored ? W - 1 - (int)p.X : (int)p.X;
                var c = shot.GetPixel(x, (int)p.Y).ToBytes();
                return (c.r, c.g, c.b);
            }
            // Brightness as a plain sum, from 0 for black to 765 for white; the shadow and bloom
            // limits below are in this unit.
            static int Sum((int r, int g, int b) c) => c.r + c.g + c.b;

            var plain = Shot("plain");
            // The top left corner shows nothing but the background, so it must equal the colour
            // set in Build exactly.
            var sky = plain.GetPixel(3, 3).ToBytes();
            Assert.Equal((30, 40, 70), ((int)sky.r, (int)sky.g, (int)sky.b));
            // Half a unit towards the camera is the middle of the cube's near face. The limits are
            // loose because lighting darkens the red.
            var cube = At(plain, s.cube.transform.position - new Vector3(0, 0, 0.5f));
            Assert.True(cube.r > 80 && cube.g < 30 && cube.b < 30, $"cube {cube}");
            // At height 0.5 the pyramid reaches 0.8 * (1 - 0.5 / 1.6) = 0.55 from its axis, so
            // this point lies inside it and the pixel shows a side turned to the camera. Comparing
            // channels with each other finds yellow however strongly it is lit.
            var pyramid = At(plain, s.pyramid.transform.position + new Vector3(0, 0.5f, -0.3f));
            Assert.True(pyramid.r > pyramid.b + 100 && pyramid.g > pyramid.b + 80, $"pyramid from the .glb {pyramid}");
            var sprite = At(plain, s.sprite.transform.position);
            Assert.True(sprite.g > 180 && sprite.r < 60, $"sprite {sprite}");
            var line = At(plain, new Vector3(0, 0.05f, -3));
            Assert.True(line.r > 200 && line.g > 180 && line.b < 60, $"line {line}");
            var front = At(plain, s.front.transform.position);
            Assert.True(front.b > 200 && front.r < 80, $"a quad facing the camera draws {front}");
            Assert.Equal((30, 40, 70), At(plain, s.back.transform.position)); // turned away: culled

            // Blob shadow: the ground where the slanted light's ray through the cube lands is darker
            // than with the projector off.
            var shadowed = Sum(At(plain, s.ShadowPoint));
            var projector = s.blob.GetComponent<Projector>();
            // The same spot without the projector gives the brightness to compare with, so the
            // ground's own colour and lighting drop out. The projector stays off until the
            // depth-map stage is over.
            projector.enabled = false;
            var unshadowed = Sum(At(Shot("no-blob-shadow"), s.ShadowPoint));
            // Blending black at the shadow's alpha of 0.7 would leave about 0.3 of the ground's
            // brightness, so 0.6 leaves room for soft edges.
            Assert.True(shadowed < unshadowed * 0.6f, $"blob shadow {shadowed} vs lit ground {unshadowed}");
            // With the shadow at (0.5, 0, -1) this is (-2, 0, -2.5), still on the ground but clear
            // of the shadow.
            var awayFromShadow = s.ShadowPoint + new Vector3(-2.5f, 0, -1.5f);
            // Takes the shot again under the same name, which replaces the file; nothing in the
            // scene was changed in between.
            Assert.True(Math.Abs(Sum(At(plain, awayFromShadow)) - Sum(At(Shot("no-blob-shadow"), awayFromShadow))) < 8, "the projector darkens only under the caster");

            // Depth-map shadow: the ground on the shadow-map shader, a light-view caster.
            var groundLit = s.ground.GetComponent<MeshRenderer>().sharedMaterial;
            // The old material is kept aside because it must go back on before the bloom stage.
            // The new one takes its colour, so the earlier lit-ground reading can still serve as
            // reference.
            s.ground.GetComponent<MeshRenderer>().sharedMaterial = new Material(EffectShaders.Find("Custom/ShadowMapLit")) { color = groundLit.color };
            var lightView = new SceneObject("light view");
            // Sharing the blob camera's place and direction makes this shadow fall on the same
            // ShadowPoint.
            lightView.transform.position = s.blob.transform.position;
            lightView.transform.rotation = s.blob.transform.rotation;
            var lc = lightView.AddComponent<Cam>();
            // The cube is about 7.3 units from the light and the ground behind it about 9.8, so
            // both lie between the near and far planes.
            lc.orthographic = true; lc.orthographicSize = 4; lc.nearClipPlane = 0.5f; lc.farClipPlane = 30;
            lc.cullingMask = LayerMask.GetMask("Casters");
            lightView.AddComponent<ShadowMapCaster>().targetSize = 512;
            var mapped = Shot("depth-map-shadow");
            var inMap = Sum(At(mapped, s.ShadowPoint));
            Assert.True(inMap < unshadowed * 0.75f, $"depth-map shadow {inMap} vs lit ground {unshadowed}");
            // Guards against a map that darkens the whole ground, which the check above would
            // accept.
            Assert.True(Sum(At(mapped, awayFromShadow)) > inMap + 40, "the depth map shadows only under the caster");
            // Undoes this stage: the caster goes off, the ground gets its lit material back and
            // the projector returns, so the bloom baseline is taken from the ordinary scene.
            lightView.SetActive(false);
            s.ground.GetComponent<MeshRenderer>().sharedMaterial = groundLit;
            projector.enabled = true;

            // Bloom: around the bright lamp the picture gets brighter.
            var nearLamp = s.sphere.transform.position + new Vector3(0.62f, 0, 0);
            // Read beside the lamp and not on it: the lamp is already white and could not get
            // brighter.
            var before = Sum(At(Shot("before-bloom"), nearLamp));
            var bloom = s.cam.sceneObject.AddComponent<MoblieBloom>();
            var bloomed = Shot("bloom");
            Assert.True(Sum(At(bloomed, nearLamp)) > before + 30, $"bloom beside the lamp {Sum(At(bloomed, nearLamp))} vs {before}");
            // Bloom may spill a little light here, hence a tolerance of 12 for each channel. A
            // quad that was drawn would be far off, with blue at 255 instead of 70.
            Assert.Equal((30, 40, 70), Near(At(bloomed, s.back.transform.position), (30, 40, 70), 12)); // culling holds in a render texture too
            bloom.enabled = false;

            // Gray screen: no colour left.
            var gray = s.cam.sceneObject.AddComponent<GrayScreen>();
            gray.curShader = EffectShaders.Find("Custom/GrayScreen");
            var grayed = Shot("gray");
            // These points are red, green and blue in the plain shot, so a channel left out of the
            // conversion would show.
            foreach (var w in new[] { s.cube.transform.position - new Vector3(0, 0, 0.5f), s.sprite.transform.position, s.front.transform.position })
            {
                var c = At(grayed, w);
                // The spread between the strongest and weakest channel must be near zero: (120,
                // 121, 119) has a spread of 2 and passes. The 3 allows for rounding.
                Assert.True(Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) <= 3, $"gray screen left colour {c}");
            }
            gray.enabled = false;

            // A canvas on the camera: in front of the ground at 3 units, hidden behind it at 50.
            var canvas = new SceneObject("hud").AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = s.cam;
            canvas.planeDistance = 3;
            var box = new SceneObject("badge");
            var rt = box.AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(60, 40);
            // Measured from the middle of the canvas: 320 - 250 = 70, and 240 + 180 = 420 because
            // the canvas counts y upwards while picture rows run down.
            rt.anchoredPosition = new Vector2(-250, -180); // window pixel (70, 420)
            box.AddComponent<Image>().color = Color.FromBytes(0, 255, 255);
            var near = Shot("canvas-on-camera").GetPixel(70, 420).ToBytes();
            Assert.Equal((0, 255, 255), ((int)near.r, (int)near.g, (int)near.b));
            // Distance alone changes here, so the badge can vanish only because depth is tested
            // against the scene.
            canvas.planeDistance = 50;
            var behind = Shot("canvas-behind-ground").GetPixel(70, 420).ToBytes();
            // The plain shot shows the ground at this pixel without a canvas, which is what must
            // come back once the badge is hidden.
            var ground = plain.GetPixel(70, 420).ToBytes();
            Assert.True(Math.Abs(behind.r - ground.r) + Math.Abs(behind.g - ground.g) + Math.Abs(behind.b - ground.b) < 12, $"the nearer ground covers the canvas: {behind} vs {ground}");
            canvas.sceneObject.SetActive(false);

            // Mirror: the picture flips left to right; faces stay the right way out.
            s.cam.sceneObject.AddComponent<MirrorCamera>();
            var mirrored = Shot("mirror");
            foreach (var w in new[] { s.cube.transform.position - new Vector3(0, 0, 0.5f), s.sprite.transform.position, s.front.transform.position, new Vector3(0, 0.05f, -3) })
            {
                // Looks up one world point in both pictures, at its own column and at the flipped
                // one, and lets the channel differences add up to less than 30.
                var a = At(plain, w); var b = At(mirrored, w, mirrored: true);
                Assert.True(Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 30, $"mirror at {w}: {b} vs {a}");
            }
            // If the flip reversed the winding without culling being inverted, this quad would
            // appear and the front one would vanish.
            Assert.Equal((30, 40, 70), At(mirrored, s.back.transform.position, mirrored: true));
            Assert.Empty(logged);
        }
        finally { Directory.Delete(dir, true); GameLoop.ResetWorld(); }
    }

    /// <summary>
    /// Gives back the wanted colour when no channel is off by more than the tolerance, and
    /// otherwise the colour itself, so that a failing Assert.Equal prints what was really there.
    /// For (30, 40, 70) and 12, (35, 45, 78) counts as equal while (30, 40, 90) comes back
    /// unchanged.
    /// </summary>
    static (int, int, int) Near((int r, int g, int b) c, (int r, int g, int b) want, int tolerance) =>
        Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance ? want : c;
}
