using System.Numerics;
using Engine;

namespace nkorvu;

/// <summary>
/// A released butterfly: it turns to a random heading, drifts backwards along its own Z axis with
/// a flutter in height, and goes away with its object after <see cref="destroyTime"/> seconds.
/// </summary>
public sealed class ButterFlyController : Behaviour
{
    public float destroyTime = 20;
    public float speed = 2;

    private Transform m_transform;

    protected override void OnStart()
    {
        m_transform = Transform;
        int pitch = SeededRandom.Range(0, 30);
        int yaw = SeededRandom.Range(90, 270);
        m_transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(pitch, yaw, 0));
        Engine.Tweens.Tweening.DelayedCall(destroyTime, () => SceneObject.Destroy(SceneObject), this);
    }

    protected override void OnUpdate()
    {
        if (m_transform == null) return;
        var back = Vector3.Transform(new Vector3(0, 0, -1) * Time.DeltaTime * speed, m_transform.Rotation);
        var p = m_transform.Position + back;
        p.Y += SeededRandom.Range(-0.15f, 0.15f);
        m_transform.Position = p;
    }
}
