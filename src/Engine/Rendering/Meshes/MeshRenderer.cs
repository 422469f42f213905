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
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its material, placed by the object's
/// transform, for every camera whose culling mask holds the object's layer.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    internal static readonly List<MeshRenderer> enabledRenderers = new();
    Material own;

    /// <summary>The material as shared with other renderers; null draws with the error shader.</summary>
    public Material sharedMaterial;

    /// <summary>This renderer's own material: a copy of the shared one made on first read, drawn from then on.</summary>
    public Material material
    {
        get
        {
            if (own == null || own != sharedMaterial)
            {
                own = sharedMaterial != null ? new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" } : new Material(BuiltinShaders.Error);
                sharedMaterial = own;
            }
            return own;
        }
        set { own = value; sharedMaterial = value; }
    }

    /// <summary>Draws before (lower) or after other renderers of the same queue.</summary>
    public int sortingOrder;

    /// <summary>World-space box of the mesh as placed now; empty without a mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var m = GetComponent<MeshFilter>()?.sharedMesh;
            return m == null ? new Bounds(transform.position, default) : m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    protected internal override void OnEnable() { if (!enabledRenderers.Contains(this)) enabledRenderers.Add(this); }
    protected internal override void OnDisable() => enabledRenderers.Remove(this);
    protected internal override void OnDestroyed() => enabledRenderers.Remove(this);
}
