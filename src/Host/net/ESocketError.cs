using Scripting;

namespace nkorvu;

/// <summary>Result codes that <see cref="Networks.KpTcpNetwork"/> hands to its connect and close handlers.</summary>
[LuaType]
public struct ESocketError
{
    /// <summary>Connected.</summary>
    public const int NORMAL = 0;
    /// <summary>The send thread found the socket disposed.</summary>
    public const int ERROR_1 = -1;
    /// <summary>Any other send failure.</summary>
    public const int ERROR_2 = -2;
    /// <summary>Connect or receive found the socket disposed, or the server closed the connection.</summary>
    public const int ERROR_3 = -3;
    /// <summary>Any other receive failure, including a bad frame or a full receive buffer.</summary>
    public const int ERROR_4 = -4;
    /// <summary>Closed by the client.</summary>
    public const int ERROR_5 = -5;
    /// <summary>Any other connect failure.</summary>
    public const int ERROR_6 = -6;
    /// <summary>Closing failed.</summary>
    public const int ERROR_7 = -7;
}
