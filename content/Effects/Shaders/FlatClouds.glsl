#version 330
// A flat cloud layer: scrolling value noise thresholded by cover and sharpness, faded at the horizon.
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
uniform vec4 _BaseColor;
uniform vec4 _ShadingColor;
uniform float _CloudCover;
uniform float _CloudSharpness;
uniform vec4 _CloudSpeed;
uniform float _CloudScale;
uniform float _horizonBlend;
uniform vec4 _Time;
out vec4 fragColor;
float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float noise(vec2 p) {
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
}
void main() {
    vec2 p = (uv - 0.5) * 8.0 / max(_CloudScale, 1e-3) + _CloudSpeed.xy * _Time.x;
    float n = noise(p) * 0.5 + noise(p * 2.0) * 0.25 + noise(p * 4.0) * 0.125;
    float c = clamp((n - (1.0 - _CloudCover) * 0.875) * (1.0 + _CloudSharpness * 8.0), 0.0, 1.0);
    float edge = clamp((0.5 - distance(uv, vec2(0.5))) * _horizonBlend, 0.0, 1.0);
    vec3 col = mix(_ShadingColor.rgb, _BaseColor.rgb, n);
    fragColor = vec4(col, c * edge * max(_BaseColor.a, 0.001));
}
#endif
