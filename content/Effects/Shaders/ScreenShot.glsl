#version 330
// The still laid over the picture at strength _Alpha.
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
uniform sampler2D _ScreenShotTex;
uniform float _Alpha;
out vec4 fragColor;
void main() {
    fragColor = vec4(texture(_ScreenShotTex, uv).rgb, _Alpha);
}
#endif
