/*
 * Builds ten animated actors with skeletons and box colliders, a particle emitter and a line, then
 * drives them by hand through one local step function instead of running loop frames. The step
 * runs 200 times to warm up, and the thread's allocation counter is compared across 100 further
 * runs. Objects, curves and result buffers are created before the first step and reused, so bytes
 * counted later come from the work being measured.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

/// <summary>Once warmed up, the per-frame work of animators, skeletons, rays, overlaps and effects allocates nothing.</summary>
public sealed class SteadyStateAllocationTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    public void Dispose() => _loop.Dispose();

    [Fact]
    public void A_steady_frame_of_animation_physics_and_effects_allocates_no_bytes()
    {
        var up = new AnimationCurve(new[] { 0f, 0.5f, 1f }, new[] { 0f, 1f, 0f });
        var turn = new AnimationCurve(new[] { 0f, 1f }, new[] { 0f, 90f });
        var walk = new AnimationClip("Walk", 1, true, new[] { new CurveBinding("", AnimatedProperty.PositionY, up), new CurveBinding("Bone", AnimatedProperty.EulerY, turn) });
        // Walk turns the bone by an Euler angle and run by a quaternion component, so the fade has
        // to mix both kinds of rotation curve.
        var run = new AnimationClip("Run", 0.5f, true, new[] { new CurveBinding("Bone", AnimatedProperty.RotationW, AnimationCurve.Constant(1)) });
        var controller = AnimatorController.Build("c", new AnimatorController.LayerSpec("Base Layer",
            new AnimatorController.StateSpec[] { new("walk", walk), new("run", run) }));
        var animators = new List<Animator>();
        var poses = new List<SkeletonPose>();
        for (int i = 0; i < 10; i++)
        {
            var o = new SceneObject("actor" + i);
            var bone = new SceneObject("Bone");
            bone.Transform.SetParent(o.Transform);
            var a = o.AddComponent<Animator>();
            a.Controller = controller;
            // The 300 steps of 1/60 add up to 5 seconds, far short of this 100 second fade, so
            // both states stay in play throughout.
            a.CrossFade("run", 100f);
            animators.Add(a);
            poses.Add(new SkeletonPose(new[] { o.Transform, bone.Transform }));
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 2, 1);
        }
        var emitter = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        emitter.Play();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.One, new Vector3(2, 0, 2) });
        var buffer = new RibbonBuffer();
        // Ten boxes lie within the sphere's reach, more than the eight slots here.
        var found = new Collider[8];
        // At height 0.5 the ray meets a box of height 2 wherever the walk curve lifts it between 0
        // and 1.
        var ray = new Ray(new Vector3(0, 0.5f, -10), Vector3.UnitZ);

        void Step()
        {
            foreach (var a in animators) a.Evaluate(1f / 60);
            foreach (var p in poses) p.Update();
            for (int i = 0; i < 50; i++) Engine.Physics.Raycast(ray, out _);
            Engine.Physics.OverlapSphere(Vector3.Zero, 3, found);
            emitter.Simulate(1f / 60);
            // The line and the emitter share this buffer. Without the clear it would carry the
            // last step's geometry along and could grow during the measured runs.
            buffer.Clear();
            line.BuildGeometry(new Vector3(0, 10, 0), buffer);
            emitter.BuildGeometry(Vector3.UnitX, Vector3.UnitY, buffer);
            // What a camera asks of them when it draws.
            line.MeshToDraw(out _);
            emitter.MeshToDraw(out _);
        }

        for (int i = 0; i < 200; i++) Step();
        // The counter covers the current thread alone, so the steps have to run on the thread that
        // reads it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured steps covered a blend of two states and not one settled state.
        Assert.True(animators[0].IsInTransition(0));
    }
}
