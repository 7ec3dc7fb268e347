#version 330
// The close-up's blur, across: five taps _BlurSize texels apart.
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
uniform float _BlurSize;
out vec4 fragColor;
void main() {
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec2 step = vec2(texel.x, 0.0) * _BlurSize;
    vec4 c = texture(_MainTex, uv) * 0.4026;
    c += (texture(_MainTex, uv + step) + texture(_MainTex, uv - step)) * 0.2442;
    c += (texture(_MainTex, uv + 2.0 * step) + texture(_MainTex, uv - 2.0 * step)) * 0.0545;
    fragColor = c;
}
#endif
