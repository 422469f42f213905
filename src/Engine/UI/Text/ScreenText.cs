using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>
/// A line of text at a pixel position (top-left origin, y down) in the host's font (or
/// <see cref="font"/>), drawn as glyph quads from the glyph atlas like every label, so a headless run
/// records what a window shows. The glyph mesh is rebuilt only when the text, size, font, colour or
/// position changes.
/// </summary>
public sealed class ScreenText : OverlayGraphic
{
    public string text = "";
    public float x = 20, y = 20, fontSize = 24;
    public Color color = Color.white;
    /// <summary>Null: the host's default font.</summary>
    public Font font;

    readonly Mesh mesh = new() { name = "screen text" };
    readonly List<(Texture page, int indexStart, int indexCount)> runs = new();
    (string text, float x, float y, float size, Color color, Font font) built;

    protected override void Draw(RenderQueue q)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var want = (text, x, y, fontSize, color, font);
        if (want != built)
        {
            built = want;
            TextDrawing.Layout(text, x, y, fontSize, color, font, mesh, runs);
        }
        var dest = new Rect(x, y, 0, 0);
        foreach (var (page, start, count) in runs)
            q.Add(new DrawCommand
            {
                Kind = DrawKind.Text, Mesh = mesh, VertexCount = mesh.VertexCount, IndexStart = start, IndexCount = count,
                Texture = page, Color = Color.white, Dest = dest, Text = text, FontSize = fontSize,
            });
    }
}

/// <summary>Text in window pixels (top-left origin, y down), laid out like labels and drawn from the glyph atlas.</summary>
public static class TextDrawing
{
    static readonly VertexHelper scratch = new();
    static readonly Mesh scratchMesh = new();
    static readonly List<(Texture, int, int)> scratchRuns = new();
    static int[] indexScratch = new int[96];

    /// <summary>Draws one text command per glyph page used, with the top-left of the first line at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void DrawText(this RenderQueue queue, string text, float x, float y, float fontSize, Color color, Font font = null)
    {
        ArgumentNullException.ThrowIfNull(queue);
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        Layout(text, x, y, fontSize, color, font, scratchMesh, scratchRuns);
        var verts = scratchMesh.Vertices;
        var idx = scratchMesh.Indices;
        if (indexScratch.Length < idx.Length) indexScratch = new int[Math.Max(idx.Length, indexScratch.Length * 2)];
        foreach (var (page, start, count) in scratchRuns)
        {
            for (int i = 0; i < count; i++) indexScratch[i] = idx[start + i];
            queue.DrawImmediate(DrawKind.Text, page, verts, indexScratch.AsSpan(0, count), Color.white, new Rect(x, y, 0, 0), text, fontSize);
        }
    }

    /// <summary>Lays the text out into <paramref name="mesh"/> in window pixels; <paramref name="runs"/> gets each glyph page's index range.</summary>
    internal static void Layout(string text, float x, float y, float fontSize, Color color, Font font, Mesh mesh, List<(Texture, int, int)> runs)
    {
        runs.Clear();
        var settings = new TextSettings
        {
            font = font ?? Font.Default, fontSize = Math.Max(1, (int)MathF.Round(fontSize)), color = color,
            alignment = TextAnchor.UpperLeft, wrap = false, truncate = false, richText = false, lineSpacing = 1f, scale = 1f,
        };
        if (settings.font == null) { mesh.Clear(); return; }
        // Laid out below a top edge at local y = 0 (y up), then flipped to window pixels.
        TextLayout.Build(scratch, text, settings, new Rect(0, -1e6f, 1e6f, 1e6f));
        if (scratch.currentVertCount > Mesh.MaxVertices)
        {
            Log.Warning($"text of {text.Length} characters is too long to draw at once; drawn empty");
            mesh.Clear();
            return;
        }
        var pos = scratch.Positions;
        mesh.Resize(scratch.currentVertCount, scratch.currentIndexCount);
        var v = mesh.VertexSpan;
        var cols = scratch.Colors;
        var uvs = scratch.Uvs;
        for (int i = 0; i < v.Length; i++) v[i] = new Vertex(new Vector2(x + pos[i].X, y - pos[i].Y), cols[i], uvs[i]);
        var src = scratch.Indices;
        var dst = mesh.IndexSpan;
        for (int i = 0; i < src.Length; i++) dst[i] = (ushort)src[i];
        for (int s = 0; s < scratch.SegmentCount; s++)
        {
            ref readonly var seg = ref scratch.Segment(s);
            if (seg.indexCount > 0) runs.Add((seg.texture, seg.indexStart, seg.indexCount));
        }
    }
}
