using Engine;
using Networks;

namespace Host.Tests.Net;

/// <summary>Calls the client's update once per frame, as the scripts' per-frame function does.</summary>
internal sealed class NetworkPump : Behaviour
{
    public KpTcpNetwork Client;

    protected override void OnUpdate() => Client?.UpdateNetwork();
}
