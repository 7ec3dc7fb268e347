/*
 * Checks when ghost copies of a renderer appear, how they fade and when they go. Apply starts the
 * effect on the actor and returns the emitter that lands on its body quad; the loop then steps 0.1
 * s a frame, and Ghosts collects the visible root objects named Ghosting. Trail moves the actor
 * and tallies ghosts frame by frame for the cadence tests, while the other tests read a ghost's
 * own material, mesh and bounds. Expected figures are counted in whole steps, so changing the step
 * changes nearly all of them.
 */
using System.Numerics;
using Engine;
using nkorvu;
using Scripting;

namespace Host.Tests.Effects;

/// <summary>Ghost trails on the stepped clock (1/10 s a frame) behind an actor that moves along x.</summary>
public sealed class GhostingEffectTests : IDisposable
{
    private static readonly int s_alpha = Shader.PropertyToID("_Alpha");
    private static readonly int s_color = Shader.PropertyToID("_Color");
    /// <summary>
    /// Stands above the scene objects because field initialisers run from top to bottom, so the
    /// loop exists before the actor is made.
    /// </summary>
    private readonly GameLoop _loop = GameLoop.CreateHeadless(step: 0.1);
    private readonly Material _ghostMat;
    private readonly SceneObject _actor = new("Actor");
    private readonly MeshRenderer _body;

