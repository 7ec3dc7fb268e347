#version 330
// Luminance of the picture in all three channels.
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
uniform sampler2D _MainTex;
out vec4 fragColor;
void main() {
    vec4 c = texture(_MainTex, uv);
    float y = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    fragColor = vec4(y, y, y, c.a);
}
#endif
