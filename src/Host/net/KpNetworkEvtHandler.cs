namespace Networks;

/// <summary>Connect and close handler of <see cref="KpTcpNetwork"/>: the client, a result code, a text.</summary>
public delegate void KpNetworkEvtHandler(object sender, int result, string msg);
