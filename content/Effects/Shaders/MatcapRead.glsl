#version 330
// Shades by the published matcap: the view-space normal picks the texel.
#ifdef VERTEX
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
uniform mat4 _MatrixMVP;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixV;
out vec2 uv;
out vec3 viewNormal;
void main() {
    uv = vertexTexCoord;
    viewNormal = (_MatrixV * _ObjectToWorld * vec4(vertexNormal, 0.0)).xyz;
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv;
in vec3 viewNormal;
uniform sampler2D _MainTex;
uniform sampler2D _SceneMatcap;
uniform vec4 _Color;
out vec4 fragColor;
void main() {
    vec2 m = normalize(viewNormal).xy * 0.5 + 0.5;
    vec4 c = texture(_MainTex, uv) * _Color;
    fragColor = vec4(c.rgb * texture(_SceneMatcap, m).rgb * 2.0, c.a);
}
#endif
