/*
 * Draws through real windows and compares the saved picture with colours worked out from the drawn
 * rectangles. Test methods first skip when no window can open, then run a private static body in a
 * child process through WindowProcess.Run. A drawing body fills a RenderFrame, polls, executes it
 * on the renderer and reads the result back, either from a saved PNG or from the texture itself.
 * The last test drives a GameLoop instead and counts presented frames.
 */
using System.Numerics;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Platform;
using Stagehand.Engine.Platform.Raylib;
using Stagehand.Engine.UI;
using Stagehand.Engine.Codecs;
using Stagehand.TestSupport;

namespace Stagehand.Engine.Tests;

/// <summary>A real window: runs where a display is available (Xvfb in CI), skipped elsewhere; each window in a child process.</summary>
public sealed class WindowTests
{
    static readonly Color Background = Color.FromBytes(20, 30, 60);
    static readonly Color QuadRed = Color.FromBytes(220, 30, 30);
    static readonly Color MeshCyan = Color.FromBytes(0, 200, 200);

    static void SkipWithoutDisplay() =>
        Skip.IfNot(RaylibPlatform.CanOpenWindow(out string reason), $"no display: {reason} (run the tests under xvfb-run)");

    [SkippableFact]
    public void Without_a_display_opening_a_window_is_a_clear_error()
    {
        // The skip is the reverse of the other tests': this one needs DISPLAY to be unset. It runs
        // in the test process itself, as no window is expected to open.
        Skip.IfNot(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "a display is set; this checks the case without one");
        var e = Assert.Throws<InvalidOperationException>(() => Platforms.Create(new WindowSettings()));
        Assert.Contains("cannot open a window", e.Message);
    }

    [SkippableFact]
    public void Renders_the_queue_and_saves_the_presented_frame()
    {
        SkipWithoutDisplay();
        WindowProcess.Run(typeof(WindowTests), nameof(RenderTheQueueAndSaveThePresentedFrame));
    }

