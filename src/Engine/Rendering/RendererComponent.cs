using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// Base of the components cameras draw (<see cref="MeshRenderer"/>, <see cref="SpriteRenderer"/>,
/// <see cref="LineRenderer"/>): materials shared or owned, the enabled flag, a world box, and the
/// sorting that orders renderers of one render queue (sorting layer, then order in the layer).
/// Each material draws the renderer's mesh once, in array order.
/// </summary>
public abstract class RendererComponent : Behaviour
{
    internal static readonly List<RendererComponent> enabledRenderers = new();
    static readonly Material[] none = [];
    [Serialized] Material[] shared = none;
    Material[] owned = none;

    /// <summary>The first material, as shared with other renderers; null draws with the error shader.</summary>
    public Material sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (shared.Length == 0) shared = new Material[1];
            shared[0] = value;
        }
    }

    /// <summary>A copy of the materials as shared; setting replaces them all.</summary>
    public Material[] sharedMaterials
    {
        get => (Material[])shared.Clone();
        set => shared = value == null ? none : (Material[])value.Clone();
    }

    /// <summary>This renderer's own first material: a copy of the shared one made on first read, drawn from then on.</summary>
    public Material material
    {
        get => Own(0);
        set
        {
            sharedMaterial = value;
            if (owned.Length == 0) owned = new Material[1];
            owned[0] = value; // taken as this renderer's own: reading it back makes no copy
        }
    }

    /// <summary>This renderer's own copies of every material (made on first read); set ones are taken as its own.</summary>
    public Material[] materials
    {
        get
        {
            if (shared.Length == 0) return [Own(0)];
            var all = new Material[shared.Length];
            for (int i = 0; i < all.Length; i++) all[i] = Own(i);
            return all;
        }
        set
        {
            sharedMaterials = value;
            owned = (Material[])shared.Clone();
        }
    }

    Material Own(int i)
    {
        if (shared.Length <= i) Array.Resize(ref shared, i + 1);
        if (owned.Length < shared.Length) Array.Resize(ref owned, shared.Length);
        if (owned[i] == null || owned[i] != shared[i])
        {
            var s = shared[i];
            owned[i] = s != null ? new Material(s) { name = s.name + " (Instance)" } : new Material(BuiltinShaders.Error);
            shared[i] = owned[i];
        }
        return owned[i];
    }

    internal int materialCount => shared.Length;
    internal Material MaterialAt(int i) => shared[i];

    /// <summary>Draws before (lower) or after other renderers of the same sorting layer and queue.</summary>
    public int sortingOrder;

    /// <summary>The sorting layer by id (<see cref="SortingLayer.NameToID"/>); 0 = "Default".</summary>
    public int sortingLayerID;

    /// <summary>The sorting layer by name; an unknown name logs a warning and keeps "Default".</summary>
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set
        {
            int id = SortingLayer.NameToID(value);
            if (id < 0 && value != null) { Log.Warning($"sorting layer \"{value}\" is not defined"); id = 0; }
            sortingLayerID = Math.Max(0, id);
        }
    }

    /// <summary>World-space box of what the renderer draws as placed now.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether a camera draws it now: enabled on an active object.</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>
    /// The mesh to draw for <paramref name="camera"/> and the matrix that places it; null when there is
    /// nothing to draw. Called once per camera per frame, right before that camera draws.
    /// </summary>
    internal abstract Mesh MeshFor(Camera camera, out Matrix4x4 model);

    /// <summary>The texture drawn in slot 0 in place of the material's "_MainTex", or null for the material's own.</summary>
    internal virtual Texture TextureOverride => null;

    protected internal override void OnEnable() { if (!enabledRenderers.Contains(this)) enabledRenderers.Add(this); }
    protected internal override void OnDisable() => enabledRenderers.Remove(this);
    protected internal override void OnDestroyed() => enabledRenderers.Remove(this);
}
