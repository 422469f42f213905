/*
 * Builds one shared shader from two embedded GLSL stages; the fragment stage discards nearly
 * transparent pixels, which then write neither colour nor stencil.
 */
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>What a mask's graphic draws its shape into the stencil with: the default look, minus pixels below <see cref="Mask.AlphaCutoff"/>.</summary>
internal static class MaskShader
{
    /// <summary>
    /// The names and types of fragUv and fragColor must match the fragment stage's inputs, or the
    /// program fails to link.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The literal 0.001 repeats Mask.AlphaCutoff, which pointer tests use, so change both
    /// together; a texel alpha of 1/255 (about 0.0039) at full tint still counts as inside.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragUv) * colDiffuse * fragColor;
            if (c.a < 0.001) discard;
            finalColor = c;
        }
        """;

    public static readonly Shader Shape = new("Hidden/UI/MaskShape", Vertex, Fragment);
}
