using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// Projects its <see cref="material"/> along the object's +Z onto the opaque renderers inside its
/// frustum, except those on <see cref="ignoreLayers"/>: each camera draws those renderers' meshes
/// again with the material, blended and depth-tested, after its opaque pass. The material receives
/// "_Projector" (world to the projector's clip space, -1 to 1) so its shader can find where each
/// point falls in the projected texture (see the host's "Custom/ShadowProjector").
/// </summary>
public sealed class Projector : Behaviour
{
    internal static readonly List<Projector> enabledProjectors = new();

    public float nearClipPlane = 0.1f;
    public float farClipPlane = 100f;
    /// <summary>Vertical field of view in degrees (perspective projectors).</summary>
    public float fieldOfView = 60f;
    /// <summary>Width over height of the frustum.</summary>
    public float aspectRatio = 1f;
    public bool orthographic;
    /// <summary>Half the frustum's height (orthographic projectors).</summary>
    public float orthographicSize = 10f;
    /// <summary>Layers (bit n for layer n) the projection leaves out.</summary>
    public int ignoreLayers;
    /// <summary>What is projected; nothing is drawn without one.</summary>
    public Material material;

    /// <summary>World to projector clip space: the projector's view, then its projection.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var view = CameraMath.WorldToCamera(transform.localToWorldMatrix);
            float aspect = aspectRatio > 0 ? aspectRatio : 1f;
            float near = Math.Max(1e-4f, nearClipPlane), far = Math.Max(near + 1e-4f, farClipPlane);
            var proj = orthographic
                ? CameraMath.Orthographic(orthographicSize, aspect, near, far)
                : CameraMath.Perspective(fieldOfView, aspect, near, far);
            return view * proj;
        }
    }

    protected internal override void OnEnable() { if (!enabledProjectors.Contains(this)) enabledProjectors.Add(this); }
    protected internal override void OnDisable() => enabledProjectors.Remove(this);
    protected internal override void OnDestroyed() => enabledProjectors.Remove(this);
}
