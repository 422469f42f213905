using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// A shader and the named values it draws with. A missing shader (null, or a name
/// <see cref="Shader.Find"/> did not know) is replaced by the built-in error shader, which draws
/// magenta, and logged. Values a material does not set come from the global properties
/// (<see cref="Shader.SetGlobalFloat"/> and the rest). Main thread only.
/// </summary>
[SharedAsset]
public sealed class Material
{
    Shader shaderRef;
    int queue = -1;
    CullMode? cullOverride;

    /// <summary>A material on <paramref name="shader"/>; "_Color" starts white when the shader has it.</summary>
    public Material(Shader shader)
    {
        name = shader?.name ?? "material";
        this.shader = shader;
        if (shaderRef.HasProperty("_Color")) Properties.SetColor("_Color", Color.white);
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, own copies of its values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderRef = source.shaderRef;
        queue = source.queue;
        cullOverride = source.cullOverride;
        name = source.name;
        Properties.CopyFrom(source.Properties);
    }

    public string name = "";

    // The last copy of the values a render queue took (see RenderQueue.Add).
    internal RenderQueue snapQueue;
    internal int snapEpoch, snapVersion, snapStart, snapCount;

    /// <summary>The values this material sets.</summary>
    public ShaderProperties Properties { get; } = new();

    public Shader shader
    {
        get => shaderRef;
        set
        {
            if (value == null) Log.Error($"material \"{name}\" has no shader; it draws with the error shader");
            shaderRef = value ?? BuiltinShaders.Error;
        }
    }

    /// <summary>True while the material draws with the error shader because its own was missing.</summary>
    public bool isFallback => shaderRef == BuiltinShaders.Error;

    /// <summary>Drawing order: the shader's queue unless set; 3000 and above draws blended after the opaque queues.</summary>
    public int renderQueue { get => queue >= 0 ? queue : shaderRef.renderQueue; set => queue = value; }

    /// <summary>Faces left out when drawing: the shader's <see cref="Shader.cull"/> unless set.</summary>
    public CullMode cullMode { get => cullOverride ?? shaderRef.cull; set => cullOverride = value; }

    /// <summary>Whether the shader declares the property or the material sets it.</summary>
    public bool HasProperty(string propertyName) => shaderRef.HasProperty(propertyName) || Properties.Contains(propertyName);

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public void SetFloat(string propertyName, float value) => Properties.SetFloat(propertyName, value);
    public void SetInt(string propertyName, int value) => Properties.SetInt(propertyName, value);
    public void SetColor(string propertyName, Color value) => Properties.SetColor(propertyName, value);
    public void SetVector(string propertyName, Vector4 value) => Properties.SetVector(propertyName, value);
    public void SetMatrix(string propertyName, Matrix4x4 value) => Properties.SetMatrix(propertyName, value);
    public void SetTexture(string propertyName, Texture value) => Properties.SetTexture(propertyName, value);
    public void SetTextureScale(string propertyName, Vector2 value) => Properties.SetTextureScale(propertyName, value);
    public void SetTextureOffset(string propertyName, Vector2 value) => Properties.SetTextureOffset(propertyName, value);

    // Getters fall back to the global value of the name, as the draw does.
    ShaderProperties Source(string propertyName) => Properties.Contains(propertyName) ? Properties : Shader.Globals;
    public float GetFloat(string propertyName) => Source(propertyName).GetFloat(propertyName);
    public int GetInt(string propertyName) => Source(propertyName).GetInt(propertyName);
    public Color GetColor(string propertyName) => Source(propertyName).GetColor(propertyName);
    public Vector4 GetVector(string propertyName) => Source(propertyName).GetVector(propertyName);
    public Matrix4x4 GetMatrix(string propertyName) => Source(propertyName).GetMatrix(propertyName);
    public Texture GetTexture(string propertyName) => Source(propertyName).GetTexture(propertyName);
    public Vector2 GetTextureScale(string propertyName) => Properties.GetTextureScale(propertyName);
    public Vector2 GetTextureOffset(string propertyName) => Properties.GetTextureOffset(propertyName);

    /// <summary>Copies the values (not the shader) of another material.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Properties.CopyFrom(other.Properties);
    }

    public override string ToString() => $"Material \"{name}\" ({shaderRef.name})";
}
