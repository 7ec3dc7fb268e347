#version 330
// The picture mixed with its blurred copy _BlurTex by _Blur (0 sharp, 1 wholly blurred).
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
uniform sampler2D _BlurTex;
uniform float _Blur;
out vec4 fragColor;
void main() {
    fragColor = mix(texture(_MainTex, uv), texture(_BlurTex, uv), clamp(_Blur, 0.0, 1.0));
}
#endif
