namespace DevServer;

/// <summary>How the content server answers a file instead of serving it whole.</summary>
public enum ContentFault
{
    None,
    /// <summary>200 with an empty body.</summary>
    Empty,
    /// <summary>Announces the whole length, sends half, then drops the connection.</summary>
    CutShort,
    /// <summary>Announces the whole length, sends the first n bytes, then sends nothing more.</summary>
    StallAfter,
    /// <summary>n random bytes under the file's name, with their length.</summary>
    Garbage,
    /// <summary>The whole length, with a few bytes flipped.</summary>
    FlipBytes,
    /// <summary>No length header; half the bytes, then the reply ends as if that were all.</summary>
    CutWithoutLength,
}
