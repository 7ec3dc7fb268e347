namespace DevServer;

/// <summary>
/// Fault switches of the game-server peer. Each may be changed while the peer runs, except
/// <see cref="HoldConnects"/>, which is read when the peer starts.
/// </summary>
public sealed class GamePeerFaults
{
    private volatile int m_splitWrites;
    private volatile bool m_splitRandomly;
    private volatile int m_repeat = 1;
    private volatile bool m_closeOnAccept;
    private volatile int m_closeAfterFrames;
    private volatile bool m_resetOnClose;
    private volatile bool m_stall;
    private volatile bool m_badLengthOn;
    private volatile int m_badLength;

    /// <summary>Cuts every write into writes of this many bytes (0: whole writes).</summary>
    public int SplitWrites { get => m_splitWrites; set => m_splitWrites = Math.Max(0, value); }

    /// <summary>With <see cref="SplitWrites"/>: each piece is of a random size from 1 to that many bytes.</summary>
    public bool SplitRandomly { get => m_splitRandomly; set => m_splitRandomly = value; }

    /// <summary>Seed of the random splits.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Every answer frame is sent this many times, all in one write.</summary>
    public int Repeat { get => m_repeat; set => m_repeat = Math.Max(1, value); }

    /// <summary>Closes each connection as soon as it is accepted.</summary>
    public bool CloseOnAccept { get => m_closeOnAccept; set => m_closeOnAccept = value; }

    /// <summary>Closes a connection after answering this many frames (0: never).</summary>
    public int CloseAfterFrames { get => m_closeAfterFrames; set => m_closeAfterFrames = Math.Max(0, value); }

    /// <summary>Closing resets the connection instead of ending it in order.</summary>
    public bool ResetOnClose { get => m_resetOnClose; set => m_resetOnClose = value; }

    /// <summary>Stops reading and answering; pushed data is still written.</summary>
    public bool Stall { get => m_stall; set => m_stall = value; }

    /// <summary>Answers every frame with a bare header carrying this length (for 0 or less), when set.</summary>
    public int? BadLength
    {
        get => m_badLengthOn ? m_badLength : null;
        set
        {
            m_badLength = value ?? 0;
            m_badLengthOn = value.HasValue;
        }
    }

    /// <summary>Never accepts, and keeps the accept queue full so that new connects hang.</summary>
    public bool HoldConnects { get; set; }
}
