/*
 * Adds up unpaused frame time and, once the sum reaches the delay, turns the object each frame by
 * speed times frame time.
 */
using System.Numerics;
using Engine;

/// <summary>Turns its object steadily, in degrees per second, after a delay.</summary>
public sealed class RotateThis : ResScriptBase
{
    public float rotationSpeedX = 90;
    public float rotationSpeedY;
    public float rotationSpeedZ;
    public float delay;
    /// <summary>
    /// True turns about the object's own axes, false about the world's.
    /// </summary>
    public bool local = true;

    private float timeSinceStart;

    protected override void OnUpdate()
    {
        if (m_isPause) return;
        timeSinceStart += Time.DeltaTime;
        if (timeSinceStart < delay) return;
        var turn = new Vector3(rotationSpeedX, rotationSpeedY, rotationSpeedZ) * Time.DeltaTime;
        SceneMath.Rotate(Transform, turn, local);
    }
}
