// Custom/ShadowMapLit: the simple lit surface, darkened where the depth map of _ShadowMatrix sees something nearer.
//#cull Back
//#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 _ShadowMatrix;
uniform vec4 _MainTex_ST;
out vec2 fragUv;
out vec4 fragColor;
out vec3 fragNormal;
out vec4 shadowPos;
void main()
{
    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragColor = vertexColor;
    fragNormal = mat3(transpose(inverse(matModel))) * vertexNormal;
    shadowPos = _ShadowMatrix * (matModel * vec4(vertexPosition, 1.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
//#pass 0: lit, shadowed
#version 330
in vec2 fragUv;
in vec4 fragColor;
in vec3 fragNormal;
in vec4 shadowPos;
uniform sampler2D texture0;
uniform sampler2D _ShadowTex;
uniform float _ShadowBias;
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _AmbientColor;
out vec4 finalColor;
float unpack(vec4 c) { return dot(c, vec4(1.0, 1.0 / 255.0, 1.0 / 65025.0, 1.0 / 16581375.0)); }
void main()
{
    vec4 albedo = texture(texture0, fragUv) * _Color * fragColor;
    float diffuse = max(dot(normalize(fragNormal), normalize(_LightDir.xyz)), 0.0);
    vec3 s = shadowPos.xyz / shadowPos.w;
    float lit = 1.0;
    if (s.x > 0.0 && s.x < 1.0 && s.y > 0.0 && s.y < 1.0 && s.z < 1.0)
    {
        // The depth map's rows run top first.
        float nearest = unpack(texture(_ShadowTex, vec2(s.x, 1.0 - s.y)));
        if (s.z - _ShadowBias > nearest) lit = 0.0;
    }
    vec3 light = _AmbientColor.rgb + _LightColor.rgb * diffuse * lit;
    finalColor = vec4(albedo.rgb * light, albedo.a);
}
