namespace Engine;

/// <summary>A clock that moves only when told to: every test and headless run uses it.</summary>
public sealed class SteppedClock : IClock
{
    private double _seconds;
    public double Seconds => Volatile.Read(ref _seconds);
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Volatile.Write(ref _seconds, _seconds + seconds);
    }
}
