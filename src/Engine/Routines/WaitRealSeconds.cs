namespace Engine;

/// <summary>Waits the given seconds of unscaled time on the loop's clock.</summary>
public sealed class WaitRealSeconds : IRoutineWait
{
    private readonly double _seconds;
    private double _until;
    public WaitRealSeconds(float seconds) => _seconds = seconds;
    public void Begin() => _until = Time.RealtimeExact + _seconds;
    public bool IsReady => Time.RealtimeExact >= _until - 1e-9;
}
