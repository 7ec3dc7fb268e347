#version 330
// An afterimage: the tint colour, its alpha faded by _Alpha over the ghost's life.
#ifdef VERTEX
in vec3 vertexPosition;
uniform mat4 _MatrixMVP;
void main() {
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
uniform vec4 _Color;
uniform float _Alpha;
out vec4 fragColor;
void main() {
    fragColor = vec4(_Color.rgb, _Color.a * clamp(_Alpha, 0.0, 1.0));
}
#endif
