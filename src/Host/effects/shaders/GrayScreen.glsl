// Custom/GrayScreen: mixes the picture towards its luminance by _LuminosityAmount (0 colour, 1 grey).
//#pass 0
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _LuminosityAmount;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(mix(c.rgb, vec3(l), clamp(_LuminosityAmount, 0.0, 1.0)), c.a);
}
