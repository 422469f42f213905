using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// A blob shadow made of a camera and a projector on one object: the camera renders the shadow
/// casters (<see cref="CameraLayerMask"/>) into a texture, and the projector lays that texture, in
/// <see cref="ShadowColor"/>, over the receivers (<see cref="ProjectorLayerMask"/>). <see cref="SetPara"/>
/// applies the fields; the component switches itself off in its first frame and does no work per frame.
/// </summary>
public sealed class FastShadow : Behaviour
{
    /// <summary>Orthographic half-height of both the shadow camera and the projector.</summary>
    public float Size;
    /// <summary>Far clip distance of both.</summary>
    public float Depth;
    /// <summary>The texture to project; when empty the camera's target texture is used.</summary>
    public Texture shadowTexture;
    /// <summary>Layers the shadow camera renders: the casters.</summary>
    public LayerMask CameraLayerMask;
    /// <summary>Layers that receive the projected shadow.</summary>
    public LayerMask ProjectorLayerMask;
    /// <summary>Given to the projector material's "_Color".</summary>
    public Color ShadowColor;
    public Camera sCamera;
    public Projector sProjector;
    public Texture sRenderTexture;
    public Material sMaterial;
    /// <summary>Whether the camera and the projector are orthographic.</summary>
    public bool orthographic;

    protected override void OnUpdate() => enabled = false;

    /// <summary>Applies the fields to the camera, the texture and the projector of this object.</summary>
    public void SetPara()
    {
        sCamera = GetComponent<Camera>();
        Texture texture = null;
        if (sCamera != null)
        {
            sCamera.clearFlags = CameraClearFlags.SolidColor;
            sCamera.backgroundColor = new Color(0, 0, 0, 0);
            sCamera.cullingMask = CameraLayerMask.value;
            sCamera.orthographic = orthographic;
            sCamera.orthographicSize = Size;
            sCamera.nearClipPlane = 0.01f;
            sCamera.farClipPlane = Depth;
            sCamera.rect = new Rect(0, 0, 1, 1);
            sCamera.depth = -10;
            sCamera.renderingPath = RenderingPath.Forward;
            sCamera.useOcclusionCulling = false;
            sCamera.allowHDR = false;
            texture = sCamera.targetTexture;
        }
        if (shadowTexture != null) texture = shadowTexture;
        sRenderTexture = texture;
        if (texture == null) return;
        texture.wrapMode = TextureWrapMode.Clamp;
        texture.filterMode = FilterMode.Bilinear;
        texture.anisoLevel = 0;

        sProjector = GetComponent<Projector>();
        if (sProjector == null) return;
        sProjector.orthographic = orthographic;
        sProjector.orthographicSize = Size;
        sProjector.nearClipPlane = 0.01f;
        sProjector.farClipPlane = Depth;
        sProjector.aspectRatio = 1;
        sProjector.ignoreLayers = ~ProjectorLayerMask.value;
        sMaterial = sProjector.material;
        if (sMaterial == null) return;
        sMaterial.SetColor("_Color", ShadowColor);
        sMaterial.SetTexture("_MainTex", texture);
    }
}
