namespace Engine;

/// <summary>Which time moves an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: slowed, sped up and paused with the time scale.</summary>
    Scaled,
    /// <summary>Real time: goes on while the game is paused.</summary>
    Unscaled,
}
