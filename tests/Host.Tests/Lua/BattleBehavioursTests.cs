/*
 * Checks the battle scene's moving objects: the flying bolt, the exploding crates and the sword's
 * trail. Every test takes a running world from Shown, steps its loop by a set number of frames or
 * until a condition holds, and compares positions or counts from before and after. The scripts
 * start the motion; the tests only observe it, except where one changes the trail from Lua.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using nkorvu;

namespace Host.Tests.Lua;

/// <summary>The battle scene's moving parts, driven by its scripts on the stepped clock.</summary>
public sealed class BattleBehavioursTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. Only "shown" ends the wait, so a
    /// scene that fails to open uses up the 1200 frames and then reports the diagnosis.
    /// </summary>
    private static LuaWorld Shown()
    {
        var w = new LuaWorld();
        EventSystem.Ensure();
        w.StartGame();
        Assert.True(w.Loop.RunUntil(() => w.Lua.GetLuaEnv().DoString("return require('Battle.BattleScene').state")[0] as string == "shown", 1200),
            w.Diagnose());
        return w;
    }

    [Fact]
    public void The_bolt_flies_in_arcs_between_the_guard_and_the_knight()
    {
        using var w = Shown();
        w.Loop.Frame();
        var main = Camera.Main;
        var drawn = ((NullBackend)w.Loop.Backend).Draws.Where(d => d.Camera == main && d.Kind == DrawRecordKind.Mesh).Select(d => d.What).ToList();
        Assert.Single(drawn, "Bolt");
        Assert.Equal(4, drawn.Count(d => d == "Crate"));
        var bolt = SceneObject.Find("BattleScene/Bolt");
        var path = new List<Vector3>();
        for (int i = 0; i < 100; i++)
        {
            w.Loop.Frame();
            path.Add(bolt.Transform.Position);
        }
        // 100 frames of 1/60 s: the first flight ends near the knight and the second has begun back.
        Assert.True(path.Max(p => p.Y) > 1.8f, string.Join(" ", path));
        Assert.Contains(path, p => p.X < -2.2f);
        // The last X must lie at least 0.05 above the lowest one, which shows the bolt has turned:
        // with a lowest X of -2.4 it has to end above -2.35.
        Assert.True(path[^1].X > path.Min(p => p.X) + 0.05f);
        Assert.NotNull(bolt.GetComponent<FlyCurve>());
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }

    [Fact]
    public void The_crates_are_blown_apart_and_cleared_away()
    {
        using var w = Shown();
        var crates = SceneObject.Find("BattleScene/Crates");
        // Positions are taken before the explosion component appears, while the crates still stand
        // where the scene put them.
        var before = Enumerable.Range(0, 4).Select(i => crates.Transform.GetChild(i).Position).ToArray();
        Assert.True(w.Loop.RunUntil(() => crates.GetComponent<ObjectExplosion>() != null, 200));
        w.Loop.RunFrames(20);
        var bodies = crates.GetComponentsInChildren<RigidBody>();
        Assert.Equal(4, bodies.Length);
        for (int i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(before[i], crates.Transform.GetChild(i).Position) > 0.3f);
        // The held reference is asked whether it is destroyed, so no new lookup by name is needed.
        Assert.True(w.Loop.RunUntil(() => crates.IsDestroyed, 260));
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }

    [Fact]
    public void The_sword_trail_follows_the_swing_on_its_layer_and_a_layer_out_of_range_is_ignored_with_one_error()
    {
        using var w = Shown();
        w.Loop.RunFrames(10);
        var trail = SceneObject.Find("BattleScene/Knight/Sword").GetComponent<TrailRibbon>();
        Assert.True(trail.PairCount > 5);
        Assert.NotNull(trail.TrailObject);
        w.Lua.SafeDoString("""
            local trail = CS.Engine.SceneObject.Find("BattleScene/Knight/Sword"):GetComponent(typeof(CS.Engine.TrailRibbon))
            trail:SetLayer(9)
            trail:SetLayer(32)
            trail.Use = false
            """);
        // Layer 9 is still set after the call with 32, so the refused value changed nothing.
        Assert.Equal(9, trail.TrailObject.Layer);
        Assert.Single(w.Errors, e => e.Contains("no layer 32"));
        // Out of use, it keeps its last shape.
        int pairs = trail.PairCount;
        w.Loop.RunFrames(30);
        Assert.Equal(pairs, trail.PairCount);
    }
}
