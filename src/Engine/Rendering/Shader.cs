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

    readonly Shader[] passes;

    public Shader(string name, string vertexSource, string fragmentSource, int renderQueue = OpaqueQueue)
    {
        this.name = name ?? "shader";
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        this.renderQueue = renderQueue;
        foreach (var (type, n) in ShaderSource.Uniforms(vertexSource)) uniforms[n] = type;
        foreach (var (type, n) in ShaderSource.Uniforms(fragmentSource)) uniforms[n] = type;
        passes = [this];
    }

    /// <summary>
    /// A shader of several passes, each its own program (vertex, fragment; null = the default stage).
    /// Pass 0 is what renderers draw with; blits choose a pass. Properties are those of every pass.
    /// </summary>
    public Shader(string name, IReadOnlyList<(string vertex, string fragment)> passSources, int renderQueue = OpaqueQueue)
        : this(name, Check(passSources)[0].vertex, passSources[0].fragment, renderQueue)
    {
        passes = new Shader[passSources.Count];
        passes[0] = this;
        for (int i = 1; i < passes.Length; i++)
        {
            passes[i] = new Shader($"{this.name} pass {i}", passSources[i].vertex, passSources[i].fragment, renderQueue);
            foreach (var (n, type) in passes[i].uniforms) uniforms.TryAdd(n, type);
        }
    }

    static IReadOnlyList<(string vertex, string fragment)> Check(IReadOnlyList<(string vertex, string fragment)> p) =>
        p is { Count: > 0 } ? p : throw new ArgumentException("a shader needs at least one pass");

    /// <summary>How many passes the shader has (1 for a single program).</summary>
    public int passCount => passes.Length;

    /// <summary>The program of pass <paramref name="index"/>; outside 0 to <see cref="passCount"/> - 1, null.</summary>
    internal Shader Pass(int index) => (uint)index < (uint)passes.Length ? passes[index] : null;

    public readonly string name;
    /// <summary>Null means the default vertex stage.</summary>
    public string VertexSource { get; }
    /// <summary>Null means the default fragment stage.</summary>
    public string FragmentSource { get; }
    /// <summary>Where materials on this shader draw: below <see cref="TransparentQueue"/> opaque, else blended after the opaque ones.</summary>
    public readonly int renderQueue;
    /// <summary>Faces its draws leave out unless a material says otherwise (every pass alike); both faces draw by default.</summary>
    public CullMode cull { get; init; }
    /// <summary>Whether this host can run the shader (every GLSL program it was given; compile errors show as magenta).</summary>
    public bool isSupported => true;

    /// <summary>Whether the program declares a uniform named <paramref name="propertyName"/>.</summary>
    public bool HasProperty(string propertyName) => propertyName != null && uniforms.ContainsKey(propertyName);

    /// <summary>The GLSL type of a declared uniform, or null.</summary>
    public string PropertyType(string propertyName) => propertyName != null && uniforms.TryGetValue(propertyName, out var t) ? t : null;

    internal GpuResident resident;
}
