using System.Numerics;
using SharpGLTF.Schema2;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// Meshes from glTF 2.0 files (.gltf with its buffers, or .glb): the triangles of every mesh the
/// default scene places, in its nodes' positions, merged into one engine <see cref="Mesh"/> with
/// positions, normals and uvs. glTF is right-handed, so x is mirrored (and the winding turned back).
/// </summary>
public static class GltfMeshes
{
    /// <summary>The file's mesh, or null with a logged error when it cannot be read.</summary>
    public static Mesh Load(string path)
    {
        try
        {
            var model = ModelRoot.Load(path);
            var mesh = Build(model);
            mesh.name = Path.GetFileNameWithoutExtension(path);
            return mesh;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"glTF file \"{Path.GetFileName(path)}\" could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The mesh of a binary glTF file's bytes (a bundle's asset); throws <see cref="InvalidDataException"/> with the reason when they are not one.</summary>
    public static Mesh FromGlb(byte[] glb, string name)
    {
        ArgumentNullException.ThrowIfNull(glb);
        Mesh mesh;
        try { mesh = Build(ModelRoot.ParseGLB(new ArraySegment<byte>(glb))); }
        catch (Exception ex) when (ex is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"glTF model \"{name}\" could not be read: {ex.Message}");
        }
        mesh.name = name ?? "";
        return mesh;
    }

    /// <summary>
    /// A scene object with a mesh filter and a mesh renderer drawing the file's mesh with
    /// <paramref name="material"/> (null: the white lit one). A file that cannot be read gives a
    /// magenta cube in its place, so the gap is plain to see.
    /// </summary>
    public static SceneObject CreateObject(string path, Material material = null)
    {
        var mesh = Load(path);
        var so = new SceneObject(mesh?.name ?? Path.GetFileNameWithoutExtension(path));
        so.AddComponent<MeshFilter>().sharedMesh = mesh ?? PrimitiveMeshes.Get(PrimitiveType.Cube);
        so.AddComponent<MeshRenderer>().sharedMaterial = mesh == null ? Fallback : material ?? PrimitiveMeshes.DefaultMaterial;
        return so;
    }

    static Material fallback;
    /// <summary>What a mesh that could not be loaded draws with: magenta.</summary>
    public static Material Fallback => fallback ??= new Material(BuiltinShaders.Error) { name = "Missing-Mesh" };

    static Mesh Build(ModelRoot model)
    {
        var vertices = new List<Vertex3D>();
        var indices = new List<int>();
        if (model.DefaultScene != null)
            foreach (var node in model.DefaultScene.VisualChildren) Add(node, vertices, indices);
        else
            foreach (var m in model.LogicalMeshes) AddMesh(m, Matrix4x4.Identity, vertices, indices);
        if (indices.Count == 0) throw new InvalidDataException("it holds no triangles");
        var mesh = new Mesh(vertices.Count, indices.Count);
        mesh.SetData(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices));
        return mesh;
    }

    // A primitive without normals gets the average of its faces' normals at each vertex.
    static void SmoothNormals(List<Vertex3D> vertices, List<int> indices, int first)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        for (int i = 0; i < indices.Count; i += 3)
        {
            if (indices[i] < first) continue;
            ref var a = ref span[indices[i]]; ref var b = ref span[indices[i + 1]]; ref var c = ref span[indices[i + 2]];
            var n = Vector3.Cross(b.position - a.position, c.position - a.position);
            a.normal += n; b.normal += n; c.normal += n;
        }
        for (int i = first; i < span.Length; i++)
            span[i].normal = span[i].normal.LengthSquared() > 0 ? Vector3.Normalize(span[i].normal) : Vector3.UnitY;
    }

    static void Add(Node node, List<Vertex3D> vertices, List<int> indices)
    {
        if (node.Mesh != null) AddMesh(node.Mesh, node.WorldMatrix, vertices, indices);
        foreach (var child in node.VisualChildren) Add(child, vertices, indices);
    }

    internal static void AddMesh(SharpGLTF.Schema2.Mesh mesh, Matrix4x4 world, List<Vertex3D> vertices, List<int> indices)
    {
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        foreach (var prim in mesh.Primitives)
        {
            if (prim.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES) continue; // lines and points are not meshes here
            var positions = prim.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new InvalidDataException($"mesh \"{mesh.Name}\" has a primitive without positions");
            var normals = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uvs = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            if (vertices.Count + positions.Count > Mesh.MaxVertices)
                throw new InvalidDataException($"it holds more than {Mesh.MaxVertices} vertices");
            int first = vertices.Count;
            for (int i = 0; i < positions.Count; i++)
            {
                var p = Vector3.Transform(positions[i], world);
                var n = normals != null && i < normals.Count ? Vector3.Normalize(Vector3.TransformNormal(normals[i], normalMatrix)) : Vector3.Zero;
                var uv = uvs != null && i < uvs.Count ? uvs[i] : Vector2.Zero;
                vertices.Add(new Vertex3D(new Vector3(-p.X, p.Y, p.Z), new Vector3(-n.X, n.Y, n.Z), uv));
            }
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                if ((uint)a >= (uint)positions.Count || (uint)b >= (uint)positions.Count || (uint)c >= (uint)positions.Count)
                    throw new InvalidDataException($"mesh \"{mesh.Name}\" has an index outside its {positions.Count} vertices");
                indices.Add(first + a); indices.Add(first + c); indices.Add(first + b);
            }
            if (normals == null) SmoothNormals(vertices, indices, first);
        }
    }
}
