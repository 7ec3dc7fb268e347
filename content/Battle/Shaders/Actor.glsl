#version 330
// A battle actor: lit texture times colour, brightened by _power, tinted by adding _EffectColor,
// faded by _AlphaPower, then fogged like the rest of the scene.
#ifdef VERTEX
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
uniform mat4 _MatrixMVP;
uniform mat4 _ObjectToWorld;
uniform vec4 _MainTex_ST;
out vec2 uv;
out vec3 normal;
out vec3 world;
void main() {
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    normal = normalize((_ObjectToWorld * vec4(vertexNormal, 0.0)).xyz);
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
uniform float _power;
uniform vec4 _EffectColor;
uniform float _AlphaPower;
uniform vec4 _AmbientColor;
uniform vec4 _LightColor0;
uniform vec4 _LightDirection0;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _WorldSpaceCameraPos;
out vec4 fragColor;
void main() {
    vec4 albedo = texture(_MainTex, uv) * _Color;
    float sun = max(dot(normalize(normal), -_LightDirection0.xyz), 0.0);
    vec3 lit = albedo.rgb * (_AmbientColor.rgb + _LightColor0.rgb * sun) * _power + _EffectColor.rgb;
    float d = distance(world, _WorldSpaceCameraPos.xyz);
    float f = 1.0;
    if (_FogParams.x == 1.0) f = clamp((_FogParams.w - d) / (_FogParams.w - _FogParams.z), 0.0, 1.0);
    if (_FogParams.x == 2.0) f = exp(-_FogParams.y * d);
    if (_FogParams.x == 3.0) f = exp(-(_FogParams.y * d) * (_FogParams.y * d));
    fragColor = vec4(mix(_FogColor.rgb, lit, f), clamp(albedo.a * _AlphaPower, 0.0, 1.0));
}
#endif
