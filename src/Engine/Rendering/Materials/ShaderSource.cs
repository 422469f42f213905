using System.Text.RegularExpressions;

namespace Stagehand.Engine.Rendering;

/// <summary>Reads the uniforms a GLSL program declares, so materials know their properties and devices their types.</summary>
public static partial class ShaderSource
{
    [GeneratedRegex(@"^\s*uniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:\[[^\]]*\])?\s*;", RegexOptions.Multiline)]
    private static partial Regex UniformDecl();

    /// <summary>(GLSL type, name) of each uniform declared at the start of a line in <paramref name="source"/>; none for null.</summary>
    public static IEnumerable<(string type, string name)> Uniforms(string source)
    {
        if (string.IsNullOrEmpty(source)) yield break;
        foreach (Match m in UniformDecl().Matches(source)) yield return (m.Groups[1].Value, m.Groups[2].Value);
    }
}
