/*
 * Compares the engine's frame cost with a hand-written raylib loop that shares its window and GL
 * context. Run creates the GameLoop first, because the shader, texture and buffer loads in Bare
 * need the context that comes with the window. For each scene, Engine builds the objects and
 * returns the camera, and Bare takes its view from that camera's matrices. Untimed frames follow,
 * then timed frames that alternate between the two sides. Bare owns GL objects, so it has to be
 * disposed while the window is still open.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Stagehand.Engine;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Rendering;
using RL = Raylib_cs;

namespace Stagehand.Bench.Rendering;

/// <summary>
/// Whole-process run in one real window (Xvfb here): the engine drawing a scene, beside a bare
/// Raylib-cs program drawing the same meshes with the same shader sources into the same window,
/// frame by frame in turn. Cases: "scene" (1,000 lit cubes, one camera, mobile bloom) and "bloom"
/// (the bloom chain over a cleared camera). Every frame ends with glFinish on both sides, so the
/// times are the GPU's too. Prints medians, their ratio and the engine's bytes allocated per frame.
/// Usage: render [frames-per-round] [rounds]
/// </summary>
public static unsafe class RenderRuns
{
    /// <summary>
    /// Both sides read these sizes, so the window and Bare's picture match, and the bloom targets
    /// come to 320x180.
    /// </summary>
    const int W = 1280, H = 720, Cubes = 1000;

    public static int Run(string[] args)
    {
        // The defaults give 60 * 5 = 300 samples per side for each scene. Text that is not a
        // number makes int.Parse throw.
        int frames = args.Length > 0 ? int.Parse(args[0]) : 60;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 5;
        Log.ConsoleEnabled = false;
        GameLoop.ResetWorld();
        using var loop = new GameLoop(Platforms.Create(new WindowSettings { Title = "render bench", Width = W, Height = H, Resizable = false }));
        Finish.Load();
        EffectShaders.Register();
        var bloomSource = BloomPasses();
        Console.WriteLine($"window {RL.Raylib.GetScreenWidth()}x{RL.Raylib.GetScreenHeight()}, GL renderer: {Marshal.PtrToStringAnsi((nint)Finish.Renderer())}");

        foreach (var scene in new[] { true, false })
        {
            // Each scene starts from an empty world, so the bloom case does not draw the cubes of
            // the case before it.
            GameLoop.ResetWorld();
            EffectShaders.Register();
            var cam = Engine(scene);
            using var bare = new Bare(scene, bloomSource, cam);
            // Sized for every sample up front, so Add does not have to grow the list during the
            // run.
            var engineTimes = new List<double>(frames * rounds);
            var bareTimes = new List<double>(frames * rounds);
            // Thirty untimed pairs keep first-use costs, such as JIT compilation, out of the
            // samples.
            for (int i = 0; i < 30; i++) { loop.Step(1f / 60f); Finish.Call(); bare.Frame(); Finish.Call(); }
            long allocated = 0; int measured = 0;
            // Frame by frame in turn, so both sides see the same load of a shared machine.
            for (int r = 0; r < rounds; r++)
                for (int i = 0; i < frames; i++)
                {
                    // The counter is read before the clock starts and again after it stops, so
                    // this bookkeeping stays out of the timed span. It covers managed allocations
                    // of this thread only.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    loop.Step(1f / 60f);
                    // Waits inside the timed span; otherwise GPU work queued by this frame could
                    // be paid for in the other side's time.
                    Finish.Call();
                    double engine = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before; measured++;
                    t0 = Stopwatch.GetTimestamp();
                    bare.Frame();
                    Finish.Call();
                    double plain = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    engineTimes.Add(engine);
                    bareTimes.Add(plain);
                }
            // Pictures are saved only when the variable holds a non-empty directory path, and
            // after the timed frames, so file writing cannot touch the medians.
            if (Environment.GetEnvironmentVariable("RENDER_BENCH_SHOTS") is { Length: > 0 } shots)
            {
                Directory.CreateDirectory(shots);
                loop.Step(1f / 60f);
                loop.Platform.Renderer.SaveLastFrame(Path.Combine(shots, (scene ? "scene" : "bloom") + "-engine.png"));
                bare.Frame();
                bare.SavePicture(Path.Combine(shots, (scene ? "scene" : "bloom") + "-bare.png"));
            }
            double e = Median(engineTimes), b = Median(bareTimes);
            string name = scene ? "1,000 lit cubes + mobile bloom" : "mobile bloom chain alone";
            // A ratio above 1 means the engine is slower: 3.00 ms against 2.00 ms prints 1.50. The
            // allocation figure is a mean over the measured frames, not a median.
            Console.WriteLine($"{name} at {W}x{H}: engine median {e:F2} ms, bare raylib median {b:F2} ms, ratio {e / b:F2}; engine allocated {(double)allocated / measured:F0} bytes/frame ({rounds} rounds of {frames} frames each)");
        }
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the samples keep their recorded order. An odd count takes the middle value,
    /// an even one the mean of the middle two: 4, 1, 3, 2 gives (2 + 3) / 2 = 2.5. The list must
    /// not be empty.
    /// </summary>
    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// Rows of 40 along x, one unit apart, with integer division choosing the row. Cube 0 sits at
    /// (-20, 0, -12) and cube 999 at (19, 0, 12). Both sides place cubes through this method, so
    /// their scenes agree.
    /// </summary>
    static Vector3 CubeAt(int i) => new(i % 40 - 20, 0, i / 40 - 12);

    // The engine's side: a camera with mobile bloom over the cubes (or over nothing).
    static Camera Engine(bool scene)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 20, -40);
        camObj.transform.LookAt(Vector3.Zero);
        var cam = camObj.AddComponent<Camera>();
        // The same colour as ClearBackground in Bare.Frame; change the two together.
        cam.backgroundColor = Color.FromBytes(20, 20, 30);
        camObj.AddComponent<MoblieBloom>();
        new SceneObject("Sun").AddComponent<Light>().transform.eulerAngles = new Vector3(50, 30, 0);
        if (!scene) return cam;
        var material = new Material(BuiltinShaders.Lit) { color = Color.red };
        for (int i = 0; i < Cubes; i++)
        {
            var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = CubeAt(i);
            cube.GetComponent<MeshRenderer>().sharedMaterial = material;
        }
        return cam;
    }

    /// <summary>
    /// Climbs from the program's directory to the one holding Stagehand.slnx, so the run needs a
    /// build placed somewhere inside the source tree.
    /// </summary>
    static string[] BloomPasses()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Stagehand.slnx"))) d = d.Parent;
        var text = File.ReadAllText(Path.Combine(d!.FullName, "src", "Host", "effects", "shaders", "MobileBloom.glsl"));
        // Skip(1) drops the text before the first marker, and each piece then loses the rest of
        // its marker line. File order matters: Bare uses the first four pieces as passes 0 to 3.
        return text.Split("//#pass").Skip(1).Select(p => p[(p.IndexOf('\n') + 1)..]).ToArray();
    }

    /// <summary>The same frame written straight against raylib: the cubes into a picture, then the four bloom passes.</summary>
    sealed class Bare : IDisposable
    {
        readonly bool scene;
        readonly RL.Shader lit;
        readonly RL.Shader[] bloom = new RL.Shader[4];
        /// <summary>
        /// picture holds the full-size scene; a, b and c are a quarter of it each way and hold the
        /// output of passes 0, 1 and 2.
        /// </summary>
        readonly RL.RenderTexture2D picture, a, b, c;
        readonly uint vao, vbo, ebo;
        readonly int indexCount;
        readonly int litMvp, litModel, litColor, litLightDir, litLightColor, litAmbient, litSt;
        /// <summary>
        /// Location of _Parameter in each bloom shader, indexed by pass like bloom, since locations
        /// belong to one program.
        /// </summary>
        readonly int[] parameter = new int[4];
        readonly int colorMix, bloomTex;
        /// <summary>
        /// Computed once in the constructor, so moving the camera afterwards would not change
        /// Bare's view.
        /// </summary>
        readonly Matrix4x4 viewProjection;

        public Bare(bool scene, string[] bloomSources, Camera cam)
        {
            this.scene = scene;
            lit = RL.Raylib.LoadShaderFromMemory(BuiltinShaders.Lit.VertexSource, BuiltinShaders.Lit.FragmentSource);
            litMvp = RL.Raylib.GetShaderLocation(lit, "mvp");
            litModel = RL.Raylib.GetShaderLocation(lit, "matModel");
            litColor = RL.Raylib.GetShaderLocation(lit, "_Color");
            litLightDir = RL.Raylib.GetShaderLocation(lit, "_LightDir");
            litLightColor = RL.Raylib.GetShaderLocation(lit, "_LightColor");
            litAmbient = RL.Raylib.GetShaderLocation(lit, "_AmbientColor");
            litSt = RL.Raylib.GetShaderLocation(lit, "_MainTex_ST");
            for (int i = 0; i < 4; i++)
            {
                // A null vertex source makes raylib use its default vertex shader, which fits the
                // quads DrawTexturePro sends.
                bloom[i] = RL.Raylib.LoadShaderFromMemory(null, bloomSources[i]);
                parameter[i] = RL.Raylib.GetShaderLocation(bloom[i], "_Parameter");
            }
            colorMix = RL.Raylib.GetShaderLocation(bloom[3], "_ColorMix");
            bloomTex = RL.Raylib.GetShaderLocation(bloom[3], "_Bloom");
            picture = RL.Raylib.LoadRenderTexture(W, H);
            a = RL.Raylib.LoadRenderTexture(W / 4, H / 4);
            b = RL.Raylib.LoadRenderTexture(W / 4, H / 4);
            c = RL.Raylib.LoadRenderTexture(W / 4, H / 4);
            foreach (var t in new[] { a.Texture, b.Texture, c.Texture }) RL.Raylib.SetTextureFilter(t, RL.TextureFilter.Bilinear);

            var mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
            var verts = mesh.Vertices3D.ToArray();
            var idx = mesh.Indices.ToArray();
            indexCount = idx.Length;
            vao = RL.Rlgl.LoadVertexArray();
            RL.Rlgl.EnableVertexArray(vao);
            fixed (Vertex3D* v = verts) vbo = RL.Rlgl.LoadVertexBuffer(v, verts.Length * sizeof(Vertex3D), false);
            // Offsets follow Vertex3D in memory: three floats at 0, three at 12, two at 24, four
            // at 32. Slots follow raylib's default numbering, where 1 is texture coordinates and 2
            // is the normal, so the two orders differ. A change to Vertex3D's layout must be
            // repeated here.
            RL.Rlgl.SetVertexAttribute(0, 3, RL.Rlgl.FLOAT, false, sizeof(Vertex3D), 0);
            RL.Rlgl.EnableVertexAttribute(0);
            RL.Rlgl.SetVertexAttribute(2, 3, RL.Rlgl.FLOAT, false, sizeof(Vertex3D), 12);
            RL.Rlgl.EnableVertexAttribute(2);
            RL.Rlgl.SetVertexAttribute(1, 2, RL.Rlgl.FLOAT, false, sizeof(Vertex3D), 24);
            RL.Rlgl.EnableVertexAttribute(1);
            RL.Rlgl.SetVertexAttribute(3, 4, RL.Rlgl.FLOAT, false, sizeof(Vertex3D), 32);
            RL.Rlgl.EnableVertexAttribute(3);
            // Loaded while the vertex array is bound, because the array records its index buffer;
            // DrawCubes can then bind vao alone.
            fixed (ushort* i = idx) ebo = RL.Rlgl.LoadVertexBufferElement(i, idx.Length * sizeof(ushort), false);
            RL.Rlgl.DisableVertexArray();
            // Into a render texture: rows flipped like the engine's targets.
            viewProjection = cam.worldToCameraMatrix * cam.projectionMatrix * Matrix4x4.CreateScale(1, -1, 1);
        }

        public void Frame()
        {
            RL.Raylib.PollInputEvents();
            RL.Raylib.BeginDrawing();
            RL.Raylib.BeginTextureMode(picture);
            RL.Raylib.ClearBackground(new RL.Color(20, 20, 30, 255));
            if (scene) DrawCubes();
            RL.Raylib.EndTextureMode();

            var p = new Vector4(1.5f, 0, 0.75f, 0.55f);
            var mix = Vector4.One;
            // Each pass reads the target filled just before it and never the one it writes:
            // picture to a, a to b, b to c.
            Pass(picture.Texture, a, 0, p);
            Pass(a.Texture, b, 1, p);
            Pass(b.Texture, c, 2, p);
            // The last pass draws to the window, taking the full-size picture as its main texture
            // and c as _Bloom.
            RL.Raylib.BeginShaderMode(bloom[3]);
            RL.Raylib.SetShaderValue(bloom[3], parameter[3], &p, RL.ShaderUniformDataType.Vec4);
            RL.Raylib.SetShaderValue(bloom[3], colorMix, &mix, RL.ShaderUniformDataType.Vec4);
            // Attached after BeginShaderMode and just before the quad, because a batch flush makes
            // raylib forget extra textures.
            RL.Raylib.SetShaderValueTexture(bloom[3], bloomTex, c.Texture);
            RL.Raylib.DrawTexturePro(picture.Texture, new RL.Rectangle(0, 0, W, -H), new RL.Rectangle(0, 0, W, H), Vector2.Zero, 0, RL.Color.White);
            RL.Raylib.EndShaderMode();
            // The flush must precede the swap, or the last quad would miss this frame. Swapping by
            // hand in place of EndDrawing also avoids raylib's own frame-rate wait.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Raylib.SwapScreenBuffer();
        }

        void Pass(RL.Texture2D source, RL.RenderTexture2D into, int pass, Vector4 p)
        {
            RL.Raylib.BeginTextureMode(into);
            RL.Raylib.BeginShaderMode(bloom[pass]);
            RL.Raylib.SetShaderValue(bloom[pass], parameter[pass], &p, RL.ShaderUniformDataType.Vec4);
            // The negative height swaps top and bottom of the source. As raylib's 2D projection
            // points y down, rows then keep their stored order from one target to the next.
            RL.Raylib.DrawTexturePro(source, new RL.Rectangle(0, 0, source.Width, -source.Height), new RL.Rectangle(0, 0, into.Texture.Width, into.Texture.Height), Vector2.Zero, 0, RL.Color.White);
            RL.Raylib.EndShaderMode();
            RL.Raylib.EndTextureMode();
        }

        void DrawCubes()
        {
            // Flushes quads raylib has batched so far, so they are not drawn under the depth and
            // blend state set below.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthTest();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.DisableColorBlend();
            RL.Rlgl.EnableBackfaceCulling();
            RL.Rlgl.SetCullFace(1);
            RL.Rlgl.EnableShader(lit.Id);
            var light = Vector3.Normalize(new Vector3(0.3f, 0.8f, -0.5f));
            var lightDir = new Vector4(light, 0); var lightColor = Vector4.One; var ambient = new Vector4(0.2f, 0.2f, 0.2f, 1); var st = new Vector4(1, 1, 0, 0);
            // Values shared by the whole frame go up once, after EnableShader, because uniforms
            // are written to the program in use. The loop sends only the matrices and colour.
            RL.Rlgl.SetUniform(litLightDir, &lightDir, (int)RL.ShaderUniformDataType.Vec4, 1);
            RL.Rlgl.SetUniform(litLightColor, &lightColor, (int)RL.ShaderUniformDataType.Vec4, 1);
            RL.Rlgl.SetUniform(litAmbient, &ambient, (int)RL.ShaderUniformDataType.Vec4, 1);
            RL.Rlgl.SetUniform(litSt, &st, (int)RL.ShaderUniformDataType.Vec4, 1);
            var red = new Vector4(1, 0, 0, 1);
            RL.Rlgl.ActiveTextureSlot(0);
            // Raylib's default texture is a single white pixel, so sampling slot 0 yields white.
            RL.Rlgl.EnableTexture(RL.Rlgl.GetTextureIdDefault());
            RL.Rlgl.EnableVertexArray(vao);
            for (int i = 0; i < Cubes; i++)
            {
                var model = Matrix4x4.CreateTranslation(CubeAt(i));
                // System.Numerics uses row vectors, hence model comes first in the product. The
                // transpose moves the translation to the last column, the layout raylib expects.
                RL.Rlgl.SetUniformMatrix(litMvp, Matrix4x4.Transpose(model * viewProjection));
                RL.Rlgl.SetUniformMatrix(litModel, Matrix4x4.Transpose(model));
                RL.Rlgl.SetUniform(litColor, &red, (int)RL.ShaderUniformDataType.Vec4, 1);
                RL.Rlgl.DrawVertexArrayElements(0, indexCount, null);
            }
            // Puts back the state raylib's 2D drawing relies on, so the bloom quads that follow
            // are not culled or depth tested.
            RL.Rlgl.DisableVertexArray();
            RL.Rlgl.DisableShader();
            RL.Rlgl.DisableBackfaceCulling();
            RL.Rlgl.DisableDepthTest();
            RL.Rlgl.EnableColorBlend();
        }

        /// <summary>Writes the last frame's picture (before bloom) as a PNG, to compare with the engine's.</summary>
        public void SavePicture(string path)
        {
            // Copies the pixels from the GPU into memory that raylib allocates, hence the explicit
            // unload.
            var image = RL.Raylib.LoadImageFromTexture(picture.Texture);
            RL.Raylib.ExportImage(image, path);
            RL.Raylib.UnloadImage(image);
        }

        /// <summary>
        /// Runs at the end of each scene in Run, so the second scene does not start with the first
        /// one's GPU objects still held.
        /// </summary>
        public void Dispose()
        {
            RL.Raylib.UnloadShader(lit);
            foreach (var s in bloom) RL.Raylib.UnloadShader(s);
            foreach (var t in new[] { picture, a, b, c }) RL.Raylib.UnloadRenderTexture(t);
            RL.Rlgl.UnloadVertexBuffer(vbo);
            RL.Rlgl.UnloadVertexBuffer(ebo);
            RL.Rlgl.UnloadVertexArray(vao);
        }
    }

    /// <summary>glFinish and glGetString from the system's GL, so a frame's time includes its GPU work.</summary>
    static class Finish
    {
        /// <summary>
        /// Both pointers stay null until Load finds their symbols, and each is looked up
        /// separately, so one can work without the other.
        /// </summary>
        static delegate* unmanaged<void> finish;
        static delegate* unmanaged<uint, byte*> getString;

        /// <summary>
        /// Without the library, Call does nothing, so times no longer include a wait for the GPU,
        /// and Renderer returns null, which prints as an empty name. The library stays loaded
        /// because the pointers are valid only that long.
        /// </summary>
        public static void Load()
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var h)) return;
            if (NativeLibrary.TryGetExport(h, "glFinish", out var f)) finish = (delegate* unmanaged<void>)f;
            if (NativeLibrary.TryGetExport(h, "glGetString", out var g)) getString = (delegate* unmanaged<uint, byte*>)g;
        }

        public static void Call() { if (finish != null) finish(); }
        /// <summary>
        /// The string belongs to GL and must not be freed; Run copies it into a managed string. A
        /// current context is needed, so call this after the window exists.
        /// </summary>
        public static byte* Renderer() => getString != null ? getString(0x1F01) : null;
    }
}
