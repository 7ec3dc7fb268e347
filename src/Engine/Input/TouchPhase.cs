namespace Engine;

/// <summary>Where a finger is in its touch: down this frame, moving, resting, lifted this frame, or taken away by the system.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
