/*
 * Finds an animator on enabling, forgets it on disabling, and in between turns the object only in
 * frames where the animator's layer 0 is in the idle state.
 */
using System.Numerics;
using Engine;

/// <summary>Turns its object about its own Z axis while the nearest animator above it idles.</summary>
public sealed class RotateY : Behaviour
{
    private const string IdleState = "Base Layer.idle";

    public bool isPause;
    public float rotationSpeedZ = 45;
    public float dir = -1;

    private Animator m_animator;

    protected override void OnEnable()
    {
        if (m_animator != null) return;
        // The search starts at the object itself, so its own animator wins over a parent's.
        for (var t = Transform; t != null && m_animator == null; t = t.Parent)
            m_animator = t.SceneObject.GetComponent<Animator>();
    }

    protected override void OnDisable() => m_animator = null;

    protected override void OnDestroy() => m_animator = null;

    protected override void OnUpdate()
    {
        if (isPause || m_animator == null || m_animator.IsDestroyed) return;
        if (!m_animator.GetCurrentStateInfo(0).IsName(IdleState)) return;
        // The defaults give -1 * 45 = -45 degrees per second.
        SceneMath.Rotate(Transform, new Vector3(0, 0, dir * rotationSpeedZ * Time.DeltaTime), local: true);
    }
}
