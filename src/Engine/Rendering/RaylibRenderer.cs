using System.Numerics;
using RL = Raylib_cs;

namespace Stagehand.Engine;

/// <summary>
/// Executes a <see cref="RenderQueue"/> with raylib in the open window. Each frame is drawn into an
/// offscreen target of the frame's size and then copied to the window and presented, so the target
/// still holds the presented frame for <see cref="SaveLastFrame"/>. Screen space is pixels with the
/// origin at the top-left and y down; mesh texture coordinates run from (0,0) at the texture's top-left
/// to (1,1) at its bottom-right. A text command with a null font uses raylib's built-in font, and one
/// whose font is a raylib font uses that. Created by <see cref="RaylibPlatform"/>; window thread only.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    const int SweepEveryFrames = 300;
    readonly GpuTextureCache textures = new();
    readonly List<Rect> clips = new();
    readonly int thread = Environment.CurrentManagedThreadId;
    RL.RenderTexture2D target;
    long frames;
    bool disposed;

    internal RaylibRenderer() { }

    /// <summary>Textures currently held on the GPU.</summary>
    public int UploadedTextureCount => textures.Count;

    public void Render(RenderQueue queue, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("rendering from another thread than the one that opened the window");
        if (width <= 0 || height <= 0) return;
        EnsureTarget(width, height);

        RL.Raylib.BeginTextureMode(target);
        // Alpha composes as "over" so the target's alpha stays opaque under translucent draws.
        RL.Rlgl.SetBlendFactorsSeparate(RL.Rlgl.SRC_ALPHA, RL.Rlgl.ONE_MINUS_SRC_ALPHA, RL.Rlgl.ONE, RL.Rlgl.ONE_MINUS_SRC_ALPHA, RL.Rlgl.FUNC_ADD, RL.Rlgl.FUNC_ADD);
        RL.Raylib.BeginBlendMode(RL.BlendMode.CustomSeparate);
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.ClearBackground(RL.Color.Black);
        foreach (ref readonly var c in queue.Commands) Execute(queue, in c);
        if (clips.Count > 0) { clips.Clear(); RL.Raylib.EndScissorMode(); }
        RL.Raylib.EndBlendMode();
        RL.Raylib.EndTextureMode();

        // Copy to the window (render targets are stored bottom-up, hence the negative source height).
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.Black);
        RL.Rlgl.DisableColorBlend();
        RL.Raylib.DrawTexturePro(target.Texture, new RL.Rectangle(0, 0, width, -height), new RL.Rectangle(0, 0, width, height), Vector2.Zero, 0, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
        // Present without raylib's end-of-frame step: events are pumped by the platform, timing by the loop.
        RL.Raylib.SwapScreenBuffer();

        if (++frames % SweepEveryFrames == 0) textures.Sweep();
    }

    void Execute(RenderQueue queue, in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Clear:
                RL.Raylib.ClearBackground(ToRl(c.Color));
                break;
            case DrawKind.Quad:
                if (c.Texture == null) RL.Raylib.DrawRectangleRec(ToRl(c.Dest), ToRl(c.Color));
                else
                {
                    var gpu = textures.Get(c.Texture);
                    if (gpu.Id != 0) RL.Raylib.DrawTexturePro(gpu, ToRl(c.Source), ToRl(c.Dest), Vector2.Zero, 0, ToRl(c.Color));
                }
                break;
            case DrawKind.Mesh:
                DrawMesh(queue, in c);
                break;
            case DrawKind.Text:
                DrawText(in c);
                break;
            case DrawKind.PushClip:
                clips.Add(clips.Count == 0 ? c.Dest : Intersect(clips[^1], c.Dest));
                Scissor(clips[^1]);
                break;
            case DrawKind.PopClip:
                if (clips.Count == 0) break;
                clips.RemoveAt(clips.Count - 1);
                if (clips.Count == 0) RL.Raylib.EndScissorMode();
                else Scissor(clips[^1]);
                break;
        }
    }

    void DrawMesh(RenderQueue queue, in DrawCommand c)
    {
        var all = queue.Vertices;
        var allIdx = queue.Indices;
        if (c.VertexStart < 0 || c.VertexCount < 0 || c.VertexStart + c.VertexCount > all.Length) return;
        if (c.IndexStart < 0 || c.IndexCount < 0 || c.IndexStart + c.IndexCount > allIdx.Length) return;
        var verts = all.Slice(c.VertexStart, c.VertexCount);
        var idx = allIdx.Slice(c.IndexStart, c.IndexCount);
        var gpu = textures.Get(c.Texture ?? Texture2D.whiteTexture);
        if (gpu.Id == 0) return;

        // rlgl quirks: a texture change opens a draw that keeps a stale mode, and a mode change resets
        // the texture to the default one. Texture, mode, texture again leaves both right.
        RL.Rlgl.SetTexture(gpu.Id);
        RL.Rlgl.Begin(RL.DrawMode.Triangles);
        RL.Rlgl.SetTexture(gpu.Id);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], d = idx[i + 2];
            // A bad index skips its triangle rather than reading another mesh's vertices.
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)d >= (uint)verts.Length) continue;
            Emit(verts[a], c.Color); Emit(verts[b], c.Color); Emit(verts[d], c.Color);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    static void Emit(in Vertex v, Color tint)
    {
        var (r, g, b, a) = (v.color * tint).ToBytes();
        RL.Rlgl.Color4ub(r, g, b, a);
        RL.Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        RL.Rlgl.Vertex2f(v.position.X, v.position.Y);
    }

    static void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        var font = c.Font is RL.Font f ? f : RL.Raylib.GetFontDefault();
        // Spacing grows with size as raylib's own text drawing does (one pixel per 10 of size).
        float spacing = MathF.Max(1f, c.FontSize / 10f);
        RL.Raylib.DrawTextEx(font, c.Text, new Vector2(c.Dest.x, c.Dest.y), c.FontSize, spacing, ToRl(c.Color));
    }

    static void Scissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        RL.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    void EnsureTarget(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) RL.Raylib.UnloadRenderTexture(target);
        target = RL.Raylib.LoadRenderTexture(width, height);
        frames = 0;
    }

    /// <summary>
    /// Writes the last presented frame to <paramref name="pngPath"/> as an opaque PNG. False when no
    /// frame was rendered yet; an unwritable path throws the file system's exception.
    /// </summary>
    public unsafe bool SaveLastFrame(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        if (disposed || target.Id == 0 || frames == 0) return false;
        var image = RL.Raylib.LoadImageFromTexture(target.Texture);
        if (image.Data == null) return false;
        try
        {
            RL.Raylib.ImageFlipVertical(ref image);
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            File.WriteAllBytes(pngPath, ImageCodec.EncodePng(new Texture2D(image.Width, image.Height, pixels)));
            return true;
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    static RL.Rectangle ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        textures.Dispose();
        if (target.Id != 0) RL.Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
