using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// A bloom image effect: bright parts over <see cref="colorThreshold"/> are blurred at a reduced
/// size and added back tinted by <see cref="bloomColor"/> times <see cref="bloomFactor"/>. Its
/// shader (passes: 0 bright-pass, 1 blur, 2 combine) is set on <see cref="PostEffectBase.shader"/>;
/// the host ships "Custom/SimpleBloom". Without a usable material it draws nothing.
/// </summary>
public sealed class SimpleBloom : PostEffectBase
{
    /// <summary>Intermediate textures are the source size shifted right by this many bits.</summary>
    public int downSample = 4;
    /// <summary>Blur offset in texels.</summary>
    public int samplerScale = 1;
    /// <summary>Per-channel brightness threshold.</summary>
    public Color colorThreshold = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>Bloom tint.</summary>
    public Color bloomColor = Color.white;
    /// <summary>Bloom strength.</summary>
    public float bloomFactor = 0.5f;

    /// <inheritdoc/>
    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var m = _Material;
        if (m == null) return;
        int w = Math.Max(source.Width >> downSample, 1), h = Math.Max(source.Height >> downSample, 1);
        var a = RenderTexture.GetTemporary(w, h);
        var b = RenderTexture.GetTemporary(w, h);
        Graphics.Blit(source, a);
        m.SetVector("_colorThreshold", ToVector(colorThreshold));
        Graphics.Blit(a, b, m, 0);
        m.SetVector("_offsets", new Vector4(0, samplerScale, 0, 0));
        Graphics.Blit(b, a, m, 1);
        m.SetVector("_offsets", new Vector4(samplerScale, 0, 0, 0));
        Graphics.Blit(a, b, m, 1);
        m.SetTexture("_BlurTex", b);
        m.SetVector("_bloomColor", ToVector(bloomColor));
        m.SetFloat("_bloomFactor", bloomFactor);
        Graphics.Blit(source, destination, m, 2);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }

    static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
