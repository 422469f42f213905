using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using Stagehand.Engine.Animation;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// Object trees from glTF 2.0 files: an object named after the file, below it an object per node (its
/// name, or "node" + index) with the node's local placement, a <see cref="SkinnedMeshRenderer"/> on
/// nodes with a skinned mesh (bones: the skin's joint objects) and a <see cref="MeshFilter"/> and
/// <see cref="MeshRenderer"/> on nodes with a plain one; the root gets an <see cref="Animator"/>
/// playing the file's animations (<see cref="GltfClips.CreateController"/>) when it has any.
/// Coordinates are mirrored on x, as <see cref="GltfMeshes"/> does.
/// </summary>
public static class SkinnedModels
{
    /// <summary>The file's object tree, or null with a logged error when the file cannot be read.</summary>
    public static SceneObject Load(string path, Material material = null)
    {
        ModelRoot model;
        try { model = ModelRoot.Load(path); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"glTF file \"{Path.GetFileName(path)}\" could not be read: {ex.Message}");
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(path);
        try { return Build(model, name, material ?? PrimitiveMeshes.DefaultMaterial); }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error($"glTF file \"{Path.GetFileName(path)}\" could not be read: {ex.Message}");
            return null;
        }
    }

    static SceneObject Build(ModelRoot model, string name, Material material)
    {
        var root = new SceneObject(name);
        var objects = new Dictionary<Node, SceneObject>();
        var roots = model.DefaultScene?.VisualChildren ?? model.LogicalNodes.Where(n => n.VisualParent == null);
        foreach (var n in roots) AddNode(n, root.transform, objects);
        foreach (var (node, so) in objects)
        {
            if (node.Mesh == null) continue;
            if (node.Skin != null) AddSkinned(node, so, objects, material);
            else
            {
                var mesh = MeshOf(node.Mesh, null);
                if (mesh == null) continue;
                so.AddComponent<MeshFilter>().sharedMesh = mesh;
                so.AddComponent<MeshRenderer>().sharedMaterial = material;
            }
        }
        var clips = GltfClips.Read(model);
        if (clips.Count > 0) root.AddComponent<Animator>().controller = GltfClips.CreateController(name, clips);
        return root;
    }

    static void AddNode(Node node, Transform parent, Dictionary<Node, SceneObject> objects)
    {
        var so = new SceneObject(GltfClips.NodeName(node));
        so.transform.SetParent(parent, false);
        Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation);
        so.transform.localPosition = new Vector3(-translation.X, translation.Y, translation.Z);
        so.transform.localRotation = new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W);
        so.transform.localScale = scale;
        objects[node] = so;
        foreach (var c in node.VisualChildren) AddNode(c, so.transform, objects);
    }

    static void AddSkinned(Node node, SceneObject so, Dictionary<Node, SceneObject> objects, Material material)
    {
        var skin = node.Skin;
        var weights = new List<BoneWeight>();
        var mesh = MeshOf(node.Mesh, weights);
        if (mesh == null) return;
        int n = skin.JointsCount;
        var bones = new Transform[n];
        var binds = new Matrix4x4[n];
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        for (int j = 0; j < n; j++)
        {
            var (joint, inverseBind) = skin.GetJoint(j);
            bones[j] = objects.TryGetValue(joint, out var bo) ? bo.transform : null;
            if (bones[j] == null) Log.Error($"glTF skin \"{skin.Name}\": joint {j} is not in the scene; it holds its bind pose");
            binds[j] = mirror * inverseBind * mirror;
        }
        var r = so.AddComponent<SkinnedMeshRenderer>();
        r.bones = bones;
        r.bindposes = binds;
        r.boneWeights = weights.ToArray();
        r.rootBone = skin.Skeleton != null && objects.TryGetValue(skin.Skeleton, out var sk) ? sk.transform : bones.FirstOrDefault();
        r.sharedMaterial = material;
        r.sharedMesh = mesh;
        r.Skin();
    }

    // The mesh's triangles in its own space; with weights, the joints and weights of every vertex too.
    static Mesh MeshOf(SharpGLTF.Schema2.Mesh m, List<BoneWeight> weights)
    {
        var vertices = new List<Vertex3D>();
        var indices = new List<int>();
        GltfMeshes.AddMesh(m, Matrix4x4.Identity, vertices, indices);
        if (indices.Count == 0) { Log.Error($"glTF mesh \"{m.Name}\" holds no triangles"); return null; }
        if (weights != null)
            foreach (var prim in m.Primitives)
            {
                if (prim.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES) continue;
                int count = prim.GetVertexAccessor("POSITION").Count;
                var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var ws = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                for (int i = 0; i < count; i++)
                {
                    var jv = joints != null && i < joints.Count ? joints[i] : Vector4.Zero;
                    var wv = ws != null && i < ws.Count ? ws[i] : Vector4.Zero;
                    weights.Add(new BoneWeight
                    {
                        boneIndex0 = (int)jv.X, boneIndex1 = (int)jv.Y, boneIndex2 = (int)jv.Z, boneIndex3 = (int)jv.W,
                        weight0 = wv.X, weight1 = wv.Y, weight2 = wv.Z, weight3 = wv.W,
                    });
                }
            }
        var mesh = new Mesh(vertices.Count, indices.Count) { name = m.Name ?? "" };
        mesh.SetData(CollectionsMarshal.AsSpan(vertices), CollectionsMarshal.AsSpan(indices));
        return mesh;
    }
}
