namespace Engine;

/// <summary>
/// What the one who asked may read of a finished request: its status, error and body. Handing
/// this out (to scripts, say) gives no way to start requests.
/// </summary>
public interface IWebResponse
{
    string Url { get; }
    bool IsDone { get; }
    byte[] Bytes { get; }
    string Text { get; }
    string Error { get; }
    long ResponseCode { get; }
}
