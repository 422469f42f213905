using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>A run of a graphic's mesh that draws with one texture.</summary>
internal struct MeshSegment
{
    public Texture texture;
    public int vertexStart, vertexCount, indexStart, indexCount;
}

/// <summary>
/// Builds a graphic's mesh in the graphic's local space (y up): vertices with position, colour and
/// texture coordinate ((0,0) = top-left of the texture), and triangles as index triples. Call
/// <see cref="SetTexture"/> before the vertices that use a texture; triangles index vertices added
/// after the same <see cref="SetTexture"/>. Buffers are kept between rebuilds.
/// </summary>
public sealed class VertexHelper
{
    Vector2[] positions = new Vector2[16];
    Color[] colors = new Color[16];
    Vector2[] uvs = new Vector2[16];
    int[] indices = new int[24];
    MeshSegment[] segments = new MeshSegment[2];
    int vertexCount, indexCount, segmentCount;

    public int currentVertCount => vertexCount;
    public int currentIndexCount => indexCount;
    internal int SegmentCount => segmentCount;
    internal ref readonly MeshSegment Segment(int i) => ref segments[i];
    internal ReadOnlySpan<Vector2> Positions => positions.AsSpan(0, vertexCount);
    internal ReadOnlySpan<Color> Colors => colors.AsSpan(0, vertexCount);
    internal ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, vertexCount);
    internal ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    public void Clear() { vertexCount = indexCount = segmentCount = 0; }

    /// <summary>Starts a run drawn with <paramref name="texture"/> (null = plain colour) unless the current run already uses it.</summary>
    public void SetTexture(Texture texture)
    {
        texture ??= Texture2D.whiteTexture;
        if (segmentCount > 0)
        {
            ref var last = ref segments[segmentCount - 1];
            if (last.texture == texture) return;
            if (last.vertexCount == 0) { last.texture = texture; return; }
        }
        if (segmentCount == segments.Length) Array.Resize(ref segments, segments.Length * 2);
        segments[segmentCount++] = new MeshSegment { texture = texture, vertexStart = vertexCount, indexStart = indexCount };
    }

    /// <summary>Adds a vertex and answers its index.</summary>
    public int AddVert(Vector2 position, Color color, Vector2 uv)
    {
        if (segmentCount == 0) SetTexture(null);
        if (vertexCount == positions.Length)
        {
            int n = positions.Length * 2;
            Array.Resize(ref positions, n); Array.Resize(ref colors, n); Array.Resize(ref uvs, n);
        }
        positions[vertexCount] = position; colors[vertexCount] = color; uvs[vertexCount] = uv;
        segments[segmentCount - 1].vertexCount++;
        return vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (segmentCount == 0) SetTexture(null);
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[indexCount++] = a; indices[indexCount++] = b; indices[indexCount++] = c;
        segments[segmentCount - 1].indexCount += 3;
    }

    /// <summary>Adds a quad from four corners in order around it (two triangles 0-1-2 and 2-3-0).</summary>
    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        int i = AddVert(p0, color, uv0);
        AddVert(p1, color, uv1);
        AddVert(p2, color, uv2);
        AddVert(p3, color, uv3);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Adds an axis-aligned quad; <paramref name="uvTopLeft"/>/<paramref name="uvBottomRight"/> are texture coordinates.</summary>
    public void AddRect(float xMin, float yMin, float xMax, float yMax, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color) =>
        AddQuad(new Vector2(xMin, yMin), new Vector2(xMin, yMax), new Vector2(xMax, yMax), new Vector2(xMax, yMin),
            new Vector2(uvTopLeft.X, uvBottomRight.Y), uvTopLeft, new Vector2(uvBottomRight.X, uvTopLeft.Y), uvBottomRight, color);
}
