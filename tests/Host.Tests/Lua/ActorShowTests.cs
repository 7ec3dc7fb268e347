/*
 * Starts the sample game, waits for the battle scene's runner and then watches 180 frames of its
 * material, the spirit's material and the ghosts. It keeps the extreme of each value over that
 * span, so the test does not depend on which frame a flash or fade falls in. The draw records are
 * read last, to tie each actor's own material to its shader.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Host.Tests.Lua;

/// <summary>The battle scene's actor rendering: a runner leaving ghosts, tinted and faded, and a translucent spirit.</summary>
public sealed class ActorShowTests
{
    [Fact]
    public void The_runner_leaves_ghosts_where_it_was_and_flashes_and_fades_while_the_spirit_fades_its_own_tint()
    {
        using var w = new LuaWorld();
        EventSystem.Ensure();
        w.StartGame();
        Assert.True(w.Loop.RunUntil(() => SceneObject.Find("BattleScene/Runner") != null, 1200), w.Diagnose());
        var runner = SceneObject.Find("BattleScene/Runner").GetComponent<MeshRenderer>();
        // The spirit gets no wait of its own, so it has to exist by the time the runner does.
        var spirit = SceneObject.Find("BattleScene/Spirit").GetComponent<MeshRenderer>();
        // Each value starts at the end it must move away from: a maximum at 0, a minimum at 1. An
        // effect that never plays leaves it there and fails below.
        float mostRed = 0, leastAlpha = 1, leastSpirit = 1, farthestGhost = 0;
        for (int i = 0; i < 180; i++)
        {
            w.Loop.Frame();
            var m = runner.GetMaterial(0);
            mostRed = MathF.Max(mostRed, m.GetVector(Shader.PropertyToID("_EffectColor")).X);
            leastAlpha = MathF.Min(leastAlpha, m.GetFloat("_AlphaPower"));
            var tint = spirit.GetMaterial(0).GetVector(Shader.PropertyToID("_TintColor"));
            // The tint's colour has to hold in every frame; the fade may touch W alone.
            Assert.Equal(new Vector3(0.45f, 0.85f, 1), new Vector3(tint.X, tint.Y, tint.Z));
            leastSpirit = MathF.Min(leastSpirit, tint.W);
            // Ghosts are scene roots, not children of the runner, so they stay put while it moves
            // on.
            foreach (var g in SceneObject.Roots().Where(o => o.Name == "Ghosting"))
                farthestGhost = MathF.Max(farthestGhost, MathF.Abs(g.Transform.Position.X - runner.Transform.Position.X));
        }
        Assert.True(mostRed > 0.4f, $"no flash: {mostRed}");
        Assert.True(leastAlpha < 0.6f, $"no fade: {leastAlpha}");
        Assert.True(leastSpirit < 0.3f, $"the spirit did not fade: {leastSpirit}");
        Assert.True(farthestGhost > 0.5f, $"the ghosts stay with the runner: {farthestGhost}");

        var draws = ((NullBackend)w.Loop.Backend).Draws.Where(d => d.Camera == Camera.Main && d.Kind == DrawRecordKind.Mesh).ToList();
        Assert.Equal("Battle/Actor", Assert.Single(draws, d => d.Material == runner.GetMaterial(0)).Shader.Name);
        Assert.Equal("Battle/Translucent", Assert.Single(draws, d => d.Material == spirit.GetMaterial(0)).Shader.Name);
        // A range, because the number of ghosts alive depends on the frame reached.
        Assert.InRange(draws.Count(d => d.Shader.Name == "Battle/Ghost"), 3, 8);
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }
}
