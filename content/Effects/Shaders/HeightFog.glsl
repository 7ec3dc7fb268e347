#version 330
// Height fog over the picture: each pixel's world position is the camera's plus the frustum-corner
// ray of its corner (interpolated) times its linear depth; fog thickens below _FogEnd, with noise.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 _MatrixMVP;
uniform mat4 _FrustumCornersRay;
out vec2 uv;
out vec3 ray;
void main() {
    uv = vertexTexCoord;
    // Rows: bottom left, bottom right, top right, top left.
    vec3 bottom = mix(_FrustumCornersRay[0].xyz, _FrustumCornersRay[1].xyz, uv.x);
    vec3 top = mix(_FrustumCornersRay[3].xyz, _FrustumCornersRay[2].xyz, uv.x);
    ray = mix(bottom, top, uv.y);
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv;
in vec3 ray;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _ProjectionParams;
uniform vec4 _Time;
uniform float _FogDensity;
uniform float _FogStart;
uniform float _FogEnd;
uniform float _FogXSpeed;
uniform float _FogYSpeed;
uniform float _NoiseAmount;
uniform vec4 _FogColor;
out vec4 fragColor;
float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
float noise(vec2 p) {
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
}
void main() {
    // Linear depth as the depth camera writes it: 0..1 of the far plane.
    float linear = texture(_CameraDepthTexture, uv).r * _ProjectionParams.z;
    vec3 world = _WorldSpaceCameraPos.xyz + ray * linear;
    float n = (noise(uv * 8.0 + vec2(_FogXSpeed, _FogYSpeed) * _Time.y) - 0.5) * _NoiseAmount;
    float f = (_FogEnd - world.y) / max(_FogEnd - _FogStart, 1e-4);
    f = clamp(f * _FogDensity * (1.0 + n), 0.0, 1.0);
    vec4 c = texture(_MainTex, uv);
    fragColor = vec4(mix(c.rgb, _FogColor.rgb, f), c.a);
}
#endif
