/*
 * Builds shaders and materials for rendering tests from one GLSL program. Make writes a JSON
 * description around the program, parses it and registers the result before returning it; Material
 * then wraps such a shader in a named material that tests can recognise among the recorded draws.
 */
namespace Engine.Tests.Rendering;

/// <summary>Small shaders for tests: a tinted texture with a chosen blend, depth and fog.</summary>
internal static class TestShaders
{
    /// <summary>
    /// The x of _FogParams picks the fog curve: 1 is linear, 2 exponential, 3 exponential squared,
    /// and other values leave f at 1, which is no fog. For linear fog with z = 10 and w = 30, a
    /// distance of 20 gives f = 0.5, an even mix.
    /// </summary>
    private const string Program = """
        #version 330
        #ifdef VERTEX
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 _MatrixMVP;
        uniform mat4 _ObjectToWorld;
        out vec2 uv;
        out vec3 world;
        void main() {
            uv = vertexTexCoord;
            world = (_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        in vec2 uv;
        in vec3 world;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        uniform vec4 _WorldSpaceCameraPos;
        uniform float _Invert;
        out vec4 fragColor;
        void main() {
            vec4 c = texture(_MainTex, uv) * _Color;
            if (_Invert > 0.5) c = vec4(1.0 - c.rgb, c.a);
            float d = distance(world, _WorldSpaceCameraPos.xyz);
            float f = 1.0;
            if (_FogParams.x == 1.0) f = clamp((_FogParams.w - d) / (_FogParams.w - _FogParams.z), 0.0, 1.0);
            if (_FogParams.x == 2.0) f = exp(-_FogParams.y * d);
            if (_FogParams.x == 3.0) f = exp(-(_FogParams.y * d) * (_FogParams.y * d));
            fragColor = vec4(mix(_FogColor.rgb, c.rgb, f), c.a);
        }
        #endif
        """;

    public static Shader Make(string name, string blend = "Off", string zTest = "LEqual", bool zWrite = true, string queue = "Geometry", string renderType = "Opaque", int passes = 1, bool declareMainTex = true)
    {
        // The serializer adds the quotes and escapes the line breaks that JSON forbids inside a
        // string. Booleans are spelled out because C# would write "True".
        var pass = $$"""{ "blend": "{{blend}}", "zTest": "{{zTest}}", "zWrite": {{(zWrite ? "true" : "false")}}, "cull": "Off", "source": {{System.Text.Json.JsonSerializer.Serialize(Program)}} }""";
        // The optional _MainTex entry brings its own comma, so the list stays valid when it is
        // left out.
        var json = $$"""
            { "name": "{{name}}", "queue": "{{queue}}", "tags": { "RenderType": "{{renderType}}" },
              "properties": { {{(declareMainTex ? "\"_MainTex\": \"white\"," : "")}} "_Color": [1, 1, 1, 1], "_Invert": 0 },
              "passes": [ {{string.Join(", ", Enumerable.Repeat(pass, passes))}} ] }
            """;
        var s = Shader.FromJson(json);
        Shader.Register(s);
        return s;
    }

    public static Material Material(string name, Shader shader, Color? color = null)
    {
        var m = new Material(shader) { Name = name };
        // Without a colour the shader's declared default stays in force.
        if (color.HasValue) m.Color = color.Value;
        return m;
    }
}
