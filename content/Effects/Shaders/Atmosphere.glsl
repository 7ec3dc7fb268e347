#version 330
// The sky on the dome: a horizon-to-zenith gradient with a glow and a disc around the sun.
#ifdef VERTEX
in vec3 vertexPosition;
uniform mat4 _MatrixMVP;
out vec3 dir;
void main() {
    dir = vertexPosition;
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec3 dir;
uniform vec4 _SunColor;
uniform vec4 _SunDirection;
uniform vec4 _ZenithColor;
uniform vec4 _HorizonColor;
out vec4 fragColor;
void main() {
    vec3 d = normalize(dir);
    float h = clamp(d.y, 0.0, 1.0);
    vec3 sky = mix(_HorizonColor.rgb, _ZenithColor.rgb, pow(h, 0.5));
    vec3 sun = length(_SunDirection.xyz) > 0.0 ? normalize(_SunDirection.xyz) : vec3(0.0, 1.0, 0.0);
    float s = max(dot(d, sun), 0.0);
    sky += _SunColor.rgb * (pow(s, 8.0) * 0.4 + smoothstep(0.995, 0.998, s));
    fragColor = vec4(sky, 1.0);
}
#endif
