// Custom/ShadowProjector: darkens what a projector covers by the alpha of _MainTex, in _Color.
//#vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 _Projector;
out vec4 projected;
void main()
{
    projected = _Projector * (matModel * vec4(vertexPosition, 1.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
//#pass 0: the projected texture's alpha, tinted
#version 330
in vec4 projected;
uniform sampler2D texture0;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    vec3 p = projected.xyz / projected.w;
    if (projected.w <= 0.0 || any(greaterThan(abs(p), vec3(1.0)))) discard;
    // Texture rows run top first: clip y up is v down.
    float a = texture(texture0, vec2(p.x * 0.5 + 0.5, 0.5 - p.y * 0.5)).a * _Color.a;
    finalColor = vec4(_Color.rgb, a);
}
