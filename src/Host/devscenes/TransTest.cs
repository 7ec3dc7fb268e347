/*
 * Recomputes one point and one direction in three ways each frame and leaves the results in public
 * fields for comparison. The ways are the SceneMath helper, the library's matrix product, and dot
 * products with the matrix rows.
 */
using System.Numerics;
using Engine;

namespace nkorvu;

/// <summary>Compares the transform's point and direction transforms with the same products done by hand on its matrix.</summary>
public class TransTest : Behaviour
{
    public Vector3 localpos = Vector3.Zero;
    public Vector3 localDir = Vector3.UnitX;

    public Vector3 worldpos, worldpos2, calcWorldpos;
    public Vector3 worldDir, worldDir2, calcWorldDir;
    public Matrix4x4 l2wM44;
    public Vector4 row0, row1, row2, row3;
    public Vector3 localRotate, worldRotate;

    protected override void OnUpdate()
    {
        var t = Transform;
        worldpos = SceneMath.TransformPoint(t, localpos);
        l2wM44 = t.WorldMatrix;
        var p = Vector4.Transform(new Vector4(localpos, 1), l2wM44);
        // Divides by W only when it is non-zero; an affine matrix gives W = 1, so nothing changes.
        worldpos2 = p.W != 0 ? new Vector3(p.X, p.Y, p.Z) / p.W : new Vector3(p.X, p.Y, p.Z);
        row0 = SceneMath.Row(l2wM44, 0);
        row1 = SceneMath.Row(l2wM44, 1);
        row2 = SceneMath.Row(l2wM44, 2);
        row3 = SceneMath.Row(l2wM44, 3);
        var point = new Vector4(localpos, 1);
        calcWorldpos = new Vector3(Vector4.Dot(row0, point), Vector4.Dot(row1, point), Vector4.Dot(row2, point));

        worldDir = SceneMath.TransformDirection(t, localDir);
        // Unlike worldDir this includes scale: with an x scale of 2, UnitX comes out with length 2
        // here and 1 there.
        worldDir2 = Vector3.TransformNormal(localDir, l2wM44);
        // W = 0 cancels the translation held in the fourth component of each row.
        var dir = new Vector4(localDir, 0);
        calcWorldDir = new Vector3(Vector4.Dot(row0, dir), Vector4.Dot(row1, dir), Vector4.Dot(row2, dir));

        localRotate = EulerAngles.FromQuaternion(t.LocalRotation);
        worldRotate = EulerAngles.FromQuaternion(t.Rotation);
    }
}
