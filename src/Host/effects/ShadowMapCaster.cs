using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// Turns its camera into a light-view depth caster: the camera draws first (depth -1000) into a square
/// depth map of <see cref="targetSize"/> texels, every caster with "Custom/DepthMapCaster"; after it
/// rendered, "_ShadowMatrix" (world to depth-map 0-1 coordinates), "_ShadowTex" and "_ShadowBias" go
/// to every shader as global properties ("Custom/ShadowMapLit" reads them).
/// </summary>
public sealed class ShadowMapCaster : Behaviour, ICameraCallbacks
{
    /// <summary>Side of the depth map in texels (at least 16).</summary>
    public int targetSize = 512;
    /// <summary>Depth subtracted before comparing, against shadow acne.</summary>
    public float shadowBias = 0.005f;
    /// <summary>The light-view camera of this object.</summary>
    public Camera cam;
    /// <summary>The depth map the camera draws into.</summary>
    public RenderTexture depthTarget;

    // Maps clip space -1..1 to 0..1 on every axis (row-vector form: scale, then translate by w/2).
    static readonly Matrix4x4 Bias = new(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0.5f, 0.5f, 0.5f, 1);

    protected override void OnEnable() => Apply();

    /// <summary>Makes the depth map again when <see cref="targetSize"/> changed; call after changing it.</summary>
    public void Apply()
    {
        if (cam == null)
        {
            cam = GetComponent<Camera>();
            if (cam == null) { Log.Warning($"ShadowMapCaster on \"{sceneObject.name}\" has no camera"); return; }
            cam.depth = -1000;
        }
        if (depthTarget != null && depthTarget.Width == targetSize) return;
        int side = Math.Max(targetSize, 16);
        depthTarget = new RenderTexture(side, side, 16, RenderTextureFormat.Depth)
        {
            name = "shadow map", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear, useMipMap = false,
        };
        cam.targetTexture = depthTarget;
        // Nothing drawn reads as farthest.
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(1, 1, 1, 1);
        cam.SetReplacementShader(EffectShaders.Find("Custom/DepthMapCaster"), "RenderType");
    }

    public void OnPreCull() { }
    public void OnPreRender() { }

    /// <summary>Publishes the caster's matrix, depth map and bias to every shader.</summary>
    public void OnPostRender()
    {
        if (cam == null || depthTarget == null) return;
        var m = cam.worldToCameraMatrix * cam.projectionMatrix * Bias;
        Shader.SetGlobalMatrix("_ShadowMatrix", m);
        Shader.SetGlobalTexture("_ShadowTex", depthTarget);
        Shader.SetGlobalFloat("_ShadowBias", shadowBias);
    }
}
