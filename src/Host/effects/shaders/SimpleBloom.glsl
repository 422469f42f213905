// Custom/SimpleBloom: bright-pass, one-direction blur, combine.
//#pass 0: what is brighter than _colorThreshold, per channel
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _colorThreshold;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(clamp(c.rgb - _colorThreshold.rgb, 0.0, 1.0), 1.0);
}
//#pass 1: seven-tap blur along _offsets (in texels)
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _offsets;
out vec4 finalColor;
void main()
{
    vec2 dir = _offsets.xy / vec2(textureSize(texture0, 0));
    vec4 c = texture(texture0, fragTexCoord) * 0.40;
    c += (texture(texture0, fragTexCoord + dir) + texture(texture0, fragTexCoord - dir)) * 0.15;
    c += (texture(texture0, fragTexCoord + dir * 2.0) + texture(texture0, fragTexCoord - dir * 2.0)) * 0.10;
    c += (texture(texture0, fragTexCoord + dir * 3.0) + texture(texture0, fragTexCoord - dir * 3.0)) * 0.05;
    finalColor = vec4(c.rgb, 1.0);
}
//#pass 2: the source plus the blurred bright parts
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _BlurTex;
uniform vec4 _bloomColor;
uniform float _bloomFactor;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 blur = texture(_BlurTex, fragTexCoord).rgb;
    finalColor = vec4(c.rgb + blur * _bloomColor.rgb * _bloomFactor, c.a);
}
