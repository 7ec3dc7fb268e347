/*
 * Compares the engine's animation and skinning path with plain matrix code over identical curves
 * and bone layouts. Setup builds the actors through AnimatedActors, all sharing one controller,
 * and gives the hand-written side its own clocks, root positions and matrix buffers. Engine
 * advances each animator and then updates its pose, while HandWritten samples the curves and
 * multiplies the matrices itself. Both sum the last bone's height, which gives the work a result
 * that has to be computed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Bench.Engine;

/// <summary>
/// 200 actors of 16 bones each animated for one frame and their skinning matrices built: through
/// the animator and the skeleton pose, against a hand-written loop that samples the same curves
/// and builds the same matrices in the same order.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class SkinnedActorBenchmarks
{
    private const int Actors = 200;
    private const float Step = 1f / 60;

    private GameLoop _loop;
    private Animator[] _animators;
    private SkeletonPose[] _poses;
    private AnimationCurve[] _curves;
    /// <summary>
    /// One clock per actor for HandWritten, kept between calls; the animators keep their own time.
    /// </summary>
    private float[] _times;
    private Matrix4x4[] _inverseBind;
    private Vector3[] _rootPositions;
    private Matrix4x4[][] _world;
    private Matrix4x4[][] _skin;

    [GlobalSetup]
    public void Setup()
    {
        _loop = GameLoop.CreateHeadless();
        _curves = AnimatedActors.MakeCurves(0);
        var controller = AnimatorController.Build("actor", new AnimatorController.LayerSpec("Base Layer",
            new[] { new AnimatorController.StateSpec("idle", AnimatedActors.MakeClip("Idle", _curves)) }));
        _animators = new Animator[Actors];
        _poses = new SkeletonPose[Actors];
        _rootPositions = new Vector3[Actors];
        _world = new Matrix4x4[Actors][];
        _skin = new Matrix4x4[Actors][];
        _times = new float[Actors];
        for (int i = 0; i < Actors; i++)
        {
            var (animator, bones) = AnimatedActors.Make(i, controller);
            _animators[i] = animator;
            // Bone b rests b units above its actor's root.
            _inverseBind ??= Enumerable.Range(0, AnimatedActors.Bones).Select(b => Matrix4x4.CreateTranslation(0, -b, 0)).ToArray();
            _poses[i] = new SkeletonPose(bones, _inverseBind);
            // X and Z are what matter here, since HandWritten replaces Y with the height curve's
            // value.
            _rootPositions[i] = animator.Transform.LocalPosition;
            _world[i] = new Matrix4x4[AnimatedActors.Bones];
            _skin[i] = new Matrix4x4[AnimatedActors.Bones];
        }
        // Runs both paths once before timing, so their first-call work is not measured.
        Engine();
        HandWritten();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public float HandWritten()
    {
        float sum = 0;
        for (int a = 0; a < Actors; a++)
        {
            // Wraps at the end of the curves' 0 to 1 range: 0.99 plus 1/60 continues at about
            // 0.007.
            float t = _times[a] = (_times[a] + Step) % 1f;
            var root = _rootPositions[a] with { Y = _curves[0].Evaluate(t) };
            var parent = Matrix4x4.CreateTranslation(root);
            var world = _world[a];
            var skin = _skin[a];
            for (int b = 0; b < AnimatedActors.Bones; b++)
            {
                int c = 1 + 4 * b;
                // The four components are sampled independently, and blending between keys does
                // not preserve unit length; without normalising, the rotation matrix would also
                // scale.
                var q = Quaternion.Normalize(new Quaternion(_curves[c].Evaluate(t), _curves[c + 1].Evaluate(t), _curves[c + 2].Evaluate(t), _curves[c + 3].Evaluate(t)));
                var local = Matrix4x4.CreateScale(Vector3.One) * Matrix4x4.CreateFromQuaternion(q) *
                    Matrix4x4.CreateTranslation(b == 0 ? Vector3.Zero : new Vector3(0, 1, 0));
                // With row vectors the local matrix goes on the left of the parent's. Bones must
                // run from root to tip, because each one needs its parent's finished world matrix.
                world[b] = parent = local * parent;
                // The inverse bind matrix first moves a vertex into bone space. For an unrotated
                // bone 3 over a root at the origin, -3 and +3 cancel and the skin matrix is the
                // identity.
                skin[b] = _inverseBind[b] * world[b];
            }
            sum += skin[AnimatedActors.Bones - 1].M42;
        }
        return sum;
    }

    [Benchmark]
    public float Engine()
    {
        float sum = 0;
        for (int a = 0; a < Actors; a++)
        {
            // The animator has to run first: the pose builds its matrices from the bone transforms
            // that this call sets.
            _animators[a].Evaluate(Step);
            var pose = _poses[a];
            pose.Update();
            sum += pose.SkinMatrices[AnimatedActors.Bones - 1].M42;
        }
        return sum;
    }

    /// <summary>A whole frame of the loop with the 200 actors: the animation step evaluates them (no skinning).</summary>
    [Benchmark]
    public void WholeFrame() => _loop.Frame();
}
