#version 330
// The new picture, inverted by _InvertAmount, laid over the kept one with weight _BlurAmount (the trail).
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
uniform float _InvertAmount;
out vec4 fragColor;
void main() {
    vec3 c = texture(_MainTex, uv).rgb;
    fragColor = vec4(mix(c, vec3(1.0) - c, _InvertAmount), _BlurAmount);
}
#endif
