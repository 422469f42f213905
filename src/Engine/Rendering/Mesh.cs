using System.Numerics;
using System.Runtime.InteropServices;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// One vertex of a 2-D mesh: position, colour, texture coordinate ((0,0) = the texture's top-left).
/// Laid out as devices upload it: 2 floats, 4 floats, 2 floats, 32 bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public Vector2 position;
    public Color color;
    public Vector2 uv;

    public Vertex(Vector2 position, Color color, Vector2 uv) { this.position = position; this.color = color; this.uv = uv; }
}

/// <summary>
/// Triangles kept on the CPU and uploaded once to the GPU, then redrawn by reference from
/// <see cref="DrawCommand"/>s; a change bumps <see cref="Version"/> and the renderer re-uploads the
/// mesh before it next draws. Indices are 16-bit and absolute, so a mesh holds at most
/// <see cref="MaxVertices"/> vertices. Main thread only.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices one mesh can address with its 16-bit indices.</summary>
    public const int MaxVertices = 65536;

    Vertex[] vertices;
    ushort[] indices;

    public Mesh(int vertexCapacity = 64, int indexCapacity = 96)
    {
        vertices = new Vertex[Math.Max(4, vertexCapacity)];
        indices = new ushort[Math.Max(6, indexCapacity)];
    }

    public string name = "";
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    /// <summary>Changes with every edit; the renderer re-uploads when it differs from the uploaded one.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    internal GpuResident resident;

    public void Clear() { VertexCount = IndexCount = 0; Version++; }

    /// <summary>Replaces the contents; an index outside <paramref name="vertices"/> raises.</summary>
    public void SetData(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, not {vertices.Length}");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices");
        Resize(vertices.Length, indices.Length);
        vertices.CopyTo(this.vertices);
        for (int i = 0; i < indices.Length; i++) this.indices[i] = (ushort)indices[i];
    }

    /// <summary>Sets the counts (growing the buffers) and answers them for writing in place.</summary>
    internal void Resize(int vertexCount, int indexCount)
    {
        if (vertexCount > vertices.Length) Array.Resize(ref vertices, Math.Max(vertexCount, vertices.Length * 2));
        if (indexCount > indices.Length) Array.Resize(ref indices, Math.Max(indexCount, indices.Length * 2));
        VertexCount = vertexCount; IndexCount = indexCount;
        Version++;
    }

    /// <summary>Marks an edit made in place through <see cref="VertexSpan"/> or <see cref="IndexSpan"/>.</summary>
    internal void Touch() => Version++;

    internal Span<Vertex> VertexSpan => vertices.AsSpan(0, VertexCount);
    internal Span<ushort> IndexSpan => indices.AsSpan(0, IndexCount);
}
