using System.Numerics;

namespace Engine;

/// <summary>
/// The skinning matrices of a skeleton: for every bone, its inverse bind pose times its present
/// world matrix, so a vertex of the bind pose lands where the animated bone carries it. World
/// matrices are built parents first, each from its parent's, so a deep skeleton costs one
/// product per bone.
/// </summary>
public sealed class SkeletonPose
{
    private readonly Transform[] _bones;
    private readonly Matrix4x4[] _inverseBind;
    private readonly int[] _order;
    private readonly int[] _parent;
    private readonly Matrix4x4[] _world;

    /// <summary>Bones in any order, with one inverse bind pose each (identity when none is given).</summary>
    public SkeletonPose(Transform[] bones, Matrix4x4[] inverseBind = null)
    {
        ArgumentNullException.ThrowIfNull(bones);
        if (inverseBind != null && inverseBind.Length != bones.Length) throw new ArgumentException("one inverse bind pose per bone");
        _bones = (Transform[])bones.Clone();
        _inverseBind = inverseBind != null ? (Matrix4x4[])inverseBind.Clone() : Enumerable.Repeat(Matrix4x4.Identity, bones.Length).ToArray();
        _parent = new int[bones.Length];
        for (int i = 0; i < bones.Length; i++) _parent[i] = Array.IndexOf(_bones, bones[i]?.Parent);
        // Parents before children: by depth within the skeleton.
        var depth = new int[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            for (int p = _parent[i], guard = 0; p >= 0 && guard < bones.Length; p = _parent[p], guard++) depth[i]++;
        _order = Enumerable.Range(0, bones.Length).OrderBy(i => depth[i]).ToArray();
        _world = new Matrix4x4[bones.Length];
        SkinMatrices = new Matrix4x4[bones.Length];
    }

    public IReadOnlyList<Transform> Bones => _bones;

    /// <summary>One per bone, in the order the bones were given; filled by <see cref="Update"/>.</summary>
    public Matrix4x4[] SkinMatrices { get; }

    public void Update()
    {
        for (int k = 0; k < _order.Length; k++)
        {
            int i = _order[k];
            var bone = _bones[i];
            if (bone == null || bone.IsDestroyed) { _world[i] = Matrix4x4.Identity; SkinMatrices[i] = _inverseBind[i]; continue; }
            int p = _parent[i];
            _world[i] = p >= 0 ? bone.LocalMatrix * _world[p] : bone.WorldMatrix;
            SkinMatrices[i] = _inverseBind[i] * _world[i];
        }
    }

    /// <summary>The inverse bind poses of the bones as they stand now (their present pose becomes the bind pose).</summary>
    public static Matrix4x4[] BindPosesOf(Transform[] bones)
    {
        var result = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            result[i] = Matrix4x4.Invert(bones[i].WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        return result;
    }
}
