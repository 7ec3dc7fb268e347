#version 330
// Depth as grey, 0 at the near plane and 1 at the far plane; linear for the orthographic light camera.
#ifdef VERTEX
in vec3 vertexPosition;
uniform mat4 _MatrixMVP;
out float depth;
void main() {
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
    depth = clamp(gl_Position.z / gl_Position.w * 0.5 + 0.5, 0.0, 1.0);
}
#endif
#ifdef FRAGMENT
in float depth;
out vec4 fragColor;
void main() {
    fragColor = vec4(depth, depth, depth, 1.0);
}
#endif