    static void RenderTheQueueAndSaveThePresentedFrame()
    {
        string dir = Directory.CreateTempSubdirectory("stagehand-window-").FullName;
        try
        {
            using var p = Platforms.Create(new WindowSettings { Title = "window test", Width = 640, Height = 480, Resizable = true });
            Assert.Equal((false, 640, 480, false, false), (p.IsHeadless, p.Width, p.Height, p.CloseRequested, p.IsMinimized));
            // A second window while the first is open must be refused, and the first must go on
            // working, as the rest of this body shows.
            Assert.Throws<InvalidOperationException>(() => new RaylibPlatform(new WindowSettings()));

            // 2x2 texture: top row yellow, bottom row magenta; drawn point-sampled over 100x100.
            var tex = new Texture2D(2, 2) { name = "checker", filterMode = FilterMode.Point };
            // Row 0 is the top row of the picture, and Apply has to follow the SetPixel calls
            // before the new pixels are drawn.
            tex.SetPixel(0, 0, Color.yellow); tex.SetPixel(1, 0, Color.yellow);
            tex.SetPixel(0, 1, Color.FromBytes(255, 0, 255)); tex.SetPixel(1, 1, Color.FromBytes(255, 0, 255));
            tex.Apply();

            var frame = new RenderFrame();
            // Queues the whole picture again on each call. It captures tex, so the second call
            // draws whatever the texture holds by then, with no change to the queueing code.
            void Frame()
            {
                frame.Begin(p.Width, p.Height, Background);
                var q = frame.ScreenSpace;
                q.DrawQuad(new Rect(40, 40, 120, 80), QuadRed);
                q.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(200, 40, 100, 100), Color.white);
                // 120 cells a side give 121 x 121 = 14641 vertices and 120 x 120 x 6 = 86400
                // indices, which is what pushes the mesh past one batch. A smaller grid could stop
                // testing the flush.
                q.DrawMesh(null, Grid(40, 200, 200, 100, 120), GridIndices(120));
                // The clip covers x 400 to 450 and y 300 to 350, while the quad below covers 350
                // to 550 and 250 to 450. Green may therefore show in the 50 x 50 clip alone.
                q.PushClip(new Rect(400, 300, 50, 50));
                q.DrawQuad(new Rect(350, 250, 200, 200), Color.green);
                // Without this pop the text queued next would be clipped too, as it lies outside
                // the clip rectangle.
                q.PopClip();
                q.DrawText("Stagehand", 40, 360, 40, Color.white);
                p.PollEvents();
                p.Renderer.Execute(frame);
            }

            Frame();
            tex.SetPixel(0, 1, Color.blue); tex.SetPixel(1, 1, Color.blue);
            tex.Apply(); // the second frame must show the re-uploaded bottom row
            Frame();

            string path = Path.Combine(dir, "frame.png");
            Assert.True(p.Renderer.SaveLastFrame(path));
            var shot = ImageCodec.DecodeImage(File.ReadAllBytes(path));
            Assert.Equal((640, 480), (shot.Width, shot.Height));

            AssertPixel(shot, 100, 80, QuadRed, "quad centre");
            AssertPixel(shot, 20, 20, Background, "background top-left");
            AssertPixel(shot, 600, 440, Background, "background bottom-right");
            AssertPixel(shot, 250, 60, Color.yellow, "texture top row");
            // Each texel covers 50 x 50 pixels, so the bottom row fills y 90 to 140. x = 250 is
            // where the two columns meet, which is harmless because both texels of a row have the
            // same colour.
            AssertPixel(shot, 250, 120, Color.blue, "texture bottom row, updated");
            AssertPixel(shot, 60, 220, MeshCyan, "mesh start");
            // (235, 295) falls in column 117 and row 114 of the 120 x 120 cells, near the end of
            // the index list, so it is missing if drawing stops at the first batch.
            AssertPixel(shot, 235, 295, MeshCyan, "mesh end, past a batch flush");
            AssertPixel(shot, 425, 325, Color.green, "inside the clip");
            // This point is inside the green quad but outside the clip, so green here would mean
            // that the clip was ignored.
            AssertPixel(shot, 370, 270, Background, "clipped away");
            // Glyph shapes and their soft edges are not worth pinning to single pixels, so the
            // check asks for more than 100 nearly white ones in the 220 x 40 area.
            Assert.True(CountNear(shot, new Rect(40, 360, 220, 40), Color.white) > 100, "text pixels");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Passes_draw_into_render_textures_and_with_shaders_and_the_screenshot_redraws_them()
    {
        SkipWithoutDisplay();
        WindowProcess.Run(typeof(WindowTests), nameof(DrawPassesIntoTargetsWithShaders));
    }

    static void DrawPassesIntoTargetsWithShaders()
    {
        string dir = Directory.CreateTempSubdirectory("stagehand-window-").FullName;
        try
        {
            using var p = Platforms.Create(new WindowSettings { Title = "pass test", Width = 320, Height = 240 });
            var target = new RenderTexture(64, 64) { name = "target", filterMode = FilterMode.Point };
            // The fragment program ignores the vertex colour, so a white quad turning green proves
            // that this program ran. The null before it in the constructor call leaves the vertex
            // stage to the default.
            const string green = "#version 330\nin vec2 fragTexCoord; in vec4 fragColor; out vec4 finalColor;\nvoid main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }\n";
            var shader = new Shader("green", null, green);
            var broken = new Shader("broken", null, "#version 330\nthis is not glsl\n");
            var frame = new RenderFrame();
            frame.Begin(p.Width, p.Height, Background);
            var off = frame.AddPass("off-screen", target);
            // The pass clears its target to blue first, which gives the three quarters not covered
            // by the red quad a known colour.
            off.Clear = ClearFlags.Color;
            off.ClearColor = Color.blue;
            off.Queue.DrawQuad(new Rect(0, 0, 32, 32), Color.red);     // the target's top-left quarter
            var screen = frame.ScreenSpace;
            // The 64 x 64 target is doubled to 128 x 128 at (20, 20). Screen (40, 40) is then
            // target (10, 10), red, and (130, 130) is target (55, 55), blue. If the target were
            // drawn upside down, the first would be blue.
            screen.DrawTexture(target, new Rect(0, 0, 64, 64), new Rect(20, 20, 128, 128), Color.white);
            screen.DrawQuad(new Rect(200, 20, 40, 40), Color.white);
            screen.DrawQuad(new Rect(200, 80, 40, 40), Color.white);
            // The with expression copies the last queued command and changes its shader, so the
            // same rectangle is drawn twice and the later command ends on top.
            screen.Add(screen[screen.Count - 1] with { Shader = shader });   // drawn again over it, green
            screen.DrawQuad(new Rect(200, 150, 40, 40), QuadRed);
            // The source of this shader does not compile. The frame must still be drawn and saved,
            // with the quad in its own colour.
            screen.Add(screen[screen.Count - 1] with { Shader = broken });
            p.PollEvents();
            p.Renderer.Execute(frame);

            string path = Path.Combine(dir, "frame.png");
            Assert.True(p.Renderer.SaveLastFrame(path));
            var shot = ImageCodec.DecodeImage(File.ReadAllBytes(path));
            AssertPixel(shot, 40, 40, Color.red, "render texture, top-left quarter, upright");
            AssertPixel(shot, 130, 130, Color.blue, "render texture, its clear colour");
            AssertPixel(shot, 220, 40, Color.white, "default shader");
            AssertPixel(shot, 220, 100, Color.green, "the program's own colour");
            AssertPixel(shot, 220, 170, QuadRed, "a shader that does not compile draws with the default one");
            AssertPixel(shot, 300, 220, Background, "background");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void An_unreadable_texture_keeps_its_pixels_only_on_the_GPU_and_reads_still_see_them()
    {
        SkipWithoutDisplay();
        WindowProcess.Run(typeof(WindowTests), nameof(UnreadableTexturesReadBack));
    }

    static void UnreadableTexturesReadBack()
    {
        var magenta = Color.FromBytes(255, 0, 255);
        // Makes a texture with four different texels, one fully transparent, so that swapped rows
        // or columns and lost alpha all show up when pixel arrays are compared. The readable one
        // serves as the reference for the others.
        Texture2D Checker(string name, bool readable)
        {
            var t = new Texture2D(2, 2) { name = name, filterMode = FilterMode.Point, isReadable = readable };
            t.SetPixel(0, 0, Color.yellow); t.SetPixel(1, 0, QuadRed);
            t.SetPixel(0, 1, magenta); t.SetPixel(1, 1, Color.FromBytes(0, 0, 0, 0));
            t.Apply();
            return t;
        }
        var readable = Checker("readable", true);
        var gpuOnly = Checker("gpu-only", false);
        var untilClosed = Checker("until-closed", false);
        // There is no using here because the last assertions have to run after the window is
        // closed; the finally block disposes it at that point.
        var p = Platforms.Create(new WindowSettings { Title = "readable test", Width = 320, Height = 240 });
        try
        {
            var frame = new RenderFrame();
            frame.Begin(p.Width, p.Height, Background);
            frame.ScreenSpace.DrawTexture(readable, new Rect(0, 0, 2, 2), new Rect(10, 10, 40, 40), Color.white);
            frame.ScreenSpace.DrawTexture(gpuOnly, new Rect(0, 0, 2, 2), new Rect(60, 10, 40, 40), Color.white);
            frame.ScreenSpace.DrawTexture(untilClosed, new Rect(0, 0, 2, 2), new Rect(110, 10, 40, 40), Color.white);
            p.PollEvents();
            p.Renderer.Execute(frame);

            // Drawing is what sends the pixels to the GPU. After it the readable texture keeps its
            // CPU copy and the other two have dropped theirs.
            Assert.True(readable.HasCpuPixels);
            Assert.False(gpuOnly.HasCpuPixels);
            Assert.False(untilClosed.HasCpuPixels);
            // A read brings the pixels back from the GPU, alpha included, and keeps them.
            Assert.Equal(readable.Pixels, gpuOnly.Pixels);
            Assert.Equal(0, gpuOnly.GetPixel(1, 1).a);
            // Reading Pixels also changes the texture's state: it was created with isReadable
            // false and is readable from now on.
            Assert.True(gpuOnly.HasCpuPixels && gpuOnly.isReadable);
        }
        finally { p.Dispose(); }
        // Closing the window reads the GPU-only copy back first, so the texture can be drawn again elsewhere.
        Assert.True(untilClosed.HasCpuPixels);
        // The window is gone, so these pixels can come from the CPU copy alone. This texture was
        // not read while the window was open, which leaves Dispose to fetch them.
        Assert.Equal(readable.Pixels, untilClosed.Pixels);
    }

    // A w x h pixel block at (x, y) made of cells x cells quads: enough vertices to overflow one draw batch.
    static Vertex[] Grid(float x, float y, float w, float h, int cells)
    {
        // Neighbouring cells share corners, so a side of n cells needs n + 1 vertices. They are
        // stored row by row, and GridIndices relies on that order.
        var v = new Vertex[(cells + 1) * (cells + 1)];
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
                v[j * (cells + 1) + i] = new Vertex(new Vector2(x + w * i / cells, y + h * j / cells), MeshCyan, Vector2.Zero);
        return v;
    }

    /// <summary>
    /// Must be given the same cell count as Grid. With 2 cells a side, a row has 3 vertices and the
    /// first cell has corners a=0, b=1, c=3, d=4, giving triangles 0, 1, 4 and 0, 4, 3. Both turn
    /// the same way.
    /// </summary>
    static int[] GridIndices(int cells)
    {
        var idx = new List<int>();
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
                idx.AddRange([a, b, d, a, d, c]);
            }
        return idx.ToArray();
    }


    /// <summary>
    /// Rate 0 is the case where the loop does not wait between frames, and 30 the case where it
    /// does; both must present the same number of frames.
    /// </summary>
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(30)]
    public void Every_frame_is_presented_once_whether_the_loop_waits_or_not(int frameRate)
    {
        SkipWithoutDisplay();
        WindowProcess.Run(typeof(WindowTests), nameof(EveryFramePresentedOnce), frameRate.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The rate arrives as text and is parsed with the invariant culture, matching how the test
    /// method wrote it.
    /// </summary>
    static void EveryFramePresentedOnce(string frameRate)
    {
        int oldRate = Time.targetFrameRate;
        try
        {
            using var p = Platforms.Create(new WindowSettings { Title = "present test", Width = 320, Height = 240 });
            using var loop = new GameLoop(p);
            Time.targetFrameRate = int.Parse(frameRate, System.Globalization.CultureInfo.InvariantCulture);
            var counts = new List<long>();
            // The count is read inside the event, so an event raised before its frame was
            // presented would record too low a number.
            loop.FramePresented += () => counts.Add(p.Renderer.PresentedCount);
            Assert.Equal(6, loop.Run(maxFrames: 6));
            // One event per frame, each after its own frame was presented; the last frame too, though the
            // loop may have left it in flight while it ran.
            Assert.Equal(new long[] { 1, 2, 3, 4, 5, 6 }, counts);
            // Checked again after Run has returned, to show that ending the loop presents no extra
            // frame.
            Assert.Equal(6, p.Renderer.PresentedCount);
        }
        finally { Time.targetFrameRate = oldRate; }
    }
    /// <summary>
    /// Allows a difference of 4 in each colour channel but none in alpha, which must be 255: the
    /// saved screenshot has to be opaque.
    /// </summary>
    static void AssertPixel(Texture2D shot, int x, int y, Color want, string what)
    {
        var got = shot.GetPixel(x, y).ToBytes();
        var w = want.ToBytes();
        Assert.True(Math.Abs(got.r - w.r) <= 4 && Math.Abs(got.g - w.g) <= 4 && Math.Abs(got.b - w.b) <= 4 && got.a == 255,
            $"{what} at ({x}, {y}): expected {w}, got {got}");
    }

    /// <summary>
    /// Counts pixels within 30 of the wanted colour in each channel, ignoring alpha. The right and
    /// bottom edges are excluded, so a 220 x 40 rectangle is 8800 pixels. It must lie within the
    /// picture.
    /// </summary>
    static int CountNear(Texture2D shot, Rect r, Color want)
    {
        var w = want.ToBytes();
        int n = 0;
        for (int y = (int)r.y; y < r.yMax; y++)
            for (int x = (int)r.x; x < r.xMax; x++)
            {
                var g = shot.GetPixel(x, y).ToBytes();
                if (Math.Abs(g.r - w.r) <= 30 && Math.Abs(g.g - w.g) <= 30 && Math.Abs(g.b - w.b) <= 30) n++;
            }
        return n;
    }
}
