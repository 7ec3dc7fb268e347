#version 330
// The eye's window: clear in the middle, darkening towards its rim so it meets the mask softly.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 _MatrixMVP;
out vec2 uv;
void main() {
    uv = vertexTexCoord;
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv;
uniform float _Alpha;
out vec4 fragColor;
void main() {
    float d = length((uv - 0.5) * 2.0);
    fragColor = vec4(0.0, 0.0, 0.0, _Alpha * smoothstep(0.75, 1.0, d));
}
#endif
