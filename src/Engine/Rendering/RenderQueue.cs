using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// The commands of one <see cref="RenderPass"/>, in drawing order. Retained meshes are drawn by
/// reference (<see cref="DrawMesh(Mesh, Texture, Color, Matrix4x4)"/>); quads, texts and span meshes
/// are written into the queue's own immediate meshes, uploaded once per frame. Buffers are reused,
/// so a steady frame allocates nothing. Positions are the pass's coordinates: for screen-space
/// passes, pixels with the origin at the top-left and y down.
/// </summary>
public sealed class RenderQueue
{
    DrawCommand[] commands = new DrawCommand[64];
    readonly List<Mesh> immediate = new();
    int immediateIndex;

    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);
    public ref readonly DrawCommand this[int i] => ref commands[i];

    /// <summary>Drops every command; the immediate meshes are kept for the next frame.</summary>
    public void Reset()
    {
        // Cleared, not just forgotten: old commands must not keep textures and meshes alive.
        Array.Clear(commands, 0, Count);
        Count = 0;
        Array.Clear(values, 0, valueCount);
        valueCount = 0;
        epoch++;
        for (int i = 0; i <= immediateIndex && i < immediate.Count; i++) immediate[i].Clear();
        immediateIndex = 0;
    }

    public void Add(in DrawCommand c)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[Count] = c;
        if (c.Material != null) Snapshot(ref commands[Count]);
        Count++;
    }

    // Material values as they are now, so a material changed between two draws (an effect's blits)
    // draws each with its own values. Draws of an unchanged material share one copy.
    ShaderProperty[] values = new ShaderProperty[32];
    int valueCount, epoch;

    void Snapshot(ref DrawCommand c)
    {
        var m = c.Material;
        var props = m.Properties;
        if (m.snapQueue != this || m.snapEpoch != epoch || m.snapVersion != props.Version)
        {
            var items = props.Items;
            if (valueCount + items.Length > values.Length) Array.Resize(ref values, Math.Max(values.Length * 2, valueCount + items.Length));
            items.CopyTo(values.AsSpan(valueCount));
            m.snapQueue = this; m.snapEpoch = epoch; m.snapVersion = props.Version;
            m.snapStart = valueCount; m.snapCount = items.Length;
            valueCount += items.Length;
        }
        c.PropertyStart = m.snapStart;
        c.PropertyCount = m.snapCount;
    }

    /// <summary>The material values a command was added with.</summary>
    internal ReadOnlySpan<ShaderProperty> MaterialValues(in DrawCommand c) => values.AsSpan(c.PropertyStart, c.PropertyCount);

    public void DrawQuad(Rect dest, Color color) => DrawTexture(null, default, dest, color);

    /// <summary>Draws <paramref name="source"/> (texture pixels) of <paramref name="texture"/> into <paramref name="dest"/>; a null texture fills with the colour.</summary>
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => DrawTexture(texture, source, dest, tint, null, -1);

    /// <summary>Draws <paramref name="source"/> of <paramref name="texture"/> into <paramref name="dest"/> through <paramref name="material"/> (its <paramref name="pass"/>).</summary>
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint, Material material, int pass)
    {
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (texture != null && texture.Width > 0 && texture.Height > 0)
        {
            uv0 = new Vector2(source.x / texture.Width, source.y / texture.Height);
            uv1 = new Vector2(source.xMax / texture.Width, source.yMax / texture.Height);
        }
        var mesh = Reserve(4, out int v0, out int i0);
        var v = mesh.VertexSpan.Slice(v0, 4);
        var white = Color.white;
        v[0] = new Vertex(new Vector2(dest.xMin, dest.yMin), white, uv0);
        v[1] = new Vertex(new Vector2(dest.xMin, dest.yMax), white, new Vector2(uv0.X, uv1.Y));
        v[2] = new Vertex(new Vector2(dest.xMax, dest.yMax), white, uv1);
        v[3] = new Vertex(new Vector2(dest.xMax, dest.yMin), white, new Vector2(uv1.X, uv0.Y));
        var idx = mesh.IndexSpan.Slice(i0, 6);
        ushort b = (ushort)v0;
        idx[0] = b; idx[1] = (ushort)(b + 1); idx[2] = (ushort)(b + 2);
        idx[3] = (ushort)(b + 2); idx[4] = (ushort)(b + 3); idx[5] = b;
        Add(new DrawCommand
        {
            Kind = DrawKind.Quad, Mesh = mesh, VertexStart = v0, VertexCount = 4, IndexStart = i0, IndexCount = 6,
            Texture = texture ?? Texture2D.whiteTexture, Color = tint, Dest = dest, Source = source, Material = material, Pass = pass,
        });
    }

    /// <summary>Limits later commands to <paramref name="clip"/> (screen pixels) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect clip) => Add(new DrawCommand { Kind = DrawKind.PushClip, Dest = clip });
    public void PopClip() => Add(new DrawCommand { Kind = DrawKind.PopClip });

    /// <summary>Sets the stencil state of later commands (<see cref="StencilState.Off"/> lifts it).</summary>
    public void SetStencil(StencilState state) => Add(new DrawCommand { Kind = DrawKind.Stencil, Stencil = state });

    /// <summary>Draws a retained mesh whole with <paramref name="shader"/> (null = the default).</summary>
    public void DrawMesh(Mesh mesh, Texture texture, Color tint, Shader shader)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.IndexCount == 0) return;
        Add(new DrawCommand
        {
            Kind = DrawKind.Mesh, Mesh = mesh, VertexCount = mesh.VertexCount, IndexCount = mesh.IndexCount,
            Texture = texture ?? Texture2D.whiteTexture, Color = tint, Shader = shader,
        });
    }

    /// <summary>Draws a retained mesh whole, placed by <paramref name="model"/>, with <paramref name="shader"/> (null = the default).</summary>
    public void DrawMesh(Mesh mesh, Texture texture, Color tint, Matrix4x4 model, Shader shader)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.IndexCount == 0) return;
        Add(new DrawCommand
        {
            Kind = DrawKind.Mesh, Mesh = mesh, VertexCount = mesh.VertexCount, IndexCount = mesh.IndexCount,
            Texture = texture ?? Texture2D.whiteTexture, Color = tint, Model = model, Shader = shader,
        });
    }

    /// <summary>Draws a retained mesh whole: no vertices are copied, and the GPU copy is reused while the mesh is unchanged.</summary>
    public void DrawMesh(Mesh mesh, Texture texture, Color tint, Matrix4x4 model)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.IndexCount == 0) return;
        Add(new DrawCommand
        {
            Kind = DrawKind.Mesh, Mesh = mesh, VertexCount = mesh.VertexCount, IndexCount = mesh.IndexCount,
            Texture = texture ?? Texture2D.whiteTexture, Color = tint, Model = model,
        });
    }

    public void DrawMesh(Mesh mesh, Texture texture, Color tint) => DrawMesh(mesh, texture, tint, Matrix4x4.Identity);

    /// <summary>Draws a retained mesh with a material (its "_MainTex" as the texture, its "_Color" as the tint).</summary>
    public void DrawMesh(Mesh mesh, Material material, Matrix4x4 model) => DrawMesh(mesh, material, model, null);

    /// <summary>Draws a retained mesh with a material, <paramref name="texture"/> (when not null) in place of its "_MainTex".</summary>
    public void DrawMesh(Mesh mesh, Material material, Matrix4x4 model, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (mesh.IndexCount == 0) return;
        Add(new DrawCommand
        {
            Kind = DrawKind.Mesh, Mesh = mesh, VertexCount = mesh.VertexCount, IndexCount = mesh.IndexCount,
            Texture = texture ?? material.mainTexture ?? Texture2D.whiteTexture, Color = material.HasProperty("_Color") ? material.color : Color.white,
            Model = model, Material = material, Pass = -1,
        });
    }

    /// <summary>Copies a triangle mesh into this frame; <paramref name="tris"/> index into <paramref name="verts"/> (a bad index drops its triangle).</summary>
    public void DrawMesh(Texture texture, ReadOnlySpan<Vertex> verts, ReadOnlySpan<int> tris) =>
        DrawImmediate(DrawKind.Mesh, texture, verts, tris, Color.white, default, null, 0);

    /// <summary>
    /// Copies triangles into this frame as a command of <paramref name="kind"/>; text drawing labels its
    /// glyph quads with the <paramref name="text"/>, <paramref name="dest"/> and <paramref name="fontSize"/> asked for.
    /// Meshes larger than one immediate mesh are split by triangle.
    /// </summary>
    internal void DrawImmediate(DrawKind kind, Texture texture, ReadOnlySpan<Vertex> verts, ReadOnlySpan<int> tris, Color tint, Rect dest, string text, float fontSize)
    {
        if (verts.Length == 0 || tris.Length == 0) return;
        texture ??= Texture2D.whiteTexture;
        if (verts.Length > Mesh.MaxVertices)
        {
            DrawSplit(kind, texture, verts, tris, tint, dest, text, fontSize);
            return;
        }
        var mesh = Reserve(verts.Length, tris.Length, out int v0, out int i0);
        verts.CopyTo(mesh.VertexSpan.Slice(v0));
        var idx = mesh.IndexSpan;
        int n = i0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            idx[n++] = (ushort)(v0 + a); idx[n++] = (ushort)(v0 + b); idx[n++] = (ushort)(v0 + c);
        }
        mesh.Resize(mesh.VertexCount, n);
        if (n == i0) return;
        Add(new DrawCommand
        {
            Kind = kind, Mesh = mesh, VertexStart = v0, VertexCount = verts.Length, IndexStart = i0, IndexCount = n - i0,
            Texture = texture, Color = tint, Dest = dest, Text = text, FontSize = fontSize,
        });
    }

    // Rare: a span mesh above 65,536 vertices goes out as one command per triangle chunk.
    void DrawSplit(DrawKind kind, Texture texture, ReadOnlySpan<Vertex> verts, ReadOnlySpan<int> tris, Color tint, Rect dest, string text, float fontSize)
    {
        var v = new Vertex[Math.Min(Mesh.MaxVertices, tris.Length)];
        var t = new int[v.Length];
        int k = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if ((uint)tris[i] >= (uint)verts.Length || (uint)tris[i + 1] >= (uint)verts.Length || (uint)tris[i + 2] >= (uint)verts.Length) continue;
            if (k + 3 > v.Length) { DrawImmediate(kind, texture, v.AsSpan(0, k), t.AsSpan(0, k), tint, dest, text, fontSize); k = 0; }
            for (int j = 0; j < 3; j++) { v[k] = verts[tris[i + j]]; t[k] = k; k++; }
        }
        if (k > 0) DrawImmediate(kind, texture, v.AsSpan(0, k), t.AsSpan(0, k), tint, dest, text, fontSize);
    }

    Mesh Reserve(int vertexCount, out int v0, out int i0) => Reserve(vertexCount, vertexCount / 2 * 3, out v0, out i0);

    // Room in the current immediate mesh, or the next one when its 16-bit indices would run out.
    Mesh Reserve(int vertexCount, int indexCount, out int v0, out int i0)
    {
        if (immediate.Count == 0) immediate.Add(new Mesh(1024, 1536) { name = "immediate" });
        var mesh = immediate[immediateIndex];
        if (mesh.VertexCount + vertexCount > Mesh.MaxVertices)
        {
            if (++immediateIndex == immediate.Count) immediate.Add(new Mesh(1024, 1536) { name = "immediate" });
            mesh = immediate[immediateIndex];
            mesh.Clear();
        }
        v0 = mesh.VertexCount; i0 = mesh.IndexCount;
        mesh.Resize(v0 + vertexCount, i0 + indexCount);
        return mesh;
    }
}
