using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>Up to four bones moving one vertex, by index into <see cref="SkinnedMeshRenderer.bones"/>, with weights that add up to 1.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}

/// <summary>
/// Draws a mesh bent by bones: each frame, after the animators ran, every vertex of
/// <see cref="sharedMesh"/> is moved by the bones it is weighted to (bone transform × its bind pose)
/// into a mesh this renderer keeps, drawn at the renderer's transform like a <see cref="MeshRenderer"/>.
/// The bounds follow the bent mesh. Bones are ordinary transforms: animate them, or move them by hand.
/// </summary>
public sealed class SkinnedMeshRenderer : RendererComponent
{
    /// <summary>The mesh in its bind pose (the space the bind poses start from).</summary>
    public Mesh sharedMesh;
    /// <summary>The transforms that bend the mesh.</summary>
    public Transform[] bones = Array.Empty<Transform>();
    /// <summary>Per bone: from the mesh's space to the bone's space at bind time (the inverse of the bone's bind placement).</summary>
    public Matrix4x4[] bindposes = Array.Empty<Matrix4x4>();
    /// <summary>Per vertex of <see cref="sharedMesh"/>: the bones that move it.</summary>
    public BoneWeight[] boneWeights = Array.Empty<BoneWeight>();
    /// <summary>The bone at the top of the skeleton (for scripts; skinning uses <see cref="bones"/>).</summary>
    public Transform rootBone;

    readonly Mesh skinned = new();
    Vertex3D[] work = Array.Empty<Vertex3D>();
    int[] indexWork = Array.Empty<int>();
    Matrix4x4[] palette = Array.Empty<Matrix4x4>();
    int checkedVersion = -1;
    Mesh checkedMesh;
    bool badWeights;

    /// <summary>The mesh drawn: the last skinning of <see cref="sharedMesh"/>, in this renderer's space.</summary>
    public Mesh skinnedMesh => skinned;

    /// <summary>The bent mesh's box in the renderer's space.</summary>
    public Bounds localBounds => skinned.bounds;

    /// <summary>The bent mesh's box in world space.</summary>
    public override Bounds bounds => skinned.VertexCount == 0 ? new Bounds(transform.position, default) : skinned.bounds.Transformed(transform.localToWorldMatrix);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Skin();
    }

    internal override Mesh MeshFor(Camera camera, out Matrix4x4 model)
    {
        model = transform.localToWorldMatrix;
        return skinned;
    }

    // After the animate stage, so the bones are where this frame's clips put them.
    protected internal override void OnLateUpdate() => Skin();

    /// <summary>Bends the mesh by the bones as they are now. Runs each frame on its own; call it after moving bones outside the frame.</summary>
    public void Skin()
    {
        var src = sharedMesh;
        if (src == null || !src.Is3D || src.VertexCount == 0) { if (skinned.VertexCount > 0) skinned.Clear(); return; }
        if (!ReferenceEquals(src, checkedMesh) || src.Version != checkedVersion) Prepare(src);
        int nb = bones.Length;
        if (palette.Length < nb) palette = new Matrix4x4[nb];
        var toLocal = transform.worldToLocalMatrix;
        for (int b = 0; b < nb; b++)
        {
            var bone = bones[b];
            var bind = b < bindposes.Length ? bindposes[b] : Matrix4x4.Identity;
            // A bone that is gone holds its bind placement.
            palette[b] = EngineObject.IsAlive(bone) ? bind * bone.localToWorldMatrix * toLocal : Matrix4x4.Identity;
        }
        var verts = src.Vertices3D;
        var weights = boneWeights;
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            ref var o = ref work[i];
            o = v;
            if (i >= weights.Length) continue;
            var w = weights[i];
            Vector3 p = default, n = default;
            float total = 0f;
            Blend(w.boneIndex0, w.weight0, v, ref p, ref n, ref total);
            Blend(w.boneIndex1, w.weight1, v, ref p, ref n, ref total);
            Blend(w.boneIndex2, w.weight2, v, ref p, ref n, ref total);
            Blend(w.boneIndex3, w.weight3, v, ref p, ref n, ref total);
            if (total <= 1e-6f) continue; // weighted to no usable bone: stays as bound
            o.position = p / total;
            o.normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : v.normal;
        }
        skinned.SetData(work.AsSpan(0, verts.Length), indexWork.AsSpan(0, src.IndexCount));
    }

    void Blend(int bone, float weight, in Vertex3D v, ref Vector3 p, ref Vector3 n, ref float total)
    {
        if (weight <= 0f || (uint)bone >= (uint)bones.Length) return;
        ref readonly var m = ref palette[bone];
        p += Vector3.Transform(v.position, m) * weight;
        n += Vector3.TransformNormal(v.normal, m) * weight;
        total += weight;
    }

    // Once per mesh version: buffers sized, indices copied, weights checked against the bones.
    void Prepare(Mesh src)
    {
        checkedMesh = src;
        checkedVersion = src.Version;
        if (work.Length < src.VertexCount) work = new Vertex3D[src.VertexCount];
        if (indexWork.Length < src.IndexCount) indexWork = new int[src.IndexCount];
        var idx = src.Indices;
        for (int i = 0; i < idx.Length; i++) indexWork[i] = idx[i];
        skinned.name = src.name + " (skinned)";
        if (badWeights) return;
        for (int i = 0; i < boneWeights.Length; i++)
        {
            var w = boneWeights[i];
            if (Bad(w.boneIndex0, w.weight0) || Bad(w.boneIndex1, w.weight1) || Bad(w.boneIndex2, w.weight2) || Bad(w.boneIndex3, w.weight3))
            {
                badWeights = true;
                Log.Error($"SkinnedMeshRenderer \"{sceneObject?.name}\": vertex {i} is weighted to a bone outside its {bones.Length} bones; those weights are left out");
                return;
            }
        }
    }

    bool Bad(int bone, float weight) => weight > 0f && (uint)bone >= (uint)bones.Length;
}
