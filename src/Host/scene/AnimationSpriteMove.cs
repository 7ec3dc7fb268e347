using System.Numerics;
using Engine;

/// <summary>
/// Slides its object along a direction for <see cref="distance"/> seconds, jumps back and repeats,
/// fading its particles in over the first tenth of the way and out over the last.
/// </summary>
public sealed class AnimationSpriteMove : Behaviour
{
    private const string ColorProperty = "_Color";

    public bool isLocal = true;
    public bool fadeIn;
    public bool fadeOut;

    /// <summary>Units per second.</summary>
    public Vector3 direction;

    /// <summary>Seconds of one slide.</summary>
    public float distance = 10;

    private Vector3 orgPos;
    private float realDistance;

    protected override void OnStart()
    {
        orgPos = isLocal ? Transform.LocalPosition : Transform.Position;
        realDistance = (direction * distance).Length();
    }

    protected override void OnUpdate()
    {
        // A slide of no length has nowhere to go: the object keeps its start position.
        if (!(distance > 0) || !float.IsFinite(distance)) return;
        float u = Time.GameTime % distance;
        var d = direction * u;
        float m = d.Length();
        if (realDistance > 0)
        {
            if (fadeIn && m < 0.1f * realDistance) SetAlpha(m / realDistance * 10);
            if (fadeOut && m > 0.9f * realDistance) SetAlpha((1 - m / realDistance) * 10);
        }
        if (isLocal) Transform.LocalPosition = orgPos + d;
        else Transform.Position = orgPos + d;
    }

    private void SetAlpha(float alpha)
    {
        var particles = SceneObject.GetComponent<ParticleEmitter>();
        if (particles == null || particles.SharedMaterial == null) return;
        var material = particles.Material;
        if (!material.HasProperty(ColorProperty)) return;
        material.SetColor(ColorProperty, material.GetColor(ColorProperty).WithAlpha(alpha));
    }
}
