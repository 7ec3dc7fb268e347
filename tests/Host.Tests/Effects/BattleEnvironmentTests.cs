/*
 * Starts the sample game and lets its scripts lead to the battle, then checks the environment by
 * its scene objects and by the draws the null backend recorded, and last watches the filters come
 * and go. All phases run on one loop, so their order matters.
 */
using Engine;
using Engine.UI;
using Host.Tests.Lua;
using nkorvu;

namespace Host.Tests.Effects;

/// <summary>The sample game's battle scene with its environment and filter tour, opened by the scripts, on the null backend.</summary>
public sealed class BattleEnvironmentTests
{
    /// <summary>
    /// Reads the state from the module the scripts themselves loaded, as require returns the cached
    /// one. A state that is not a string gives null, and the wait goes on.
    /// </summary>
    private static string State(LuaWorld w) =>
        w.Lua.GetLuaEnv().DoString("return require('Battle.BattleEnvironment').state")[0] as string;

    [Fact]
    public void The_battle_gets_a_sky_dome_a_mirror_floor_and_height_fog_and_shows_each_filter_in_turn()
    {
        using var w = new LuaWorld();
        EventSystem.Ensure();
        w.StartGame();
        // Stopping on "failed" as well saves waiting out all 1200 frames; the next assertion tells
        // the two apart.
        Assert.True(w.Loop.RunUntil(() => State(w) is "shown" or "failed", 1200), w.Diagnose());
        Assert.Equal("shown", State(w));
        w.Loop.Frame();

        var main = Camera.Main;
        var dome = SceneObject.Find("BattleScene/SkyDome").GetComponent<SkyDome>();
        Assert.Equal(994, dome.Components.Atmosphere.GetComponent<MeshFilter>().SharedMesh.VertexCount);
        Assert.Equal(main.FarClipPlane * 0.9f, dome.Transform.LocalScale.X, 3);
        var mirror = SceneObject.Find("BattleScene/MirrorFloor").GetComponent<Mirror>();
        var draws = ((NullBackend)w.Loop.Backend).Draws;
        Assert.Contains(draws, d => d.Camera == mirror.reflectionCamera && d.Kind == DrawRecordKind.Mesh);
        Assert.Contains(draws, d => d.Camera == main && d.Material?.Name == "HeightFog");
        Assert.Contains(draws, d => d.Camera == main && d.Shader?.Name == "Environment/Atmosphere");

        // The tour: grayscale, background blur, motion blur, inversion, a few seconds each.
        var seen = new HashSet<string>();
        // The filters need not be on together: the set gathers them over the frames, and on a
        // timeout the message names those seen.
        Assert.True(w.Loop.RunUntil(() =>
        {
            var o = main.SceneObject;
            if (o.GetComponent<GrayscaleEffect>() != null) seen.Add("grayscale");
            if (o.GetComponent<BgBlurEffect>() != null) seen.Add("blur");
            if (o.GetComponent<MotionBlurEffect>() != null) seen.Add("motion blur");
            if (o.GetComponent<ColorInvertEffect>() != null) seen.Add("inversion");
            return seen.Count == 4;
        }, 60 * 14), string.Join(", ", seen));
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }
}
