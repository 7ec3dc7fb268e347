#version 330
// A reflecting surface: _ReflectionTex is read where the fragment lands on screen (projective),
// since the reflection camera shares the viewer's projection.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 _MatrixMVP;
out vec2 uv;
out vec4 clip;
void main() {
    uv = vertexTexCoord;
    clip = _MatrixMVP * vec4(vertexPosition, 1.0);
    gl_Position = clip;
}
#endif
#ifdef FRAGMENT
in vec2 uv;
in vec4 clip;
uniform sampler2D _MainTex;
uniform sampler2D _ReflectionTex;
uniform vec4 _Color;
uniform float _Reflectivity;
out vec4 fragColor;
void main() {
    vec2 screen = clip.xy / clip.w * 0.5 + 0.5;
    vec4 base = texture(_MainTex, uv) * _Color;
    vec3 r = texture(_ReflectionTex, screen).rgb;
    fragColor = vec4(mix(base.rgb, r, _Reflectivity), 1.0);
}
#endif
