/*
 * Builds the shared test data for animated actors: sampled sine curves, a looping clip that plays
 * them, and the bone hierarchies the clip drives. The curve array's order is a contract between
 * MakeCurves and its readers: index 0 is the root's height, and bone b owns indices 1 + 4b to 4 +
 * 4b as X, Y, Z, W. MakeClip reads the curves by that rule and binds them by path, so the names
 * Make gives its bones must match what BonePath produces.
 */
using System.Numerics;
using Engine;

namespace Bench.Engine;

/// <summary>Actors with a chain of bones, each bone turning and the root bobbing on sampled curves.</summary>
internal static class AnimatedActors
{
    public const int Bones = 16;
    public const int Samples = 31;

    /// <summary>Curves of one clip: the root's height, then per bone four rotation components.</summary>
    public static AnimationCurve[] MakeCurves(float phase)
    {
        var curves = new List<AnimationCurve>();
        // Dividing by Samples - 1 puts the first key at 0 and the last at exactly 1, with 1/30
        // between neighbours.
        var times = Enumerable.Range(0, Samples).Select(i => i / (float)(Samples - 1)).ToArray();
        curves.Add(new AnimationCurve(times, times.Select(t => MathF.Sin((t + phase) * MathF.Tau) * 0.1f).ToArray()));
        for (int b = 0; b < Bones; b++)
        {
            // Each bone lags its parent by 0.05 of a cycle, so the chain bends as a wave; the
            // angle stays within 0.3 radians.
            var qs = times.Select(t => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin((t + phase + b * 0.05f) * MathF.Tau) * 0.3f)).ToArray();
            curves.Add(new AnimationCurve(times, qs.Select(q => q.X).ToArray()));
            curves.Add(new AnimationCurve(times, qs.Select(q => q.Y).ToArray()));
            curves.Add(new AnimationCurve(times, qs.Select(q => q.Z).ToArray()));
            curves.Add(new AnimationCurve(times, qs.Select(q => q.W).ToArray()));
        }
        return curves.ToArray();
    }

    /// <summary>
    /// Joins the names from the first bone down, so bone 2 gives "b0/b1/b2".
    /// </summary>
    public static string BonePath(int bone) => string.Join("/", Enumerable.Range(0, bone + 1).Select(i => "b" + i));

    public static AnimationClip MakeClip(string name, AnimationCurve[] curves)
    {
        var bindings = new List<CurveBinding> { new("", AnimatedProperty.PositionY, curves[0]) };
        for (int b = 0; b < Bones; b++)
        {
            var path = BonePath(b);
            bindings.Add(new CurveBinding(path, AnimatedProperty.RotationX, curves[1 + 4 * b]));
            bindings.Add(new CurveBinding(path, AnimatedProperty.RotationY, curves[2 + 4 * b]));
            bindings.Add(new CurveBinding(path, AnimatedProperty.RotationZ, curves[3 + 4 * b]));
            bindings.Add(new CurveBinding(path, AnimatedProperty.RotationW, curves[4 + 4 * b]));
        }
        return new AnimationClip(name, 1, true, bindings);
    }

    /// <summary>An actor: a root with a chain of bones one unit apart, an animator playing the clip.</summary>
    public static (Animator Animator, Transform[] Bones) Make(int index, AnimatorController controller)
    {
        var root = new SceneObject("actor" + index);
        // Twenty actors to a row: index 45 stands at x 5, z 2.
        root.Transform.LocalPosition = new Vector3(index % 20, 0, index / 20);
        var bones = new Transform[Bones];
        var parent = root.Transform;
        for (int b = 0; b < Bones; b++)
        {
            var bone = new SceneObject("b" + b).Transform;
            bone.SetParent(parent);
            // Bone 0 sits on the root, so at rest bone b is b units above it; callers' bind
            // matrices rely on this.
            bone.LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0, 1, 0);
            bones[b] = parent = bone;
        }
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, bones);
    }
}