    public GhostingEffectTests()
    {
        _ghostMat = ActorShaders.Material(ActorShaders.Ghost(), "Ghost");
        _body = ActorShaders.Quad("Body", ActorShaders.Material(ActorShaders.Actor(), "Skin"), _actor);
    }

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// Depths rise with the index, which gives the cameras a fixed drawing order. Several cameras
    /// serve to show that ghosts are made per frame and not per camera.
    /// </summary>
    private void Cameras(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var cam = new SceneObject("Camera " + i).AddComponent<Camera>();
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            cam.Depth = i;
        }
    }

    // The ghosts shown: a spent one waits hidden until its emitter shows it again as a new one.
    private static List<Ghosting> Ghosts() =>
        SceneObject.Roots().Where(o => o.Name == "Ghosting" && o.ActiveSelf).Select(o => o.GetComponent<Ghosting>()).Where(g => g != null).ToList();

    /// <summary>
    /// The effect is applied to the actor but sits on the object of each renderer below it, so the
    /// emitter is fetched from the body. The default effect time of 1000 s lies far beyond the
    /// longest run here, 30 frames or 3 s, so it ends no trail unless a test passes a shorter one.
    /// </summary>
    private GhostingEffect Apply(float life, float interval, int cap, float effectTime = 1000, bool ignoreTimeScale = true)
    {
        GhostingEffect.ApplyGhostingEffect(_actor, _ghostMat, life, interval, cap, new Color(1, 0, 0, 1), effectTime, ignoreTimeScale, false);
        return _body.GetComponent<GhostingEffect>();
    }

    /// <summary>
    /// Per frame: ghosts living, ghosts made so far (each one that shows up), whether the emitter is
    /// still there; the actor moves 1 a frame.
    /// </summary>
    private List<(int Live, int Made, bool Emitting)> Trail(int frames, GhostingEffect emitter)
    {
        // Holds only the ghosts of the previous frame, not all those seen so far. A spent ghost
        // that was hidden and is shown again therefore counts as a new one, although it is the
        // same object.
        var shown = new HashSet<Ghosting>();
        int made = 0;
        var rows = new List<(int, int, bool)>();
        for (int i = 0; i < frames; i++)
        {
            // The move comes before the frame, so a ghost made in the first frame stands at x = 1,
            // in the second at x = 2, and so on.
            _actor.Transform.LocalPosition += Vector3.UnitX;
            _loop.Frame();
            var live = Ghosts();
            made += live.Count(g => !shown.Contains(g));
            shown = live.ToHashSet();
            // The variable is not reassigned, so the comparison turns false only because a
            // destroyed component compares equal to null.
            rows.Add((live.Count, made, emitter != null));
        }
        return rows;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Ghosts_come_once_a_frame_after_animation_however_many_cameras_draw(int cameras)
    {
        Cameras(cameras);
        // A life of 2 s is 20 frames, so no ghost dies of age within the 10 frames and the cap
        // alone limits the count.
        var emitter = Apply(life: 2, interval: 0.1f, cap: 5);
        var trail = Trail(10, emitter);
        // One a frame up to the cap; at the sixth the oldest is made again in the current pose and the emitter stops.
        Assert.Equal([1, 2, 3, 4, 5, 5, 5, 5, 5, 5], trail.Select(t => t.Live));
        // The sixth ghost reuses the oldest without a hidden frame in between, so Trail does not
        // count it and the tally stays at 5.
        Assert.Equal([1, 2, 3, 4, 5, 5, 5, 5, 5, 5], trail.Select(t => t.Made));
        Assert.Equal([true, true, true, true, true, false, false, false, false, false], trail.Select(t => t.Emitting));
        var xs = Ghosts().Select(g => g.Transform.Position.X).Order().ToArray();
        // The ghosts were made at x = 1 to 5. In the sixth frame the one at 1 was taken again and
        // placed at 6, which leaves 2 to 6.
        Assert.Equal([2f, 3, 4, 5, 6], xs);
    }

    /// <summary>
    /// The cap limits ghosts alive at once, not ghosts made: with a cap of 5 and at most 4 living,
    /// the first row makes 30 and goes on. A cap of 0 means no limit. In the last row ghosts come
    /// at 0, 0.2 and 0.4 s, in frames 1, 3 and 5, before the 0.5 s run out; each shows for four
    /// frames, so at most two overlap.
    /// </summary>
    public static TheoryData<string, float, float, int, float, int, int, int, bool> Cadences => new()
    {
        // name, interval, life, cap, effect time, frames, most living, made, still emitting
        // (a ghost of life 0.3 shows in its own frame and three more, the last at an alpha of almost 0)
        { "short lives never reach the cap", 0.1f, 0.3f, 5, 1000, 30, 4, 30, true },
        { "no cap", 0.1f, 2, 0, 1000, 30, 20, 30, true },
        { "an interval of 0 makes one a frame", 0, 0.5f, 0, 1000, 20, 6, 20, true },
        { "a negative interval too", -1, 0.5f, 0, 1000, 20, 6, 20, true },
        { "the effect time ends the trail", 0.2f, 0.3f, 5, 0.5f, 20, 2, 3, false },
    };

    [Theory]
    [MemberData(nameof(Cadences))]
    public void The_cadence_follows_interval_life_cap_and_effect_time(string name, float interval, float life, int cap, float effectTime,
        int frames, int mostLiving, int made, bool emitting)
    {
        Cameras(2);
        var trail = Trail(frames, Apply(life, interval, cap, effectTime));
        // Compared by hand so that a failure names the row and the figure it got.
        Assert.True(mostLiving == trail.Max(t => t.Live), $"{name}: most living {trail.Max(t => t.Live)}");
        Assert.True(made == trail[^1].Made, $"{name}: made {trail[^1].Made}");
        Assert.True(emitting == trail[^1].Emitting, name);
    }

    [Fact]
    public void A_ghost_fades_with_its_age_and_is_gone_at_the_end_of_its_life()
    {
        Cameras(1);
        // An interval of 10 s keeps a second ghost from appearing during the 2 s that this one
        // lives.
        Apply(life: 2, interval: 10, cap: 5);
        _loop.Frame();
        var ghost = Assert.Single(Ghosts());
        Assert.Equal(new Vector4(1, 0, 0, 1), ghost.m_ghostingMaterial.GetVector(s_color));
        Assert.Equal(1f, ghost.m_ghostingMaterial.GetFloat(s_alpha));
        // Drawn just before the actor.
        Assert.Equal(_body.SharedMaterial.RenderQueue - 1, ghost.m_ghostingMaterial.RenderQueue);
        // Alpha is 1 - age / life. Ten frames make an age of 1 s, so 1 - 1 / 2 = 0.5; nine more
        // make 1.9 s, so 0.05; the next frame reaches 2 s and the ghost is gone.
        _loop.RunFrames(10);
        Assert.Equal(0.5f, ghost.m_ghostingMaterial.GetFloat(s_alpha), 3);
        _loop.RunFrames(9);
        Assert.Equal(0.05f, ghost.m_ghostingMaterial.GetFloat(s_alpha), 3);
        Assert.Contains(((NullBackend)_loop.Backend).Draws, d => d.Shader?.Name == _ghostMat.Shader.Name);
        _loop.Frame();
        Assert.Empty(Ghosts());
        Assert.DoesNotContain(((NullBackend)_loop.Backend).Draws, d => d.Shader?.Name == _ghostMat.Shader.Name);
    }

    [Fact]
    public void A_spent_ghost_comes_back_as_a_new_one_with_the_emitter_s_material_as_it_is_now_and_goes_with_the_emitter()
    {
        var emitter = Apply(life: 0.25f, interval: 0.5f, cap: 5);
        _loop.Frame();
        var first = Assert.Single(Ghosts());
        var material = first.m_ghostingMaterial;
        // Set on the ghost's own material only, so it must have vanished once the ghost is shown
        // again. The glow and the layer are changed at the source and must arrive.
        first.m_ghostingMaterial.SetFloat("_Extra", 9);
        _ghostMat.SetFloat("_Glow", 0.25f);
        _body.SceneObject.Layer = 7;
        // Brings the age to 0.3 s, past the life of 0.25 s but before the next ghost is due at 0.5
        // s, so the ghost is hidden with its material kept.
        _loop.RunFrames(3);
        Assert.Empty(Ghosts());
        Assert.False(material.IsDestroyed);

        Assert.True(_loop.RunUntil(() => Ghosts().Count == 1, 5));
        var second = Ghosts()[0];
        Assert.Same(first, second);
        // Shown as new: full alpha, the tint and queue set again, the material's values as the emitter's are now.
        Assert.Equal(1f, second.m_ghostingMaterial.GetFloat(s_alpha));
        Assert.Equal(new Vector4(1, 0, 0, 1), second.m_ghostingMaterial.GetVector(s_color));
        Assert.Equal(_body.SharedMaterial.RenderQueue - 1, second.m_ghostingMaterial.RenderQueue);
        Assert.Equal(0.25f, second.m_ghostingMaterial.GetFloat("_Glow"));
        Assert.False(second.m_ghostingMaterial.Properties.Has(Shader.PropertyToID("_Extra")));
        Assert.Equal(7, second.SceneObject.Layer);
        Assert.Equal(_body.Transform.Position, second.Transform.Position);

        // A ghost hidden when its emitter goes is destroyed with it.
        _loop.RunFrames(3);
        Assert.Empty(Ghosts());
        // The ghost is hidden at this point, so nothing would show it again once the emitter is
        // gone; it and its material have to be destroyed here.
        emitter.Stop();
        _loop.Frame();
        Assert.True(second.IsDestroyed);
        Assert.True(material.IsDestroyed);
        Assert.DoesNotContain(SceneObject.Roots(), o => o.Name == "Ghosting");
    }

    [Fact]
    public void A_ghost_keeps_the_world_pose_of_its_renderer_once_whether_plain_or_skinned()
    {
        // A scale other than 1 reveals a pose applied twice: if it were both baked into the mesh
        // and set on the transform, the size would grow by 4 instead of 2.
        _actor.Transform.LocalScale = new Vector3(2, 2, 2);
        _actor.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var skinObject = new SceneObject("Skin");
        skinObject.Transform.SetParent(_actor.Transform);
        skinObject.Transform.LocalPosition = new Vector3(0, 1, 0);
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(skinObject.Transform);
        var skin = skinObject.AddComponent<SkinnedMeshRenderer>();
        var mesh = Primitives.CreateMesh(PrimitiveType.Cube);
        // Every vertex hangs fully on the one bone, which rests at the skin's own origin with an
        // identity bind pose, so skinning leaves the cube undeformed.
        mesh.BoneWeights = Enumerable.Repeat(new BoneWeight { BoneIndex0 = 0, Weight0 = 1 }, mesh.VertexCount).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity];
        skin.SharedMesh = mesh;
        skin.Bones = [bone.Transform];
        skin.SharedMaterial = _body.SharedMaterial;
        // Bounds are read after a frame in the pose that the ghosts are about to copy.
        _loop.Frame();
        var plainBounds = _body.Bounds;
        var skinBounds = skin.Bounds;
        Apply(life: 5, interval: 10, cap: 5);
        _loop.Frame();
        // Moves and unscales the actor after the ghosts are made, so a ghost still tied to it
        // would no longer match the recorded bounds.
        _actor.Transform.LocalPosition += new Vector3(3, 0, 0);
        _actor.Transform.LocalScale = Vector3.One;
        _loop.RunFrames(3);

        var ghosts = Ghosts();
        Assert.Equal(2, ghosts.Count);
        foreach (var g in ghosts)
        {
            // A ghost that draws its own frame mesh came from the skinned renderer; the other one
            // shares the plain renderer's mesh.
            var expected = g.m_meshFilter.SharedMesh == g.m_frameMesh ? skinBounds : plainBounds;
            var actual = g.m_meshRenderer.Bounds;
            Assert.True(Vector3.Distance(expected.Center, actual.Center) < 1e-3f && Vector3.Distance(expected.Size, actual.Size) < 1e-3f,
                $"{g.m_meshFilter.SharedMesh?.Name}: {actual} against {expected}");
        }
    }

    [Fact]
    public void A_stopped_emitter_makes_no_more_ghosts_and_its_ghosts_fade_out()
    {
        var emitter = Apply(life: 0.5f, interval: 0.1f, cap: 0);
        _loop.RunFrames(2);
        emitter.Stop();
        // Stopped in the same frame's scripts, before its late step.
        var trail = Trail(8, emitter);
        // Trail starts with nothing seen, so its first frame counts the two ghosts made before the
        // stop; a third would mean that the stopped emitter still ran.
        Assert.Equal(2, trail[0].Made);
        Assert.Equal(2, trail[^1].Made);
        Assert.Equal(0, trail[^1].Live);
        Assert.False(trail[0].Emitting);
        // Ghosts that outlive their emitter go for good at the end of their life.
        Assert.DoesNotContain(SceneObject.Roots(), o => o.Name == "Ghosting");
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void With_the_game_paused_by_time_scale_ghosts_fade_only_on_real_time(bool ignoreTimeScale, float alpha)
    {
        Apply(life: 2, interval: 10, cap: 5, ignoreTimeScale: ignoreTimeScale);
        _loop.Frame();
        // Set after the first frame, so that a ghost already exists. Ten frames then pass 1 s of
        // real time, half its life, and no scaled time.
        Time.TimeScale = 0;
        _loop.RunFrames(10);
        Assert.Equal(alpha, Assert.Single(Ghosts()).m_ghostingMaterial.GetFloat(s_alpha), 3);
    }

    [Fact]
    public void Pausing_the_emitter_pauses_its_ghosts_and_later_ghosts_are_not_paused()
    {
        var emitter = Apply(life: 2, interval: 0.5f, cap: 0);
        _loop.Frame();
        emitter.Pause();
        // One second is two intervals, yet no ghost is added and the first does not age.
        _loop.RunFrames(10);
        var first = Assert.Single(Ghosts());
        Assert.Equal(1f, first.m_ghostingMaterial.GetFloat(s_alpha));
        emitter.Resume();
        // 0.6 s covers one interval of 0.5 s. Exactly one other ghost is expected, so the paused
        // second is not made up for.
        _loop.RunFrames(6);
        var second = Assert.Single(Ghosts(), g => g != first);
        Assert.False(second.isPause);
        Assert.True(first.m_ghostingMaterial.GetFloat(s_alpha) < 1);
    }

    [Fact]
    public void Scripts_start_a_trail_on_a_list_of_objects_and_read_its_settings()
    {
        var other = new SceneObject("Other");
        ActorShaders.Quad("Arm", _body.SharedMaterial, other);
        ActorShaders.Quad("Hidden", _body.SharedMaterial, other).SceneObject.SetActive(false);
        using var env = new LuaEnv();
        env.SetGlobal("mat", _ghostMat);
        var r = env.DoString(@"
            local E = CS.Engine
            local G = CS.nkorvu.GhostingEffect
            G.ApplyGhostingEffect({ E.SceneObject.Find('Actor'), E.SceneObject.Find('Other') }, mat, 1.5, 0.25, 3, E.Color(0, 1, 0, 0.5), 9, false, true)
            G.ApplyGhostingEffect(E.SceneObject.Find('Missing'), mat, 1, 1, 1, E.Color(0, 0, 0, 1), 1, true, true)
            G.ApplyGhostingEffect({ E.SceneObject.Find('Actor') }, nil, 1, 1, 1, E.Color(0, 0, 0, 1), 1, true, true)
            local e = E.SceneObject.Find('Other/Arm'):GetComponent(typeof(G))
            return e.m_ghostingLife, e.m_triggerInterval, e.m_maxGhosting, e.m_ghostingColor.G, e.m_ghostingEffectTime, e.m_ignoreTimeScale, e.m_mat == mat");
        Assert.Equal(new object[] { 1.5, 0.25, 3L, 1.0, 9.0, false, true }, r);
        // The call with a nil material names the actor again and must leave the body with the
        // single emitter of the first call.
        Assert.Single(_body.SceneObject.GetComponents<GhostingEffect>());
        Assert.Null(SceneObject.Find("Other/Hidden").GetComponent<GhostingEffect>());
        _loop.Frame();
        // One ghost each for Body and Arm; the inactive Hidden got no emitter.
        Assert.Equal(2, Ghosts().Count);
    }
}
