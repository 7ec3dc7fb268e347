using System.Numerics;
using Engine;
using Engine.Tweens;

/// <summary>
/// Spreads copies of one effect child: a fan symmetric about the object's heading, or a ring
/// around it whose first direction is the child itself. Each enabling builds a fresh set under
/// a new root; disabling, or the stop timer, takes it away.
/// </summary>
public sealed class JiaoDuFaShe : Behaviour
{
    public const string RootName = "effectRoot(clone)";

    public int DirectionWay = 8;
    public SceneObject WayChild;
    public bool UseSpreadDirection;

    /// <summary>Degrees the fan covers.</summary>
    public float SpreadAngle = 120;

    /// <summary>Seconds after enabling at which the effect stops; 0 keeps it.</summary>
    public float StopEffectsTime;

    private SceneObject effectRoot;
    private Tween stopTimer;

    /// <summary>The object the copies stand under while the effect runs.</summary>
    public SceneObject EffectRoot => effectRoot;

    protected override void OnEnable()
    {
        if (WayChild == null) return;
        CancelStopTimer();
        if (StopEffectsTime > 0)
            stopTimer = Tweening.DelayedCall(StopEffectsTime, StopEffects, this);
        if (effectRoot == null)
        {
            effectRoot = new SceneObject(RootName);
            effectRoot.Transform.SetParent(Transform);
        }
        var position = Transform.Position;
        float heading = SceneMath.LocalEuler(Transform).Y;
        if (UseSpreadDirection)
        {
            WayChild.SetActive(false);
            if (DirectionWay < 1) return;
            int step = (int)SpreadAngle / DirectionWay;
            float half = DirectionWay % 2 == 0 ? step * 0.5f : 0;
            for (int i = 0; i < DirectionWay; i++)
            {
                float yaw = heading + half + step * (i - DirectionWay / 2);
                ObjectCopy.Instantiate(WayChild, effectRoot.Transform, position, Yaw(yaw)).SetActive(true);
            }
        }
        else
        {
            WayChild.SetActive(true);
            if (DirectionWay < 2) return;
            int step = 360 / DirectionWay;
            for (int i = 1; i < DirectionWay; i++)
                ObjectCopy.Instantiate(WayChild, effectRoot.Transform, position, Yaw(step * i + heading));
        }
    }

    protected override void OnDisable()
    {
        // A timer left running would act on a root that is gone by then.
        CancelStopTimer();
        DestroyRoot();
    }

    private void StopEffects()
    {
        stopTimer = null;
        if (WayChild != null) WayChild.SetActive(false);
        if (effectRoot != null) effectRoot.SetActive(false);
        DestroyRoot();
    }

    private void CancelStopTimer()
    {
        stopTimer?.Kill();
        stopTimer = null;
    }

    private void DestroyRoot()
    {
        if (effectRoot != null) SceneObject.Destroy(effectRoot);
        effectRoot = null;
    }

    private static Quaternion Yaw(float degrees) => EulerAngles.ToQuaternion(new Vector3(0, degrees, 0));
}
