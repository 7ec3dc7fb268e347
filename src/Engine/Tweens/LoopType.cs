namespace Engine.Tweens;

public enum LoopType
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,

    /// <summary>Passes go forth and back in turn.</summary>
    Yoyo,

    /// <summary>Each pass goes on from where the last ended, by the same change again.</summary>
    Incremental,
}
