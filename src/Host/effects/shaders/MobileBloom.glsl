// Custom/MobileBloom: four passes, each a fragment program on the default vertex stage.
// _Parameter = (blur spread in texels, 0, intensity, 0.8 - threshold).
//#pass 0: bright parts of the source, four taps averaged into a quarter-size texture
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _Parameter;
out vec4 finalColor;
void main()
{
    vec2 t = 1.0 / vec2(textureSize(texture0, 0));
    vec4 c = texture(texture0, fragTexCoord + t * vec2(1.0, 1.0));
    c += texture(texture0, fragTexCoord + t * vec2(-1.0, 1.0));
    c += texture(texture0, fragTexCoord + t * vec2(1.0, -1.0));
    c += texture(texture0, fragTexCoord + t * vec2(-1.0, -1.0));
    c *= 0.25;
    float threshold = 0.8 - _Parameter.w;
    finalColor = vec4(max(c.rgb - vec3(threshold), vec3(0.0)) / max(1.0 - threshold, 0.001), 1.0);
}
//#pass 1: vertical blur
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _Parameter;
out vec4 finalColor;
void main()
{
    vec2 dir = vec2(0.0, _Parameter.x) / vec2(textureSize(texture0, 0));
    vec4 c = texture(texture0, fragTexCoord) * 0.2270270;
    c += (texture(texture0, fragTexCoord + dir * 1.3846) + texture(texture0, fragTexCoord - dir * 1.3846)) * 0.3162162;
    c += (texture(texture0, fragTexCoord + dir * 3.2308) + texture(texture0, fragTexCoord - dir * 3.2308)) * 0.0702703;
    finalColor = vec4(c.rgb, 1.0);
}
//#pass 2: horizontal blur
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _Parameter;
out vec4 finalColor;
void main()
{
    vec2 dir = vec2(_Parameter.x, 0.0) / vec2(textureSize(texture0, 0));
    vec4 c = texture(texture0, fragTexCoord) * 0.2270270;
    c += (texture(texture0, fragTexCoord + dir * 1.3846) + texture(texture0, fragTexCoord - dir * 1.3846)) * 0.3162162;
    c += (texture(texture0, fragTexCoord + dir * 3.2308) + texture(texture0, fragTexCoord - dir * 3.2308)) * 0.0702703;
    finalColor = vec4(c.rgb, 1.0);
}
//#pass 3: the source plus the tinted bloom
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _Bloom;
uniform vec4 _ColorMix;
uniform vec4 _Parameter;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 bloom = texture(_Bloom, fragTexCoord).rgb * _ColorMix.rgb * _Parameter.z;
    finalColor = vec4(c.rgb + bloom, c.a);
}
