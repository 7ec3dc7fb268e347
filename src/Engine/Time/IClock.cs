namespace Engine;

/// <summary>Where the frame loop reads the time from; tests step it by hand.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Seconds { get; }
}
