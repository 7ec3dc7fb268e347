using System.Diagnostics;

namespace Engine;

/// <summary>The wall clock, for windowed runs.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}
