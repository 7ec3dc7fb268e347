/*
 * Runs Lua snippets against the exported engine types and compares what they return with the state
 * on the C# side. Every test has its own headless loop and Lua environment, with no sample game
 * behind them. Scripts build or change objects, C# steps a frame where drawing or destruction
 * needs one, and the returned values arrive as an object array. Lua integers come back as long and
 * floats as double, so the expected arrays have to use 1L or 1.0 accordingly.
 */
using System.Numerics;
using Engine;
using Scripting;

namespace Host.Tests.Lua;

/// <summary>The engine types the host exports, driven from Lua as the sample scripts use them.</summary>
public sealed class EngineExportsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the loop exists before the environment; Dispose goes the
    /// other way round.
    /// </summary>
    private readonly GameLoop m_loop = GameLoop.CreateHeadless();
    private readonly LuaEnv m_env = new();

    public void Dispose()
    {
        m_env.Dispose();
        m_loop.Dispose();
    }

    [Fact]
    public void Scripts_build_a_small_tree_move_it_and_destroy_it()
    {
        // The child is parented before it is moved, so (1, 2, 3) is its place relative to the
        // root. It is then found by path although it is inactive.
        var r = m_env.DoString(@"
            local root = CS.Engine.SceneObject('UIRoot')
            local child = CS.Engine.SceneObject('Panel')
            child.Transform:SetParent(root.Transform)
            child.Transform.LocalPosition = CS.Engine.Vector3(1, 2, 3)
            child:SetActive(false)
            local found = CS.Engine.SceneObject.Find('UIRoot/Panel')
            return found == child, found.Transform.LocalPosition.Y, root.Transform.ChildCount, child.ActiveSelf,
                   CS.Engine.Time.FrameCount >= 0, CS.Engine.LogType.Error");
        // LogType.Error reaches Lua as a number, hence the 0L at the end.
        Assert.Equal(new object[] { true, 2.0, 1L, false, true, 0L }, r);

        m_env.DoString("CS.Engine.SceneObject.Destroy(CS.Engine.SceneObject.Find('UIRoot'))");
        // A frame is stepped so that a deferred destroy has taken effect before the lookup.
        m_loop.Frame();
        Assert.Equal(new object[] { true }, m_env.DoString("return CS.Engine.SceneObject.Find('UIRoot') == nil"));
    }

    [Fact]
    public void Scripts_set_up_a_camera_into_a_render_texture_and_tint_a_renderers_own_material()
    {
        // The camera's mask, 1 << 8 or 256, lets through just the cube's layer 8. The eye at Z -5
        // looks straight at the origin, so that point falls in the middle of the view, at 0.5 and
        // 0.5.
        var r = m_env.DoString(@"
            local E = CS.Engine
            local shared = E.Material(E.Shader.Find('Engine/Unlit'))
            shared.Name = 'Tint'
            local cube = E.Primitives.Create(E.PrimitiveType.Cube)
            cube.Layer = 8
            local renderer = cube:GetComponent(typeof(E.MeshRenderer))
            renderer.SharedMaterial = shared
            renderer.Material:SetColor('_Color', E.Color(1, 0, 0, 1))

            local eye = E.SceneObject('Eye')
            eye.Tag = 'MainCamera'
            eye.Transform.LocalPosition = E.Vector3(0, 0, -5)
            local camera = eye:AddComponent(typeof(E.Camera))
            camera.CullingMask = 1 << 8
            camera.ClearFlags = E.CameraClearFlags.SolidColor
            local target = E.RenderTexture(64, 32, 24, E.RenderTextureFormat.ARGB32)
            camera.TargetTexture = target
            local p = camera:WorldToViewportPoint(E.Vector3(0, 0, 0))
            return E.Camera.Main == camera, shared:GetColor('_Color').G, renderer.Material:HasProperty('_MainTex'), p.X, p.Y, target.Width");
        // The 1.0 is the shared material's green: the red tint has green 0, so writing through
        // Material has left the shared one alone.
        Assert.Equal(new object[] { true, 1.0, true, 0.5, 0.5, 64L }, r);

        m_loop.Frame();
        var draw = Assert.Single(((NullBackend)m_loop.Backend).Draws, d => d.Kind == DrawRecordKind.Mesh);
        Assert.Equal("Eye", draw.CameraName);
        Assert.Equal(64, draw.Target.Width);
        // The draw carries the red tint, which shows that the renderer uses its own material and
        // not the shared one.
        Assert.Equal(new Vector4(1, 0, 0, 1), draw.Properties.GetVector("_Color"));
    }

    [Fact]
    public void Scripts_drive_an_animator_a_line_a_trail_and_particles()
    {
        var actor = new SceneObject("actor");
        // Both clips hold Y constant, Wave at 1 and Idle at 0, so the actor's height alone tells
        // which one is applied.
        var wave = new AnimationClip("Wave", 1, true, [new CurveBinding("", AnimatedProperty.PositionY, AnimationCurve.Constant(1))]);
        var idle = new AnimationClip("Idle", 2, true, [new CurveBinding("", AnimatedProperty.PositionY, AnimationCurve.Constant(0))]);
        actor.AddComponent<Animator>().Controller = AnimatorController.Build("actor",
            new AnimatorController.LayerSpec("Base Layer", [new("idle", idle), new("wave", wave)]));
        actor.AddComponent<LineRenderer>();
        actor.AddComponent<TrailRibbon>();
        actor.AddComponent<ParticleEmitter>();
        Layers.SetName(9, "Ground");

        // Evaluate(0) applies the animator without moving time. The cross-fade makes wave the next
        // state, its hash is read there, and Play with that hash makes it the current one; the
        // second Evaluate(0) then puts Y at 1. The line needs its count of 2 before position 1 can
        // be set.
        var r = m_env.DoString(@"
            local go = CS.Engine.SceneObject.Find('actor')
            local animator = go:GetComponent(typeof(CS.Engine.Animator))
            animator:CrossFade('wave', 0.5, 0, 0.25)
            animator:Evaluate(0)
            local next = animator:GetNextStateInfo(0)
            animator:Play(next.FullPathHash, 0)
            animator:Evaluate(0)
            local line = go:GetComponent(typeof(CS.Engine.LineRenderer))
            line.PositionCount = 2
            line:SetPosition(1, CS.Engine.Vector3(4, 5, 6))
            local trail = go:GetComponent(typeof(CS.Engine.TrailRibbon))
            trail.Use = false
            trail:SetLayer(7)
            local sparks = go:GetComponent(typeof(CS.Engine.ParticleEmitter))
            sparks.SimulationSpeed = 2
            sparks:Play()
            return animator:GetCurrentStateInfo(0):IsName('Base Layer.wave'), go.Transform.LocalPosition.Y,
                   animator.Controller.Clips[1].Length, line:GetPosition(1).Z, trail.TrailObject.Layer, sparks.IsPlaying,
                   CS.Engine.Layers.NameToLayer('Ground')");
        // The 2.0 is the length given to Idle, and 7L shows that the trail takes a layer even when
        // out of use.
        Assert.Equal(new object[] { true, 1.0, 2.0, 6.0, 7L, true, 9L }, r);
    }

    [Fact]
    public void Web_requests_and_folders_stay_out_of_reach()
    {
        // A type that is not exported reads as nil and raises no error, so the result is three
        // nulls.
        Assert.Equal(new object[] { null, null, null }, m_env.DoString("return CS.Engine.WebRequest, CS.Engine.App, CS.Engine.Log"));
    }
}
