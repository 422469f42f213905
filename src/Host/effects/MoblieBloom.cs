using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// A four-pass bloom image effect for a camera: bright parts of the picture, over
/// <see cref="threshold"/>, are blurred at a quarter of its size and added back tinted by
/// <see cref="colorMix"/> and scaled by <see cref="intensity"/>. A threshold or intensity of 0
/// copies the picture unchanged. Its shader defaults to "Custom/MobileBloom".
/// </summary>
public sealed class MoblieBloom : Behaviour, IImageEffect
{
    /// <summary>The bloom shader (four passes); found by name "Custom/MobileBloom" when none is set.</summary>
    public Shader BloomShader;
    /// <summary>The material on <see cref="BloomShader"/>, made when the effect starts; destroyed when it is switched off.</summary>
    public Material BloomMaterial;
    /// <summary>Format of the intermediate textures.</summary>
    public RenderTextureFormat rtFormat = RenderTextureFormat.Default;
    /// <summary>Tint of the bloom.</summary>
    public Color colorMix = new(1, 1, 1, 1);
    /// <summary>Brightness threshold; 0 turns the effect off.</summary>
    public float threshold = 0.25f;
    /// <summary>Bloom strength; 0 turns the effect off.</summary>
    public float intensity = 0.75f;
    /// <summary>Blur spread.</summary>
    public float BlurSize = 1.0f;

    bool started;

    protected override void OnStart()
    {
        started = true;
        BloomShader ??= EffectShaders.Find("Custom/MobileBloom");
        if (BloomShader == null || !BloomShader.isSupported || !RenderTexture.supportsRenderTextures)
        {
            Log.Warning($"bloom on \"{sceneObject.name}\" switched off: its shader is missing or unsupported");
            enabled = false;
            return;
        }
        rtFormat = RenderTexture.SupportsFormat(RenderTextureFormat.RGB565) ? RenderTextureFormat.RGB565 : RenderTextureFormat.Default;
        BloomMaterial ??= new Material(BloomShader) { name = "MoblieBloom" };
    }

    // Switched on again after a switch-off destroyed the material: make it anew rather than draw nothing.
    protected override void OnEnable()
    {
        if (started && BloomMaterial == null && BloomShader != null) BloomMaterial = new Material(BloomShader) { name = "MoblieBloom" };
    }

    protected override void OnDisable()
    {
        BloomMaterial = null;
    }

    /// <summary>The value given to "_Parameter": (BlurSize × 1.5, 0, intensity, 0.8 − threshold).</summary>
    public Vector4 Parameter => new(BlurSize * 1.5f, 0, intensity, 0.8f - threshold);

    /// <summary>Fills <paramref name="destination"/> from the camera's finished picture <paramref name="source"/> through the four passes.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (threshold == 0 || intensity == 0 || BloomMaterial == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        int w = source.Width / 4, h = source.Height / 4;
        var m = BloomMaterial;
        m.SetColor("_ColorMix", colorMix);
        m.SetVector("_Parameter", Parameter);
        var a = Temporary(w, h);
        var b = Temporary(w, h);
        Graphics.Blit(source, a, m, 0);
        Graphics.Blit(a, b, m, 1);
        RenderTexture.ReleaseTemporary(a);
        var c = Temporary(w, h);
        Graphics.Blit(b, c, m, 2);
        m.SetTexture("_Bloom", c);
        Graphics.Blit(source, destination, m, 3);
        RenderTexture.ReleaseTemporary(c);
        RenderTexture.ReleaseTemporary(b);
    }

    static RenderTexture Temporary(int w, int h)
    {
        var t = RenderTexture.GetTemporary(Math.Max(w, 1), Math.Max(h, 1));
        t.filterMode = FilterMode.Bilinear;
        return t;
    }
}
