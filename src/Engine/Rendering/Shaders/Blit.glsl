#version 330
// A plain copy of _MainTex.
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
uniform sampler2D _MainTex;
out vec4 fragColor;
void main() {
    fragColor = texture(_MainTex, uv);
}
#endif
