#version 330
// The summon band: _Color, its strength read from the soft-edge mask _AlphaTex along v.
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
uniform sampler2D _AlphaTex;
uniform vec4 _Color;
out vec4 fragColor;
void main() {
    float edge = texture(_AlphaTex, vec2(0.5, uv.y)).a;
    fragColor = vec4(_Color.rgb, _Color.a * edge);
}
#endif
