namespace DevServer;

/// <summary>How the start-up service answers one request instead of its normal reply.</summary>
public enum StartupFault
{
    None,
    /// <summary>HTTP 500: the client sees a transport error.</summary>
    Fail,
    /// <summary>No answer until the client gives up (held for a minute or until the server stops).</summary>
    Timeout,
    /// <summary>200 announcing a whole reply's length, a few of its bytes, then nothing more.</summary>
    Stall,
    /// <summary>200 with an empty body.</summary>
    Empty,
    /// <summary>200 with a body that is not JSON.</summary>
    Malformed,
}
