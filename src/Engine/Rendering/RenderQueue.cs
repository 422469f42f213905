using System.Numerics;

namespace Stagehand.Engine;

/// <summary>One vertex of a 2-D mesh: screen position in pixels (y down), colour, texture coordinate.</summary>
public struct Vertex
{
    public Vector2 position;
    public Color color;
    public Vector2 uv;

    public Vertex(Vector2 position, Color color, Vector2 uv) { this.position = position; this.color = color; this.uv = uv; }
}

public enum DrawKind { Clear, Quad, Mesh, Text, PushClip, PopClip }

/// <summary>
/// One draw command. Quad: <see cref="Dest"/> in screen pixels (y down), <see cref="Source"/> in
/// texture pixels (ignored for untextured quads). Mesh: <see cref="VertexStart"/>/<see cref="VertexCount"/>
/// and <see cref="IndexStart"/>/<see cref="IndexCount"/> into the queue's shared buffers.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D Texture;
    public Rect Dest;
    public Rect Source;
    public Color Color;
    public string Text;
    public float FontSize;
    /// <summary>Font of a text command; null means the renderer's built-in font.</summary>
    public object Font;
    public int VertexStart, VertexCount, IndexStart, IndexCount;
}

/// <summary>
/// The commands of one frame, in drawing order. Components add to it during the render step;
/// the renderer executes it; the loop clears it at the start of the next render. Buffers are reused,
/// so a steady frame allocates nothing.
/// </summary>
public sealed class RenderQueue
{
    DrawCommand[] commands = new DrawCommand[256];
    Vertex[] vertices = new Vertex[1024];
    int[] indices = new int[1536];

    public int Count { get; private set; }
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);
    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);
    public ref readonly DrawCommand this[int i] => ref commands[i];

    public void Reset() { Count = 0; VertexCount = 0; IndexCount = 0; }

    public void Add(in DrawCommand c)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[Count++] = c;
    }

    public void Clear(Color color) => Add(new DrawCommand { Kind = DrawKind.Clear, Color = color });

    public void DrawQuad(Rect dest, Color color) => Add(new DrawCommand { Kind = DrawKind.Quad, Dest = dest, Color = color });

    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint) =>
        Add(new DrawCommand { Kind = DrawKind.Quad, Texture = texture, Source = source, Dest = dest, Color = tint });

    public void DrawText(string text, float x, float y, float fontSize, Color color, object font = null) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Dest = new Rect(x, y, 0, 0), FontSize = fontSize, Color = color, Font = font });

    /// <summary>Limits later commands to <paramref name="clip"/> (screen pixels) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect clip) => Add(new DrawCommand { Kind = DrawKind.PushClip, Dest = clip });
    public void PopClip() => Add(new DrawCommand { Kind = DrawKind.PopClip });

    /// <summary>Adds a triangle mesh; <paramref name="tris"/> index into <paramref name="verts"/>.</summary>
    public void DrawMesh(Texture2D texture, ReadOnlySpan<Vertex> verts, ReadOnlySpan<int> tris)
    {
        if (verts.Length == 0 || tris.Length == 0) return;
        EnsureVertices(VertexCount + verts.Length);
        EnsureIndices(IndexCount + tris.Length);
        verts.CopyTo(vertices.AsSpan(VertexCount));
        tris.CopyTo(indices.AsSpan(IndexCount));
        Add(new DrawCommand
        {
            Kind = DrawKind.Mesh, Texture = texture ?? Texture2D.whiteTexture, Color = Color.white,
            VertexStart = VertexCount, VertexCount = verts.Length, IndexStart = IndexCount, IndexCount = tris.Length,
        });
        VertexCount += verts.Length;
        IndexCount += tris.Length;
    }

    void EnsureVertices(int n) { if (n > vertices.Length) Array.Resize(ref vertices, Math.Max(n, vertices.Length * 2)); }
    void EnsureIndices(int n) { if (n > indices.Length) Array.Resize(ref indices, Math.Max(n, indices.Length * 2)); }
}
