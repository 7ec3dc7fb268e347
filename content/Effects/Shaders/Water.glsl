#version 330
// Water that grows opaque with the depth of the ground behind it, read from _DepthTexture.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 _MatrixMVP;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixV;
out vec2 uv;
out vec4 clip;
out float depth;
void main() {
    uv = vertexTexCoord;
    depth = (_MatrixV * _ObjectToWorld * vec4(vertexPosition, 1.0)).z;
    clip = _MatrixMVP * vec4(vertexPosition, 1.0);
    gl_Position = clip;
}
#endif
#ifdef FRAGMENT
in vec2 uv;
in vec4 clip;
in float depth;
uniform sampler2D _MainTex;
uniform sampler2D _DepthTexture;
uniform vec4 _Color;
uniform vec4 _DeepColor;
uniform float _DepthFade;
uniform vec4 _ProjectionParams;
out vec4 fragColor;
void main() {
    vec2 screen = clip.xy / clip.w * 0.5 + 0.5;
    float behind = texture(_DepthTexture, screen).r * _ProjectionParams.z;
    float t = clamp((behind - depth) / max(_DepthFade, 1e-4), 0.0, 1.0);
    vec4 c = texture(_MainTex, uv) * mix(_Color, _DeepColor, t);
    fragColor = vec4(c.rgb, mix(_Color.a, _DeepColor.a, t));
}
#endif
