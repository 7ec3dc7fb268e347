#version 330
// Texture times colour times vertex colour.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 _MatrixMVP;
uniform vec4 _MainTex_ST;
out vec2 uv;
out vec4 tint;
void main() {
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    tint = vertexColor;
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv;
in vec4 tint;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 fragColor;
void main() {
    fragColor = texture(_MainTex, uv) * _Color * tint;
}
#endif
