using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh own;

    /// <summary>The mesh as shared with other filters.</summary>
    public Mesh sharedMesh;

    /// <summary>This filter's own mesh: a copy of the shared one made on first read, drawn from then on.</summary>
    public Mesh mesh
    {
        get
        {
            if (own != null && own == sharedMesh) return own;
            own = new Mesh { name = (sharedMesh?.name ?? "mesh") + " (instance)" };
            if (sharedMesh != null)
            {
                var idx = new int[sharedMesh.IndexCount];
                for (int i = 0; i < idx.Length; i++) idx[i] = sharedMesh.Indices[i];
                if (sharedMesh.Is3D) own.SetData(sharedMesh.Vertices3D, idx); else own.SetData(sharedMesh.Vertices, idx);
            }
            sharedMesh = own;
            return own;
        }
        set { own = value; sharedMesh = value; }
    }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its materials, placed by the object's
/// transform, for every camera whose culling mask holds the object's layer.
/// </summary>
public sealed class MeshRenderer : RendererComponent
{
    /// <summary>World-space box of the mesh as placed now; empty without a mesh.</summary>
    public override Bounds bounds
    {
        get
        {
            var m = GetComponent<MeshFilter>()?.sharedMesh;
            return m == null ? new Bounds(transform.position, default) : m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    internal override Mesh MeshFor(Camera camera, out Matrix4x4 model)
    {
        model = transform.localToWorldMatrix;
        return GetComponent<MeshFilter>()?.sharedMesh;
    }
}
