#version 330
// A gradient over the view direction: ground, horizon, sky.
#ifdef VERTEX
in vec3 vertexPosition;
uniform mat4 _MatrixMVP;
out vec3 dir;
void main() {
    dir = vertexPosition;
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec3 dir;
uniform vec4 _SkyTint;
uniform vec4 _GroundColor;
uniform vec4 _HorizonColor;
out vec4 fragColor;
void main() {
    float y = normalize(dir).y;
    vec4 c = y > 0.0 ? mix(_HorizonColor, _SkyTint, pow(y, 0.5)) : mix(_HorizonColor, _GroundColor, pow(-y, 0.5));
    fragColor = vec4(c.rgb, 1.0);
}
#endif
