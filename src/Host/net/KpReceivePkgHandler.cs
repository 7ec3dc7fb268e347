namespace Networks;

/// <summary>Packet handler of <see cref="KpTcpNetwork"/>; the array goes back to the pool after the call.</summary>
public delegate void KpReceivePkgHandler(byte[] bytes);
