using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// Turns graphics' local meshes into screen-space meshes on the render queue: positions go through the
/// graphic's world matrix and are flipped to the queue's top-left origin; consecutive runs that share a
/// texture become one mesh command. Buffers are reused from frame to frame.
/// </summary>
internal sealed class CanvasBatcher
{
    Vertex[] vertices = new Vertex[4096];
    int[] indices = new int[6144];
    int vertexCount, indexCount;
    Texture2D texture;
    RenderQueue queue;
    float screenHeight;

    public void Begin(RenderQueue q, int screenH)
    {
        queue = q;
        screenHeight = screenH;
        vertexCount = indexCount = 0;
        texture = null;
    }

    public void Add(Graphic g)
    {
        var mesh = g.mesh;
        if (mesh.SegmentCount == 0 || g.color.a <= 0f) return;
        var m = g.sceneObject.transform.localToWorldMatrix;
        float a = m.M11, b = m.M12, c = m.M21, d = m.M22, tx = m.M41, ty = m.M42;
        var pos = mesh.Positions;
        var col = mesh.Colors;
        var uvs = mesh.Uvs;
        var idx = mesh.Indices;
        for (int s = 0; s < mesh.SegmentCount; s++)
        {
            ref readonly var seg = ref mesh.Segment(s);
            if (seg.vertexCount == 0 || seg.indexCount == 0) continue;
            if (seg.texture != texture)
            {
                Flush();
                texture = seg.texture;
            }
            EnsureRoom(seg.vertexCount, seg.indexCount);
            int baseIndex = vertexCount - seg.vertexStart;
            int end = seg.vertexStart + seg.vertexCount;
            for (int i = seg.vertexStart; i < end; i++)
            {
                var p = pos[i];
                float wx = a * p.X + c * p.Y + tx, wy = b * p.X + d * p.Y + ty;
                vertices[vertexCount++] = new Vertex(new Vector2(wx, screenHeight - wy), col[i], uvs[i]);
            }
            int iend = seg.indexStart + seg.indexCount;
            for (int i = seg.indexStart; i < iend; i++) indices[indexCount++] = idx[i] + baseIndex;
        }
    }

    void EnsureRoom(int v, int i)
    {
        if (vertexCount + v > vertices.Length) Array.Resize(ref vertices, Math.Max(vertexCount + v, vertices.Length * 2));
        if (indexCount + i > indices.Length) Array.Resize(ref indices, Math.Max(indexCount + i, indices.Length * 2));
    }

    public void Flush()
    {
        if (vertexCount > 0 && indexCount > 0)
            queue.DrawMesh(texture, vertices.AsSpan(0, vertexCount), indices.AsSpan(0, indexCount));
        vertexCount = indexCount = 0;
    }
}
