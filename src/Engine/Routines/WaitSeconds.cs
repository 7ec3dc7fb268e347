namespace Engine;

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitSeconds : IRoutineWait
{
    private readonly double _seconds;
    private double _until;
    public WaitSeconds(float seconds) => _seconds = seconds;
    public void Begin() => _until = Time.GameTimeExact + _seconds;
    public bool IsReady => Time.GameTimeExact >= _until - 1e-9;
}
