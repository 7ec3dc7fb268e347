#version 330
// Horizontal half of the background blur: nine taps, _BlurSize texels apart.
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
const float w[5] = float[](0.2270270, 0.1945946, 0.1216216, 0.0540540, 0.0162162);
void main() {
    vec2 step = vec2(_BlurSize / float(textureSize(_MainTex, 0).x), 0.0);
    vec4 c = texture(_MainTex, uv) * w[0];
    for (int i = 1; i < 5; i++) {
        c += texture(_MainTex, uv + step * float(i)) * w[i];
        c += texture(_MainTex, uv - step * float(i)) * w[i];
    }
    fragColor = c;
}
#endif
