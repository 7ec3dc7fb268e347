#version 330
// The solid mask around the window.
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
uniform float _Alpha;
out vec4 fragColor;
void main() {
    fragColor = vec4(0.0, 0.0, 0.0, _Alpha);
}
#endif
