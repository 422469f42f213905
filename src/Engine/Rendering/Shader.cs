namespace Stagehand.Engine.Rendering;

/// <summary>
/// A GLSL vertex and fragment program, compiled by the renderer's device on first use. A draw with
/// no shader uses the device's default one (texture times vertex colour times tint). Attribute names
/// the default vertex layout feeds: vertexPosition, vertexTexCoord, vertexColor; uniforms: mvp,
/// colDiffuse, texture0. A program that does not compile draws with the default shader and logs why.
/// </summary>
public sealed class Shader
{
    public Shader(string name, string vertexSource, string fragmentSource)
    {
        this.name = name ?? "shader";
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public readonly string name;
    /// <summary>Null means the default vertex stage.</summary>
    public string VertexSource { get; }
    /// <summary>Null means the default fragment stage.</summary>
    public string FragmentSource { get; }

    internal GpuResident resident;
}
