namespace Stagehand.Engine.Rendering;

/// <summary>
/// The shaders that ship with the host, found by name through <see cref="Shader.Find"/>:
/// "Unlit/Texture" (texture times "_Color"), "Unlit/Transparent" (the same, blended after opaque
/// draws), "Simple/Lit" (one directional light, "_LightDir" towards the light and "_LightColor",
/// plus "_AmbientColor", all global; back faces culled), "Sprites/Default" (blended, vertex
/// colours), "Hidden/BlitCopy" and "Hidden/Error" (magenta).
/// </summary>
public static class BuiltinShaders
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 _MainTex_ST;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragNormal = mat3(transpose(inverse(matModel))) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string UnlitFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragUv) * _Color * fragColor;
        }
        """;

    const string LitFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUv) * _Color * fragColor;
            float diffuse = max(dot(normalize(fragNormal), normalize(_LightDir.xyz)), 0.0);
            vec3 light = _AmbientColor.rgb + _LightColor.rgb * diffuse;
            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    const string BlitFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragUv); }
        """;

    const string ErrorFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    public static readonly Shader Unlit = new("Unlit/Texture", Vertex, UnlitFragment);
    public static readonly Shader UnlitTransparent = new("Unlit/Transparent", Vertex, UnlitFragment, Shader.TransparentQueue);
    public static readonly Shader Lit = new("Simple/Lit", Vertex, LitFragment) { cull = CullMode.Back };
    /// <summary>Sprites and lines: texture times "_Color" times the vertex colour, blended, both faces.</summary>
    public static readonly Shader Sprite = new("Sprites/Default", Vertex, UnlitFragment, Shader.TransparentQueue);
    public static readonly Shader BlitCopy = new("Hidden/BlitCopy", Vertex, BlitFragment);
    /// <summary>What a material with a missing or broken shader draws with: plain magenta.</summary>
    public static readonly Shader Error = new("Hidden/Error", Vertex, ErrorFragment);

    static readonly Shader[] all = [Unlit, UnlitTransparent, Lit, Sprite, BlitCopy, Error];

    internal static bool TryGet(string name, out Shader shader)
    {
        shader = Array.Find(all, s => s.name == name);
        return shader != null;
    }
}
