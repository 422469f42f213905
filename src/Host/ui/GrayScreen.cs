using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// A camera image effect that draws the camera's picture through a grey-scale shader, setting its
/// "_LuminosityAmount" to <see cref="grayScaleAmount"/>. Without a shader it copies the picture.
/// </summary>
public sealed class GrayScreen : Behaviour, IImageEffect
{
    public Shader curShader;
    public float grayScaleAmount = 1.0f;
    Material curMaterial;

    /// <summary>The material on <see cref="curShader"/>, made on the first read.</summary>
    public Material material => curMaterial ??= new Material(curShader) { name = "GrayScreen" };

    protected override void OnStart()
    {
        if (curShader != null && !curShader.isSupported) enabled = false;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (curShader == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetFloat("_LuminosityAmount", grayScaleAmount);
        Graphics.Blit(source, destination, material);
    }

    protected override void OnDisable() => curMaterial = null;
}
