namespace Stagehand.Engine.Rendering;

/// <summary>
/// A GLSL vertex and fragment program, compiled by the renderer's device on first use. A draw with
/// no shader uses the device's default one (texture times vertex colour times tint). Attributes the
/// vertex layouts feed: vertexPosition, vertexTexCoord, vertexNormal (3-D meshes), vertexColor;
/// uniforms the device sets: mvp, matModel, colDiffuse, texture0 (also as _MainTex). Every other
/// uniform the program declares is a property that materials and global properties set by name.
/// A material whose program does not compile draws magenta and the renderer logs why.
/// </summary>
[SharedAsset]
public sealed partial class Shader
{
    /// <summary>Render queue of opaque shaders; transparent ones draw from <see cref="TransparentQueue"/> on, after them.</summary>
    public const int OpaqueQueue = 2000, TransparentQueue = 3000;

    readonly Dictionary<string, string> uniforms = new(StringComparer.Ordinal);

    public Shader(string name, string vertexSource, string fragmentSource, int renderQueue = OpaqueQueue)
    {
        this.name = name ?? "shader";
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        this.renderQueue = renderQueue;
        foreach (var (type, n) in ShaderSource.Uniforms(vertexSource)) uniforms[n] = type;
        foreach (var (type, n) in ShaderSource.Uniforms(fragmentSource)) uniforms[n] = type;
    }

    public readonly string name;
    /// <summary>Null means the default vertex stage.</summary>
    public string VertexSource { get; }
    /// <summary>Null means the default fragment stage.</summary>
    public string FragmentSource { get; }
    /// <summary>Where materials on this shader draw: below <see cref="TransparentQueue"/> opaque, else blended after the opaque ones.</summary>
    public readonly int renderQueue;
    /// <summary>Whether this host can run the shader (every GLSL program it was given; compile errors show as magenta).</summary>
    public bool isSupported => true;

    /// <summary>Whether the program declares a uniform named <paramref name="propertyName"/>.</summary>
    public bool HasProperty(string propertyName) => propertyName != null && uniforms.ContainsKey(propertyName);

    /// <summary>The GLSL type of a declared uniform, or null.</summary>
    public string PropertyType(string propertyName) => propertyName != null && uniforms.TryGetValue(propertyName, out var t) ? t : null;

    internal GpuResident resident;
}
