#version 330
// The new picture laid over the kept one with weight _BlurAmount: older frames fade geometrically.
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
uniform float _BlurAmount;
out vec4 fragColor;
void main() {
    fragColor = vec4(texture(_MainTex, uv).rgb, _BlurAmount);
}
#endif
