using System.Numerics;
using Engine;

/// <summary>
/// Heaves and rolls a boat on a sine wave in unscaled time, so it keeps moving while the game is
/// paused; the roll leads the heave by 1.5 radians.
/// </summary>
public sealed class BoatRandomMove : Behaviour
{
    public float waveSpeed = 1;
    public float moveDis = 0.1f;
    public float moveAngle = 3;
    public float moveDisX;
    public float moveDisZ;
    public float moveLoopDisX;

    private float orgX, orgY, orgZ;
    private float rotateX, rotateZ;
    private Transform myTrans;
    private float passedTime;

    protected override void OnWake() => myTrans = Transform;

    protected override void OnStart()
    {
        var p = myTrans.LocalPosition;
        (orgX, orgY, orgZ) = (p.X, p.Y, p.Z);
        var e = SceneMath.LocalEuler(myTrans);
        rotateX = e.X;
        rotateZ = e.Z;
    }

    protected override void OnUpdate()
    {
        passedTime += Time.UnscaledDeltaTime;
        float t = passedTime;
        float s = MathF.Sin(t * waveSpeed);
        var position = new Vector3(orgX + s * moveDisX, orgY + s * moveDis, orgZ + s * moveDisZ);
        myTrans.LocalPosition = position;
        float yaw = SceneMath.LocalEuler(myTrans).Y;
        myTrans.LocalRotation = EulerAngles.ToQuaternion(new Vector3(rotateX, yaw, rotateZ + moveAngle * MathF.Sin(t * waveSpeed + 1.5f)));
        if (moveLoopDisX > 0 && MathF.Abs(position.X - orgX) >= moveLoopDisX)
        {
            myTrans.LocalPosition = new Vector3(orgX, orgY, orgZ);
            passedTime = 0;
        }
    }
}
