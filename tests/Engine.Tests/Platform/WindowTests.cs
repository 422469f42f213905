using System.Numerics;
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
            Assert.Throws<InvalidOperationException>(() => new RaylibPlatform(new WindowSettings()));

            // 2x2 texture: top row yellow, bottom row magenta; drawn point-sampled over 100x100.
            var tex = new Texture2D(2, 2) { name = "checker", filterMode = FilterMode.Point };
            tex.SetPixel(0, 0, Color.yellow); tex.SetPixel(1, 0, Color.yellow);
            tex.SetPixel(0, 1, Color.FromBytes(255, 0, 255)); tex.SetPixel(1, 1, Color.FromBytes(255, 0, 255));
            tex.Apply();

            var q = new RenderQueue();
            void Frame()
            {
                q.Reset();
                q.Clear(Background);
                q.DrawQuad(new Rect(40, 40, 120, 80), QuadRed);
                q.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(200, 40, 100, 100), Color.white);
                q.DrawMesh(null, Grid(40, 200, 200, 100, 120), GridIndices(120));
                q.PushClip(new Rect(400, 300, 50, 50));
                q.DrawQuad(new Rect(350, 250, 200, 200), Color.green);
                q.PopClip();
                q.DrawText("Stagehand", 40, 360, 40, Color.white);
                p.PollEvents();
                p.Renderer.Render(q, p.Width, p.Height);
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
            AssertPixel(shot, 250, 120, Color.blue, "texture bottom row, updated");
            AssertPixel(shot, 60, 220, MeshCyan, "mesh start");
            AssertPixel(shot, 235, 295, MeshCyan, "mesh end, past a batch flush");
            AssertPixel(shot, 425, 325, Color.green, "inside the clip");
            AssertPixel(shot, 370, 270, Background, "clipped away");
            Assert.True(CountNear(shot, new Rect(40, 360, 220, 40), Color.white) > 100, "text pixels");
        }
        finally { Directory.Delete(dir, true); }
    }

    // A w x h pixel block at (x, y) made of cells x cells quads: enough vertices to overflow one draw batch.
    static Vertex[] Grid(float x, float y, float w, float h, int cells)
    {
        var v = new Vertex[(cells + 1) * (cells + 1)];
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
                v[j * (cells + 1) + i] = new Vertex(new Vector2(x + w * i / cells, y + h * j / cells), MeshCyan, Vector2.Zero);
        return v;
    }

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

    static void AssertPixel(Texture2D shot, int x, int y, Color want, string what)
    {
        var got = shot.GetPixel(x, y).ToBytes();
        var w = want.ToBytes();
        Assert.True(Math.Abs(got.r - w.r) <= 4 && Math.Abs(got.g - w.g) <= 4 && Math.Abs(got.b - w.b) <= 4 && got.a == 255,
            $"{what} at ({x}, {y}): expected {w}, got {got}");
    }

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
