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
/// One vertex of a 3-D mesh: position, normal, texture coordinate, colour. Laid out as devices upload
/// it: 3 floats, 3 floats, 2 floats, 4 floats, 48 bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex3D
{
    public Vector3 position;
    public Vector3 normal;
    public Vector2 uv;
    public Color color;

    public Vertex3D(Vector3 position, Vector3 normal, Vector2 uv) { this.position = position; this.normal = normal; this.uv = uv; color = Color.white; }
}

/// <summary>
/// Triangles kept on the CPU and uploaded once to the GPU, then redrawn by reference from
/// <see cref="DrawCommand"/>s; a change bumps <see cref="Version"/> and the renderer re-uploads the
/// mesh before it next draws. A mesh holds either 2-D <see cref="Vertex"/>es or, after
/// <see cref="SetData(ReadOnlySpan{Vertex3D}, ReadOnlySpan{int})"/>, 3-D <see cref="Vertex3D"/>es
/// (<see cref="Is3D"/>); both go under the same handle. Indices are 16-bit and absolute, so a mesh holds at most
/// <see cref="MaxVertices"/> vertices. Main thread only.
/// </summary>
[SharedAsset]
public sealed class Mesh
{
    /// <summary>Most vertices one mesh can address with its 16-bit indices.</summary>
    public const int MaxVertices = 65536;

    Vertex[] vertices;
    Vertex3D[] vertices3D = [];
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

    /// <summary>True when the mesh holds 3-D vertices (<see cref="Vertices3D"/>), false for 2-D ones (<see cref="Vertices"/>).</summary>
    public bool Is3D { get; private set; }
    /// <summary>Object-space box around the 3-D vertices (centre, size); empty for 2-D meshes.</summary>
    public Bounds bounds { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => Is3D ? default : vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vertex3D> Vertices3D => Is3D ? vertices3D.AsSpan(0, VertexCount) : default;
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    internal GpuResident resident;

    public void Clear() { VertexCount = IndexCount = 0; Version++; }

    /// <summary>Replaces the contents with 2-D vertices; an index outside <paramref name="vertices"/> raises.</summary>
    public void SetData(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        Check(vertices.Length, indices);
        Is3D = false;
        bounds = default;
        Resize(vertices.Length, indices.Length);
        vertices.CopyTo(this.vertices);
        CopyIndices(indices);
    }

    /// <summary>Replaces the contents with 3-D vertices; an index outside <paramref name="vertices"/> raises.</summary>
    public void SetData(ReadOnlySpan<Vertex3D> vertices, ReadOnlySpan<int> indices)
    {
        Check(vertices.Length, indices);
        if (vertices3D.Length < vertices.Length) vertices3D = new Vertex3D[vertices.Length];
        Is3D = true;
        vertices.CopyTo(vertices3D);
        Vector3 min = vertices.Length > 0 ? vertices[0].position : default, max = min;
        foreach (ref readonly var v in vertices) { min = Vector3.Min(min, v.position); max = Vector3.Max(max, v.position); }
        bounds = new Bounds((min + max) / 2, max - min);
        VertexCount = vertices.Length;
        if (indices.Length > this.indices.Length) Array.Resize(ref this.indices, indices.Length);
        IndexCount = indices.Length;
        Version++;
        CopyIndices(indices);
    }

    static void Check(int vertexCount, ReadOnlySpan<int> indices)
    {
        if (vertexCount > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, not {vertexCount}");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertexCount) throw new ArgumentException($"index {i} is outside the {vertexCount} vertices");
        if (indices.Length % 3 != 0) throw new ArgumentException($"triangle indices come in threes, not {indices.Length}");
    }

    void CopyIndices(ReadOnlySpan<int> indices)
    {
        for (int i = 0; i < indices.Length; i++) this.indices[i] = (ushort)indices[i];
    }

    /// <summary>Sets the counts (growing the buffers) and answers them for writing in place.</summary>
    internal void Resize(int vertexCount, int indexCount)
    {
        if (vertexCount > vertices.Length) Array.Resize(ref vertices, Math.Max(vertexCount, vertices.Length * 2));
        if (indexCount > indices.Length) Array.Resize(ref indices, Math.Max(indexCount, indices.Length * 2));
        VertexCount = vertexCount; IndexCount = indexCount;
        Is3D = false;
        Version++;
    }

    /// <summary>Sets the counts of a 3-D mesh written in place through <see cref="Vertex3DSpan"/> and <see cref="IndexSpan"/> (buffers grow, keeping their contents); <paramref name="box"/> becomes its bounds.</summary>
    internal void Resize3D(int vertexCount, int indexCount, Bounds box)
    {
        if (vertexCount > vertices3D.Length) Array.Resize(ref vertices3D, Math.Max(vertexCount, vertices3D.Length * 2));
        if (indexCount > indices.Length) Array.Resize(ref indices, Math.Max(indexCount, indices.Length * 2));
        VertexCount = vertexCount; IndexCount = indexCount;
        Is3D = true;
        bounds = box;
        Version++;
    }

    internal Span<Vertex3D> Vertex3DSpan => vertices3D.AsSpan(0, VertexCount);

    /// <summary>Marks an edit made in place through <see cref="VertexSpan"/> or <see cref="IndexSpan"/>.</summary>
    internal void Touch() => Version++;

    internal Span<Vertex> VertexSpan => vertices.AsSpan(0, VertexCount);
    internal Span<ushort> IndexSpan => indices.AsSpan(0, IndexCount);
}
