#version 330
// An eye opening: lids close the picture outside an ellipse _BlinkX wide and _BlinkY / 2 high (0.5 and
// 0 shut, 1 and 2 wide open), and the picture inside is blurred over _BlurAmount pixels.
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
uniform float _BlurAmount;
uniform float _BlinkX;
uniform float _BlinkY;
out vec4 fragColor;
void main() {
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    float r = max(_BlurAmount, 0.0);
    vec4 c = vec4(0.0);
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            c += texture(_MainTex, uv + vec2(x, y) * texel * r);
    c /= 9.0;
    vec2 p = uv - 0.5;
    float h = max(_BlinkY * 0.5, 1e-4);
    float e = (p.x / max(_BlinkX, 1e-4)) * (p.x / max(_BlinkX, 1e-4)) + (p.y / h) * (p.y / h);
    float open = 1.0 - smoothstep(0.8, 1.0, e);
    fragColor = vec4(c.rgb * open, 1.0);
}
#endif
