#version 330
// The close-up's darkening: the colour (_R, _G, _B) times _Alpha over the picture, which keeps 1 - _Alpha of itself.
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
uniform float _R;
uniform float _G;
uniform float _B;
uniform float _Alpha;
out vec4 fragColor;
void main() {
    fragColor = vec4(vec3(_R, _G, _B) * _Alpha, _Alpha);
}
#endif
