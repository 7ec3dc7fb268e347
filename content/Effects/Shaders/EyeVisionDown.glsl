#version 330
// The picture sampled down to a quarter: four taps per texel of the small target.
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
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec4 c = texture(_MainTex, uv + texel * vec2(-1.0, -1.0));
    c += texture(_MainTex, uv + texel * vec2(1.0, -1.0));
    c += texture(_MainTex, uv + texel * vec2(-1.0, 1.0));
    c += texture(_MainTex, uv + texel * vec2(1.0, 1.0));
    fragColor = c * 0.25;
}
#endif
