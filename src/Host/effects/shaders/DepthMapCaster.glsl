// Custom/DepthMapCaster: writes each fragment's depth (0 near to 1 far) packed into RGBA.
//#vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
out float depth;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    depth = gl_Position.z / gl_Position.w * 0.5 + 0.5;
}
//#pass 0: packed depth
#version 330
in float depth;
out vec4 finalColor;
void main()
{
    vec4 e = fract(vec4(1.0, 255.0, 65025.0, 16581375.0) * clamp(depth, 0.0, 0.999999));
    e -= e.yzww * vec4(1.0 / 255.0, 1.0 / 255.0, 1.0 / 255.0, 0.0);
    finalColor = e;
}
