#version 330
// A see-through actor: texture times _TintColor, whose alpha is the actor's opacity.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 _MatrixMVP;
uniform vec4 _MainTex_ST;
out vec2 uv;
void main() {
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _TintColor;
out vec4 fragColor;
void main() {
    fragColor = texture(_MainTex, uv) * _TintColor;
}
#endif
