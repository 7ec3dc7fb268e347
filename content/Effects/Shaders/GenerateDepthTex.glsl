#version 330
// Linear depth as grey: 0 at the camera, 1 at the far plane (the clear colour is white).
#ifdef VERTEX
in vec3 vertexPosition;
uniform mat4 _MatrixMVP;
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixV;
out float depth;
void main() {
    depth = (_MatrixV * _ObjectToWorld * vec4(vertexPosition, 1.0)).z;
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in float depth;
uniform vec4 _ProjectionParams;
out vec4 fragColor;
void main() {
    float d = clamp(depth * _ProjectionParams.w, 0.0, 1.0);
    fragColor = vec4(d, d, d, 1.0);
}
#endif
