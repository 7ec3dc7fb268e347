/*
 * Renders small scenes in a real window and compares single pixels with colours worked out by
 * hand, to show that the GameUtility scene and indicator helpers reach the screen. Shot owns the
 * whole run: it opens a window, lets the test build its scene, runs two frames, saves a picture
 * and loads it back. At then picks a pixel in view coordinates. Facing and Paint supply a square
 * that fills the view, drawn by a test shader whose output is simple arithmetic on colour, light,
 * light map and fog.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using nkorvu;

namespace Host.Tests.Core;

/// <summary>What the scene and indicator helpers put on the screen, a few pixels each.</summary>
[Trait("Category", "Window")]
public sealed class GameUtilityPixelTests
{
    /// <summary>
    /// Window side in pixels. At maps -1 to 1 onto it, so the centre (0, 0) is pixel (48, 48) and
    /// an edge of 1 is clamped to 95.
    /// </summary>
    private const int Size = 96;

    // Colour times the light (for a surface facing the camera) times the light map, then fog.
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
        uniform vec4 _Color;
        uniform float _Lit;
        uniform float _Mapped;
        uniform vec4 _LightColor0;
        uniform vec4 _LightDirection0;
        uniform sampler2D _LightmapTex;
        uniform vec4 _LightmapST;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        uniform vec4 _WorldSpaceCameraPos;
        out vec4 fragColor;
        void main() {
            vec3 c = _Color.rgb;
            if (_Lit > 0.5) c *= _LightColor0.rgb * max(_LightDirection0.z, 0.0);
            if (_Mapped > 0.5) c *= texture(_LightmapTex, uv * _LightmapST.xy + _LightmapST.zw).rgb;
            float d = distance(world, _WorldSpaceCameraPos.xyz);
            float f = 1.0;
            if (_FogParams.x == 1.0) f = clamp((_FogParams.w - d) / (_FogParams.w - _FogParams.z), 0.0, 1.0);
            if (_FogParams.x == 2.0) f = exp(-_FogParams.y * d);
            if (_FogParams.x == 3.0) f = exp(-(_FogParams.y * d) * (_FogParams.y * d));
            fragColor = vec4(mix(_FogColor.rgb, c, f), 1.0);
        }
        #endif
        """;

    /// <summary>
    /// Registered on first use and found by name after that, so the shader is not built again for
    /// each material.
    /// </summary>
    private static Shader Scene()
    {
        var s = Shader.Find("HostTest/Scene");
        if (s != null) return s;
        // With two dollar signs, single braces are plain JSON and only double ones insert a value.
        // Serialize adds the quotes and escapes the line breaks of the program. Culling is off, so
        // a square is drawn whichever side faces the camera.
        var json = $$"""
            { "name": "HostTest/Scene", "queue": "Geometry", "tags": { "RenderType": "Opaque" },
              "properties": { "_Color": [1, 1, 1, 1], "_Lit": 0, "_Mapped": 0 },
              "passes": [ { "blend": "Off", "zTest": "LEqual", "zWrite": true, "cull": "Off", "source": {{System.Text.Json.JsonSerializer.Serialize(Program)}} } ] }
            """;
        s = Shader.FromJson(json);
        Shader.Register(s);
        return s;
    }

    /// <summary>
    /// The build action runs after the loop exists and before the first frame, so the scene and the
    /// render settings it makes are in place for both frames.
    /// </summary>
    private static Texture Shot(Action<Camera> build)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"helpers-{Guid.NewGuid():N}.png");
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("helpers test", Size, Size, Resizable: false));
        try
        {
            using (var loop = GameLoop.Create(backend, new SteppedClock(), AppFolders.CreateTemporary()))
            {
                var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = Color.Black;
                build(cam);
                loop.RunFrames(2);
                // Has to come before the loop is disposed, since the picture is of its last frame.
                Assert.True(loop.SaveScreenshot(shot));
            }
            return PngFile.Load(shot);
        }
        finally
        {
            // Runs on failure too. File.Delete does not throw for a file that was never written,
            // so an earlier error is not hidden; the settings below are static and would leak into
            // the next picture.
            File.Delete(shot);
            RenderSettings.Fog = false;
            RenderSettings.Skybox = null;
            RenderSettings.Lightmaps = Array.Empty<LightmapData>();
        }
    }

    /// <summary>The pixel over a point of the view, -1 to 1 each way, +1 at the top.</summary>
    private static Color At(Texture t, float x, float y) =>
        t.GetPixel(Math.Clamp((int)((x + 1) * Size / 2), 0, Size - 1), Math.Clamp((int)((1 - y) * Size / 2), 0, Size - 1));

    /// <summary>A camera-facing square of side 2 at the depth, looked at along +z from (0, 0, -10).</summary>
    private static MeshRenderer Facing(Camera cam, Material m, float z = 0)
    {
        // An orthographic size of 1 shows two units from top to bottom, so the square of side 2
        // fills the window. The depth then changes nothing but the distance used for fog.
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        var o = new SceneObject(m.Name);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = m;
        return r;
    }

    /// <summary>
    /// The switches are floats because the shader compares them with 0.5; both are off unless asked
    /// for, which leaves the plain colour and the fog.
    /// </summary>
    private static Material Paint(string name, Color color, bool lit = false, bool mapped = false)
    {
        var m = new Material(Scene()) { Name = name, Color = color };
        m.SetFloat("_Lit", lit ? 1 : 0);
        m.SetFloat("_Mapped", mapped ? 1 : 0);
        return m;
    }

    [WindowFact]
    public void Indicator_parts_seen_from_above_show_their_bands_along_forward_and_round_the_centre()
    {
        // Rows from the bottom of the image: 4 red, 3 green, 3 blue (v 0-0.4, 0.4-0.7, 0.7-1).
        var bands = new Texture(1, 10) { FilterMode = FilterMode.Point };
        // Pixel rows count from the top, so 9 - y turns a row counted from the bottom into one: y
        // from 0 to 3 fills rows 9 to 6 with red.
        for (int y = 0; y < 10; y++) bands.SetPixel(0, 9 - y, y < 4 ? Color.Red : y < 7 ? Color.Green : Color.Blue);
        var shot = Shot(cam =>
        {
            cam.Transform.LocalPosition = new Vector3(0, 10, 0);
            // Straight down is parallel to the usual up axis, so the view also depends on how
            // SetForward settles the roll in that case.
            GameUtility.SetForward(cam.Transform, 0, -1, 0);
            cam.Orthographic = true;
            cam.OrthographicSize = 2;
            var banded = new Material(Shader.Find("Engine/Unlit")) { Name = "bands", MainTexture = bands };
            var line = GameUtility.CreateLine(null, banded, 0).Transform;
            // The line's three parts are moved to x = -1.2, 0 and 1.2, so that each can be sampled
            // without the others covering it.
            for (int i = 0; i < 3; i++) line.GetChild(i).LocalPosition = new Vector3(-1.2f + 1.2f * i, 0, 0);
            var circle = GameUtility.CreateCircle(null, new Material(Shader.Find("Engine/Unlit")) { Name = "white" }, 0);
            circle.Transform.LocalPosition = new Vector3(0, 0, -1.2f);
        });
        // World (x, z) to the view: the camera's up is +z and its right +x, two units each way.
        Color Ground(float x, float z) => At(shot, x / 2, z / 2);
        // Children 0, 1 and 2 show the red, green and blue band in turn, so each part takes its
        // own stretch of the texture.
        PixelChecks.Near(Color.Red, Ground(-1.2f, 0.5f));
        PixelChecks.Near(Color.Green, Ground(0, 0.5f));
        PixelChecks.Near(Color.Blue, Ground(1.2f, 0.5f));
        // A forward quad starts at its origin: nothing behind it.
        PixelChecks.Near(Color.Black, Ground(1.2f, -0.2f));
        // Both samples lie 0.4 from the circle's centre at z = -1.2, one on each side; the black
        // one is 1.2 away, outside it.
        PixelChecks.Near(Color.White, Ground(0, -0.8f));
        PixelChecks.Near(Color.White, Ground(0, -1.6f));
        PixelChecks.Near(Color.Black, Ground(1.2f, -1.2f));
    }

    [WindowFact]
    public void Fog_set_by_the_helper_greys_a_black_square_by_its_distance_and_no_density_clears_it()
    {
        var fogged = Shot(cam =>
        {
            // The camera is at z = -10 and the square at -5, so the distance is 5. Linear fog from
            // 0 to 20 keeps (20 - 5) / 20 = 0.75 of the black and adds 0.25 of the white, the grey
            // expected below.
            GameUtility.SetFog(FogMode.Linear, 0.01f, 0, 20, Color.White);
            Facing(cam, Paint("near", Color.Black), z: -5);
        });
        PixelChecks.Near(new Color(0.25f, 0.25f, 0.25f), At(fogged, 0, 0), 0.04f);

        var clear = Shot(cam =>
        {
            GameUtility.SetFog(FogMode.Linear, 0.01f, 0, 20, Color.White);
            // Fog is switched on first, so a black square shows that the second call cleared it
            // and not that fog was never set.
            GameUtility.SetFog(FogMode.Linear, 0, 0, 20, Color.White);
            Facing(cam, Paint("near", Color.Black), z: -5);
        });
        PixelChecks.Near(Color.Black, At(clear, 0, 0), 0.04f);
    }

    [WindowFact]
    public void The_sky_material_fills_the_background()
    {
        var shot = Shot(cam =>
        {
            var sky = new Material(Shader.Find("Engine/Sky")) { Name = "sky" };
            // One green for all three colours makes the result independent of the direction a
            // pixel looks in.
            foreach (var p in new[] { "_SkyTint", "_GroundColor", "_HorizonColor" }) sky.SetColor(p, Color.Green);
            GameUtility.SetSkyBox(sky);
            // A null material is ignored: the sky set just before must still fill the view.
            GameUtility.SetSkyBox(null);
            // Shot starts with a solid black background, so the sky shows only after this change.
            cam.ClearFlags = CameraClearFlags.Skybox;
        });
        PixelChecks.Near(Color.Green, At(shot, 0, 0));
        PixelChecks.Near(Color.Green, At(shot, -0.9f, 0.9f));
    }

    [WindowFact]
    public void The_light_set_by_the_helper_colours_a_square_it_shines_on_and_not_one_it_turned_from()
    {
        // Renders a scene of its own for each yaw. The shader multiplies by the z part of the
        // light's direction: 1 at yaw 0, giving (1, 0.5, 0) times 0.8, and 0 at yaw 90, giving
        // black.
        Texture Lit(float yaw) => Shot(cam =>
        {
            var sun = new SceneObject("Sun");
            sun.AddComponent<Light>();
            GameUtility.SetLightAttr(sun, 0, yaw, 0, 1, 0.5f, 0, 0.8f);
            Facing(cam, Paint("ground", Color.White, lit: true));
        });
        PixelChecks.Near(new Color(0.8f, 0.4f, 0), At(Lit(0), 0, 0), 0.04f);
        PixelChecks.Near(Color.Black, At(Lit(90), 0, 0), 0.04f);
    }

    [WindowFact]
    public void The_light_map_set_by_the_helper_tints_a_mapped_renderer()
    {
        var shot = Shot(cam =>
        {
            // A single texel gives the same colour at whatever point the map is read, so the
            // square's texture coordinates do not matter.
            var map = new Texture(1, 1);
            map.SetPixel(0, 0, new Color(1, 0, 1));
            GameUtility.SetLightMap(map);
            // As with the sky, null must leave the map that was set before in place.
            GameUtility.SetLightMap(null);
            // Index 0 picks the first light map; white times the map's colour is that colour, so
            // the pixel shows the map directly.
            Facing(cam, Paint("mapped", Color.White, mapped: true)).LightmapIndex = 0;
        });
        PixelChecks.Near(new Color(1, 0, 1), At(shot, 0, 0), 0.04f);
    }
}
