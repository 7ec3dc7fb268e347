namespace Engine.Playables;

/// <summary>Whether a playable is running: clips are playing while active, the rest of the time paused.</summary>
public enum PlayState
{
    Paused,
    Playing,
}
