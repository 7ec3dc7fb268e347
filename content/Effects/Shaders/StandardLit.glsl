#version 330
// Lambert lighting from the sun and the ambient colour, then the scene fog by distance.
#ifdef VERTEX
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
uniform mat4 _MatrixMVP;
uniform mat4 _ObjectToWorld;
out vec2 uv;
out vec3 normal;
out vec3 world;
void main() {
    uv = vertexTexCoord;
    normal = (_ObjectToWorld * vec4(vertexNormal, 0.0)).xyz;
    world = (_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv;
in vec3 normal;
in vec3 world;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _AmbientColor;
uniform vec4 _LightColor0;
uniform vec4 _LightDirection0;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _WorldSpaceCameraPos;
out vec4 fragColor;
void main() {
    vec4 albedo = texture(_MainTex, uv) * _Color;
    vec3 n = length(normal) > 0.0 ? normalize(normal) : vec3(0.0, 1.0, 0.0);
    float lambert = max(dot(n, -normalize(_LightDirection0.xyz)), 0.0);
    vec3 c = albedo.rgb * (_AmbientColor.rgb + _LightColor0.rgb * lambert);
    float d = distance(world, _WorldSpaceCameraPos.xyz);
    float f = 1.0;
    if (_FogParams.x == 1.0) f = clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 1e-4), 0.0, 1.0);
    if (_FogParams.x == 2.0) f = exp(-_FogParams.y * d);
    if (_FogParams.x == 3.0) f = exp(-(_FogParams.y * d) * (_FogParams.y * d));
    fragColor = vec4(mix(_FogColor.rgb, c, f), albedo.a);
}
#endif
